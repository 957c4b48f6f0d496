using Vexa.Engine.Rendering;
using Vexa.Match;
using Vexa.Match.Simulation;
using Vexa.Protocol;
using Vexa.Template;
using Vexa.Template.Match;

namespace Vexa.Game.Match.Screen;

/// <summary>
/// The kill feed of every match: the newest kills first, at most <see cref="Length"/> of them,
/// each gone <see cref="Seconds"/> after it happened by the match's own step clock (so a paused
/// match keeps its lines). A line names the killer and the victim in their team's colours and the
/// weapon between them.
/// </summary>
public sealed class MatchFeed
{
    public const int Length = 5;
    public const float Seconds = 6f;
    public const int Steps = (int)(Seconds * MatchSimulation.StepsPerSecond);

    private readonly List<MatchKill> _lines = [];
    private readonly List<string> _texts = [];
    private int _taken;

    /// <summary>The lines shown, newest first.</summary>
    public IReadOnlyList<MatchKill> Lines => _lines;

    /// <summary>The markup of each line in <see cref="Lines"/>, made once when its kill comes in.</summary>
    public IReadOnlyList<string> Texts => _texts;

    /// <summary>Grows whenever the lines change, so the screen rebuilds its texts only then.</summary>
    public int Version { get; private set; }

    /// <summary>Takes the kills not seen yet and drops the lines whose time is up at <paramref name="step"/>.</summary>
    public void Update(IReadOnlyList<MatchKill> kills, int step) => Update(kills, step, []);

    /// <summary>
    /// As <see cref="Update(IReadOnlyList{MatchKill}, int)"/>, writing each name with the clan tag its
    /// fighter carries in <paramref name="fighters"/> (looked up by id, so a renamed or dead-marked
    /// killer still finds theirs).
    /// </summary>
    public void Update(IReadOnlyList<MatchKill> kills, int step, IReadOnlyList<MatchFighterView> fighters)
    {
        ArgumentNullException.ThrowIfNull(fighters);
        ArgumentNullException.ThrowIfNull(kills);
        // A source that starts afresh (a new match) begins the count again.
        if (kills.Count < _taken)
            _taken = 0;
        for (; _taken < kills.Count; _taken++)
        {
            var kill = kills[_taken];
            // One too old to show (taken on joining a match under way) makes no text.
            if (step - kill.Step >= Steps)
                continue;
            _lines.Insert(0, kill);
            _texts.Insert(0, LineOf(kill, TagOf(fighters, kill.KillerId), TagOf(fighters, kill.VictimId)));
            if (_lines.Count > Length)
            {
                _lines.RemoveAt(_lines.Count - 1);
                _texts.RemoveAt(_texts.Count - 1);
            }
            Version++;
        }
        for (var i = _lines.Count - 1; i >= 0; i--)
        {
            if (step - _lines[i].Step >= Steps)
            {
                _lines.RemoveAt(i);
                _texts.RemoveAt(i);
                Version++;
            }
        }
    }

    /// <summary>The markup of one line: killer, [weapon], a head shot's word, victim; a death nobody caused names the victim and how.</summary>
    public static string LineOf(MatchKill kill) => LineOf(kill, string.Empty, string.Empty);

    /// <summary>As <see cref="LineOf(MatchKill)"/>, each name written "[TAG] Nick" when its fighter is in a clan.</summary>
    public static string LineOf(MatchKill kill, string? killerTag, string? victimTag)
    {
        ArgumentNullException.ThrowIfNull(kill);
        var victim = Coloured(ClanNames.Tagged(kill.VictimName, victimTag), kill.VictimTeam);
        if (!kill.HasKiller)
            return $"{victim} {vx_GameTexts.DeathByFall}";
        var head = kill.HeadShot ? " " + vx_GameTexts.HeadShot : string.Empty;
        return $"{Coloured(ClanNames.Tagged(kill.KillerName, killerTag), kill.KillerTeam)} [{Plain(GameSettings.GetWeapon(kill.GunId).Name)}]{head} {victim}";
    }

    /// <summary>The tag of fighter <paramref name="id"/>; empty for a fall's missing killer or one who has left.</summary>
    public static string TagOf(IReadOnlyList<MatchFighterView> fighters, int id)
    {
        ArgumentNullException.ThrowIfNull(fighters);
        if (id < 0)
            return string.Empty;
        for (var i = 0; i < fighters.Count; i++)
        {
            if (fighters[i].Id == id)
                return fighters[i].Tag ?? string.Empty;
        }
        return string.Empty;
    }

    private static string Coloured(string name, Team team) =>
        $"<color=#{Hex(TeamPalette.GetTeamColor(team))}>{Plain(name)}</color>";

    private static string Hex(Color c) => c.ToHex().TrimStart('#');

    /// <summary>
    /// A name as typed, never as markup: players choose their names, and a "&lt;" in one must not
    /// restyle the line. It is shown as a look-alike angle that the labels do not read as a tag.
    /// </summary>
    public static string Plain(string? text) => (text ?? string.Empty).Replace('<', '\u2039');
}
