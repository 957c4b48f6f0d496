using Vexa.Game.Match.Screen;
using Vexa.Match;
using Vexa.Match.Simulation;
using Vexa.Match.Wire;
using Vexa.Template.Match;

namespace Vexa.Game.Match.Online;

/// <summary>
/// A match on a match server (hosted on the LAN or a dedicated one), as the screen sees it: the
/// roster and the newest snapshot for who is where and how well, the others where the
/// interpolation draws them, the kills the server announced and the connection's figures.
/// </summary>
public sealed class OnlineMatchSource(OnlineMatchClient client) : IMatchSource
{
    private readonly List<MatchFighterView> _fighters = [];
    private readonly List<MatchKill> _kills = [];
    private readonly List<RosterEntry> _order = [];

    public OnlineMatchClient Client { get; } = client ?? throw new ArgumentNullException(nameof(client));

    public MatchSourceState State => Client.State switch
    {
        OnlineMatchState.Connecting => MatchSourceState.Joining,
        OnlineMatchState.Playing => MatchSourceState.Playing,
        OnlineMatchState.Over => MatchSourceState.Over,
        _ => MatchSourceState.Lost,
    };

    public int OwnFighterId => Client.FighterId;

    public int Step => Client.Latest?.Step ?? 0;

    public int StepsLeft => Client.Latest?.StepsLeft ?? 0;

    public Vexa.Match.Simulation.MatchMode Mode => Client.Welcome?.Mode ?? Vexa.Match.Simulation.MatchMode.TeamMatch;

    public int Team1Score => Client.Result?.Team1Score ?? Client.Latest?.Team1Score ?? 0;

    public int Team2Score => Client.Result?.Team2Score ?? Client.Latest?.Team2Score ?? 0;

    public IReadOnlyList<MatchFighterView> Fighters => _fighters;

    public IReadOnlyList<MatchKill> Kills => _kills;

    /// <summary>
    /// False for a room in this process reached without a network (an in-memory link): nothing
    /// travels, so there are no latency and loss to show, and the screen hides their line.
    /// </summary>
    public bool OverNetwork { get; init; } = true;

    public NetworkFigures? Network => OverNetwork ? new NetworkFigures(Client.LatencyMs, Client.PacketLossPercent) : null;

    public IReadOnlyList<MatchWeaponView> OwnWeapons => _weapons;

    /// <summary>"Connection interrupted…" while the server is silent or the client rejoins; the drain's countdown while the server stops.</summary>
    public string? Notice
    {
        get
        {
            if (Client.IsInterrupted)
                return OnlineMatchClient.MessageInterrupted;
            var left = Client.DrainSecondsLeft;
            if (left < 0)
                return null;
            if (left != _noticeSeconds)
            {
                _noticeSeconds = left;
                _drainNotice = DrainNotice(left);
            }
            return _drainNotice;
        }
    }

    /// <summary>What a draining server's players read, <paramref name="seconds"/> before their match ends.</summary>
    public static string DrainNotice(int seconds) =>
        $"The server is restarting; this match ends in {seconds.ToString(System.Globalization.CultureInfo.InvariantCulture)} s.";

    private int _noticeSeconds = -1;
    private string? _drainNotice;

    /// <summary>
    /// Takes the kills announced since the last call and copies the fighters: the player's own as
    /// the newest snapshot has them, the others as drawn now.
    /// </summary>
    public void Refresh()
    {
        var latest = Client.Latest;
        var announced = Client.Kills;
        for (var i = _kills.Count; i < announced.Count; i++)
            _kills.Add(KillOf(announced[i], latest));
        _fighters.Clear();
        _order.Clear();
        foreach (var entry in Client.RosterEntries)
            _order.Add(entry);
        _order.Sort(static (a, b) => a.FighterId.CompareTo(b.FighterId));
        foreach (var entry in _order)
        {
            if (latest is null || !latest.TryGet(entry.FighterId, out var f))
                continue;
            var position = f.Position;
            var yaw = f.YawDegrees;
            var pitch = f.PitchDegrees;
            var alive = f.IsAlive;
            var drawn = true;
            if (entry.FighterId == Client.FighterId)
                position = Client.OwnPosition;
            else if (Client.TryGetOther(entry.FighterId, out var pose))
                (position, yaw, pitch, alive) = (pose.Position, pose.Yaw, pose.Pitch, pose.IsAlive);
            else
                drawn = false;
            _fighters.Add(new MatchFighterView(entry.FighterId, entry.Name, entry.Team, entry.IsBot, alive, alive ? f.Health : 0,
                (int)FighterState.DefaultMaxHealth, position, yaw, pitch, f.WeaponKind, GunIdOf(f), f.Kills, f.Deaths, f.Score, f.IsProtected, f.IsAlive ? -1 : f.RespawnAt,
                f.Slot, f.Magazine, f.Reserve, (f.Flags & FighterFlags.Reloading) != 0, drawn, entry.Tag ?? string.Empty));
        }
    }

    /// <summary>The arsenal the server arms players with, so a slot names its weapon; set by the screen.</summary>
    public IReadOnlyList<WeaponStats> Arsenal
    {
        get => _arsenal;
        set
        {
            _arsenal = value ?? [];
            _weapons.Clear();
            foreach (var gun in _arsenal)
                _weapons.Add(new MatchWeaponView(gun.Name, Play.FireModes.For(gun.Kind), gun.IsMelee));
        }
    }

    private IReadOnlyList<WeaponStats> _arsenal = [];
    private readonly List<MatchWeaponView> _weapons = [];

    private int GunIdOf(in FighterSnapshot f) => f.Slot >= 0 && f.Slot < Arsenal.Count ? Arsenal[f.Slot].GunId : 0;

    private MatchKill KillOf(KillNotice k, MatchSnapshot? latest)
    {
        var victimTeam = TeamOf(k.VictimId);
        if (k.KillerId < 0 || k.KillerId == k.VictimId)
            return new MatchKill(k.Step, -1, k.VictimName, victimTeam, k.VictimId, k.VictimName, victimTeam, k.GunId, false);
        // A killer the newest snapshot already has down fell before their shot was announced.
        var down = latest is not null && latest.TryGet(k.KillerId, out var killer) && !killer.IsAlive;
        return new MatchKill(k.Step, k.KillerId, down ? k.KillerName + MatchKill.DeadMark : k.KillerName, TeamOf(k.KillerId),
            k.VictimId, k.VictimName, victimTeam, k.GunId, k.HeadShot);
    }

    private Team TeamOf(int id) => Client.Roster.TryGetValue(id, out var entry) ? entry.Team : Team.None;
}
