/*
 * Numbers ad failures from 0, so InternalError is the default value.
 */
namespace Vexa.Platform.Ads;

public enum AdErrorCode
{
    InternalError,
    InvalidRequest,
    NetworkError,
    NoFill,
    NotInitialised,
}
