/*
 * Classifies failed loads; InternalError is zero, so a filled AdLoadAnswer carries it too.
 */
namespace Vexa.Template.Ads;

public enum AdErrorCode
{
    InternalError,
    InvalidRequest,
    NetworkError,
    NoFill,
    NotInitialised,
}
