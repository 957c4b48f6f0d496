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

    /// <summary>Searches one player may make per minute; a game that searches again after a failed join
    /// needs a few, a script that holds places needs many. 0 turns the limit off.</summary>
    public int SearchesPerMinute { get; set; } = 20;

    /// <summary>Players sent to a server who never showed up there, since its last beat, before it is
    /// left out of the answers until it beats again (a server that died keeps failing joins).</summary>
    public int FailedJoinsAllowed { get; set; } = 1;

    /// <summary>The most kills (and deaths) a report may give a player per minute of the match.</summary>
    public int MaxKillsPerMinute { get; set; } = 60;

    /// <summary>The most score a report may give a player per minute of the match.</summary>
    public int MaxScorePerMinute { get; set; } = 15_000;

    /// <summary>How much slower than the best region a player measured another region may be and still
    /// be played in when the nearer ones have no room; a region further off is never chosen.</summary>
    public int RegionBoundMs { get; set; } = 80;

    /// <summary>How long a player's measured round trips are used for their party's searches, which the
    /// leader makes for everyone.</summary>
    public TimeSpan PingsLastFor { get; set; } = TimeSpan.FromMinutes(30);

    /// <summary>The shortest server key taken: a short one could be guessed from its signatures.</summary>
    public const int MinKeyLength = 16;

    public TimeSpan DeadAfter => HeartbeatInterval * (MissedBeatsAllowed + 1);

    /// <summary>A copy that may be changed (an administrator's override) without touching these settings; the keys are shared.</summary>
    public MatchFleetOptions Copy() => (MatchFleetOptions)MemberwiseClone();
}
