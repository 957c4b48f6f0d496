/*
 * Holds fixed failure texts, of the kind AdUnit passes on unchanged in AdFailedEventArgs.Message.
 * As public constants they are copied into calling assemblies, which must be rebuilt to see a
 * changed text.
 */
namespace Vexa.Template.Ads;

/// <summary>The texts the client sends with a failed load.</summary>
public static class AdErrorMessages
{
    public const string NoFill = "No fill: the ad network had no ad for this request";
    public const string Internal = "Internal error: the ad network could not answer";
    public const string Network = "Network error: the ad network cannot be reached";
    public const string MissingUnitId = "Invalid request: the ad unit id is empty";
    public const string NotInitialised = "Not initialised: start the ad client with an application id first";
}
