/*
 * Carries a failed answer's code and message from AdUnit.Answer to FailedToLoad handlers.
 */
namespace Vexa.Template.Ads;

public sealed class AdFailedEventArgs(AdErrorCode code, string message) : EventArgs
{
    public AdErrorCode Code { get; } = code;

    public string Message { get; } = message;
}
