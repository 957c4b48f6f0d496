namespace Vexa.AccountService.Configuration;

/// <summary>
/// The match servers this service knows ("Accounts:Fleet"): who may register, how often they
/// beat, and how soon a silent one is dropped from the list players are sent to.
/// </summary>
public sealed class MatchFleetOptions
{
    /// <summary>
    /// Each match server's own key, by its name (Accounts__Fleet__ServerKeys__eu-1=...). A server
    /// signs every call with it; it is never the game's shared secret, which every player holds.
    /// </summary>
    public Dictionary<string, string> ServerKeys { get; set; } = new(StringComparer.Ordinal);

    /// <summary>How often a server is asked to beat; the answer of each beat tells it.</summary>
    public TimeSpan HeartbeatInterval { get; set; } = TimeSpan.FromSeconds(5);

    /// <summary>Beats a server may miss before players are no longer sent to it.</summary>
    public int MissedBeatsAllowed { get; set; } = 3;

    /// <summary>How far a call's own time may stand from ours, so that a recorded call can't be replayed later.</summary>
    public TimeSpan SignatureWindow { get; set; } = TimeSpan.FromSeconds(60);

    /// <summary>The shortest server key taken: a short one could be guessed from its signatures.</summary>
    public const int MinKeyLength = 16;

    public TimeSpan DeadAfter => HeartbeatInterval * (MissedBeatsAllowed + 1);
}
