using System.Numerics;
using Vexa.Match;
using Vexa.Match.Simulation;

namespace Vexa.Game.Match.Screen;

/// <summary>
/// A match simulated in this process, as the screen sees it: the simulation's own fighters,
/// scores and steps, and its kills as they happen. The owner steps the simulation, hands every
/// killing event to <see cref="Take"/> and calls <see cref="Refresh"/> before the screen reads.
/// Nothing travels, so there are no network figures.
/// </summary>
public sealed class LocalMatchSource(MatchSimulation simulation, int ownFighterId) : IMatchSource
{
    private readonly List<MatchFighterView> _fighters = [];
    private readonly List<MatchKill> _kills = [];
    private bool _left;

    public MatchSimulation Simulation { get; } = simulation ?? throw new ArgumentNullException(nameof(simulation));

    public MatchSourceState State => _left || Simulation.IsOver ? MatchSourceState.Over : MatchSourceState.Playing;

    public int OwnFighterId { get; } = ownFighterId;

    public int Step => Simulation.StepCount;

    public int StepsLeft => Math.Max(0, TimeLimitSteps - Simulation.StepCount);

    /// <summary>The match's length in steps, counted as the simulation counts its limit.</summary>
    public int TimeLimitSteps => (int)Math.Min(int.MaxValue / 2, Math.Round(Simulation.Settings.TimeLimitSeconds * (double)MatchSimulation.StepsPerSecond));

    public Vexa.Match.Simulation.MatchMode Mode => Simulation.Settings.Mode;

    public int Team1Score => Simulation.Team1Score;

    public int Team2Score => Simulation.Team2Score;

    public IReadOnlyList<MatchFighterView> Fighters => _fighters;

    public IReadOnlyList<MatchKill> Kills => _kills;

    public NetworkFigures? Network => null;

    /// <summary>The weapons the player carries, by slot; set by the owner that armed them.</summary>
    public IReadOnlyList<MatchWeaponView> OwnWeapons { get; set; } = [];

    /// <summary>The clan tag of the player's own fighter; the bots carry none.</summary>
    public string OwnTag { get; init; } = string.Empty;

    /// <summary>The player left before the end: the match is over for them.</summary>
    public void Leave() => _left = true;

    /// <summary>Takes a killing event of the simulation into the match's kills; other events are not kills.</summary>
    public MatchKill? Take(in MatchEvent e)
    {
        if (e.Kind != MatchEventKind.Killed || Simulation.Find(e.Target) is not { } victim)
            return null;
        var killer = e.Actor == e.Target ? null : Simulation.Find(e.Actor);
        // A killer who fell before their shot landed is marked, as the template does.
        var name = killer is null ? victim.Name : killer.IsAlive ? killer.Name : killer.Name + MatchKill.DeadMark;
        var kill = new MatchKill(e.Step, killer?.Id ?? -1, name, killer?.Team ?? victim.Team, victim.Id, victim.Name, victim.Team, e.GunId, e.HeadShot && killer is not null);
        _kills.Add(kill);
        return kill;
    }

    /// <summary>Where the scene draws fighter id now (between the last two steps); none when it does not draw them.</summary>
    public Func<int, Vector3?>? DrawnAt { get; set; }

    /// <summary>Copies the simulation's fighters as they stand now.</summary>
    public void Refresh()
    {
        _fighters.Clear();
        var all = Simulation.Fighters;
        for (var i = 0; i < all.Count; i++)
        {
            var view = ViewOf(all[i], Simulation.StepCount);
            if (view.Id == OwnFighterId && OwnTag.Length > 0)
                view = view with { Tag = OwnTag };
            if (DrawnAt is { } drawnAt)
                view = drawnAt(view.Id) is { } drawn ? view with { Position = drawn } : view with { IsDrawn = false };
            _fighters.Add(view);
        }
    }

    public static MatchFighterView ViewOf(FighterState f, int step)
    {
        ArgumentNullException.ThrowIfNull(f);
        return new MatchFighterView(f.Id, f.Name, f.Team, f.IsBot, f.IsAlive, f.IsAlive ? (int)MathF.Ceiling(f.Health) : 0, (int)f.MaxHealth,
            f.Position, f.Yaw, f.Pitch, f.WeaponKind, f.Weapon.Stats.GunId, f.Kills, f.Deaths, f.Score, f.IsProtected(step), f.IsAlive ? -1 : f.RespawnAt,
            f.Slot, f.Weapon.Magazine, f.Weapon.Reserve, f.Weapon.IsReloading);
    }
}
