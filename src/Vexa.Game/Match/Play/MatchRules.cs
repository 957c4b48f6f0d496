using Vexa.Engine.Rendering;
using Vexa.Match;
using Vexa.Template.Match;

namespace Vexa.Game.Match.Play;

/// <summary>
/// The scoring of a team death match: who killed whom, the tallies, the kill feed and when the
/// match is over. A death counts once: a second report for someone already down is ignored, so
/// two shots landing in the same frame cannot score twice.
/// </summary>
public sealed class MatchRules(MatchOptions options)
{
    public const int FeedLength = 5;
    public const float FeedSeconds = 6f;

    private readonly Dictionary<string, ActorStats> _stats = new(StringComparer.Ordinal);
    private readonly List<KillFeed> _feed = [];

    public MatchOptions Options { get; } = options ?? throw new ArgumentNullException(nameof(options));

    public IReadOnlyList<KillFeed> Feed => _feed;

    /// <summary>Grows whenever the feed changes, so the HUD rebuilds its lines only then.</summary>
    public int FeedVersion { get; private set; }

    public int Team1Score { get; private set; }

    public int Team2Score { get; private set; }

    /// <summary>Raised once per counted kill.</summary>
    public event Action<KillFeed>? Killed;

    public ActorStats StatsOf(string name)
    {
        if (!_stats.TryGetValue(name, out var stats))
            _stats[name] = stats = new ActorStats();
        return stats;
    }

    /// <summary>
    /// Counts <paramref name="victim"/>'s death by <paramref name="killer"/>. Returns false (and
    /// changes nothing) when the victim was already dead.
    /// </summary>
    public bool RecordKill(Combatant? killer, Combatant victim, int gunId, bool headShot, float now)
    {
        ArgumentNullException.ThrowIfNull(victim);
        if (!victim.Record.isAlive)
            return false;
        victim.Record.isAlive = false;
        StatsOf(victim.DisplayName).Deaths++;
        var suicide = killer is null || killer == victim;
        if (!suicide)
        {
            var stats = StatsOf(killer!.DisplayName);
            stats.Kills++;
            var points = Options.ScorePerKill + (headShot ? Options.HeadShotBonus : 0);
            stats.Score += points;
            if (headShot)
                stats.HeadShots++;
            if (killer.Team == Team.Team1)
                Team1Score += points;
            else if (killer.Team == Team.Team2)
                Team2Score += points;
        }
        var entry = new KillFeed
        {
            Killer = suicide ? victim.DisplayName : KillerName(killer!),
            Killed = victim.DisplayName,
            Message = suicide ? vx_GameTexts.CommittedSuicide : headShot ? vx_GameTexts.HeadShot : vx_GameTexts.Killed,
            HeadShot = headShot && !suicide,
            GunID = gunId,
            KillerTeam = suicide ? victim.Team : killer!.Team,
            KillerColor = TeamPalette.GetTeamColor(suicide ? victim.Team : killer!.Team),
            KilledColor = TeamPalette.GetTeamColor(victim.Team),
            TimeToShow = now + FeedSeconds,
            messageType = KillFeedMessageType.WeaponKillEvent,
        };
        _feed.Insert(0, entry);
        FeedVersion++;
        if (_feed.Count > FeedLength)
            _feed.RemoveAt(_feed.Count - 1);
        Killed?.Invoke(entry);
        return true;
    }

    /// <summary>Drops feed lines whose time is up.</summary>
    public void ExpireFeed(float now)
    {
        for (var i = _feed.Count - 1; i >= 0; i--)
        {
            if (_feed[i].TimeToShow <= now)
            {
                _feed.RemoveAt(i);
                FeedVersion++;
            }
        }
    }

    /// <summary>True once the time limit has run out or a team has reached the score limit.</summary>
    public bool IsOver(float elapsed) =>
        elapsed >= Options.TimeLimitSeconds || Team1Score >= Options.ScoreLimit || Team2Score >= Options.ScoreLimit;

    public string WinnerName => Team1Score == Team2Score
        ? vx_GameTexts.NoOneWonName
        : TeamPalette.GetTeamName(Team1Score > Team2Score ? Team.Team1 : Team.Team2);

    public static Color ColorOf(Team team) => TeamPalette.GetTeamColor(team);

    // A killer who died before their shot landed is shown marked, as the template does.
    // The kill camera takes this exact mark out again and looks the killer up by what is left,
    // so nothing may stand between the name and the mark.
    private static string KillerName(Combatant killer) => killer.IsAlive ? killer.DisplayName : killer.DisplayName + "(die)";
}
