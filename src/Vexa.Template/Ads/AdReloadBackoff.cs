namespace Vexa.Template.Ads;

/// <summary>
/// How long to wait before loading again after a failed load: 2 seconds, then twice as
/// long each time up to 64, and back to 2 after a load that filled. Without it, one
/// failed rewarded load could leave the shop without videos for the rest of the run.
/// </summary>
public sealed class AdReloadBackoff
{
    public static readonly TimeSpan First = TimeSpan.FromSeconds(2);
    public static readonly TimeSpan Longest = TimeSpan.FromSeconds(64);

    private TimeSpan _next = First;

    /// <summary>The wait for this failure; the one after it doubles.</summary>
    public TimeSpan NextDelay()
    {
        var delay = _next;
        _next = delay * 2 < Longest ? delay * 2 : Longest;
        return delay;
    }

    public void Reset() => _next = First;
}
