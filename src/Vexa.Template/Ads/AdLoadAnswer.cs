namespace Vexa.Template.Ads;

/// <summary>The network's answer to one load: a creative, or an error with its message.</summary>
internal sealed record AdLoadAnswer(AdCreative? Creative, AdErrorCode Error, string Message)
{
    public static AdLoadAnswer Filled(AdCreative creative) => new(creative, default, "");

    public static AdLoadAnswer Failed(AdErrorCode error, string message) => new(null, error, message);
}
