using System.Globalization;
using System.Numerics;
using Vexa.Engine;
using Vexa.Engine.Spatial;
using Vexa.Game.Match.Screen;
using Vexa.Match.Simulation;
using Vexa.Template;
using Vexa.Template.Match;

namespace Vexa.Game.Match.Play;

// The session's side of the fixed-step simulation: the player's command in, steps at 60 per
// second whatever the frame rate, the simulation's events out as sound, decals, kills and HUD
// marks, and the scene's bodies placed between the last two steps by the frame's fraction.
public sealed partial class MatchSession
{
    private const int MaxStepsPerFrame = 8;
    private const float KillCamTurnDegreesPerSecond = 300f;

    private readonly List<MatchEvent> _frameEvents = new(512);
    private readonly List<Combatant> _byId = [];
    private Vector3[] _previous = [];
    private float[] _shownHealth = [];
    private float _accumulator;
    private uint _sequence;
    private bool _jumpAsked;
    private bool _fireAsked;
    private bool _reloadAsked;
    private int _lastShotStep = -1;
    private int _lastShooter = -1;

    /// <summary>The match itself, stepped at a fixed rate; the scene shows it.</summary>
    public MatchSimulation Sim { get; set; } = null!;

    /// <summary>Every event of the steps taken this frame, in order (a step's own list is gone by the next step).</summary>
    public IReadOnlyList<MatchEvent> FrameEvents => _frameEvents;

    /// <summary>How far the frame is between the last step and the next, 0 to 1: what the bodies are placed by.</summary>
    public float StepFraction => Math.Clamp(_accumulator / MatchSimulation.StepSeconds, 0f, 1f);

    /// <summary>The sounds the match plays; set by the scene.</summary>
    public MatchSoundSet? SoundSet { get; set; }

    /// <summary>Leaves decals and shells where shots went.</summary>
    public ShotResolver? Shots { get; set; }

    /// <summary>The scene's fighter for a simulation id, or none.</summary>
    public Combatant? FighterOf(int id) => id >= 0 && id < _byId.Count ? _byId[id] : null;

    /// <summary>The simulation's state of a scene's fighter, or none before it joined.</summary>
    public FighterState? StateOf(Combatant fighter) => fighter is null ? null : Sim?.Find(fighter.FighterId);

    /// <summary>Puts a fighter at <paramref name="feet"/> at once, facing <paramref name="yaw"/>.</summary>
    public void Teleport(Combatant fighter, Vector3 feet, float yaw)
    {
        ArgumentNullException.ThrowIfNull(fighter);
        if (Sim is null || !Sim.Place(fighter.FighterId, feet, yaw))
            return;
        if (fighter.FighterId < _previous.Length)
            _previous[fighter.FighterId] = feet;
        Placement.Of(fighter.Owner).Position = feet;
    }

    /// <summary>Joins the scene's fighters to the simulation, in the order they were listed.</summary>
    internal void JoinSimulation()
    {
        _byId.Clear();
        foreach (var fighter in Fighters)
        {
            var arsenal = new List<WeaponStats>();
            var carried = fighter.Arsenal.Count > 0 ? fighter.Arsenal : (fighter.Weapon is { } only ? [only] : []);
            foreach (var gun in carried)
                arsenal.Add(WeaponStats.From(gun.Gun, gun.GunId));
            if (arsenal.Count == 0)
                arsenal.Add(WeaponStats.From(GameSettings.GetWeapon(0), 0));
            var slot = fighter.Weapon is { } held && fighter.Arsenal.Count > 0 ? Math.Max(0, fighter.Arsenal.IndexOf(held)) : 0;
            var state = Sim.AddFighter(fighter.DisplayName, fighter.Team, !fighter.IsPlayer, arsenal, slot);
            state.MaxHealth = fighter.MaxHealth;
            state.Health = fighter.MaxHealth;
            fighter.FighterId = state.Id;
            while (_byId.Count <= state.Id)
                _byId.Add(null!);
            _byId[state.Id] = fighter;
            if (fighter.Owner.Get<BotBrain>() is { } brain)
            {
                brain.State = state;
                brain.Pilot = Sim.PilotOf(state.Id);
                brain.FindFighter = FighterOf;
                if (!brain.IsEnabled)
                    state.IsBot = false;
            }
            Placement.Of(fighter.Owner).Position = state.Position;
            if (fighter == Player)
            {
                Controller.Yaw = state.Yaw;
                Controller.Pitch = 0f;
            }
        }
        _previous = new Vector3[_byId.Count];
        _shownHealth = new float[_byId.Count];
        foreach (var fighter in Fighters)
            _shownHealth[fighter.FighterId] = fighter.Health;
        for (var i = 0; i < _byId.Count; i++)
            _previous[i] = Sim.Find(i)?.Position ?? Vector3.Zero;
        Controller.FollowsOutside = true;
        Controller.Teleported += (feet, yaw) => Teleport(Player, feet, yaw);
        Sim.ClearEvents();
        var hands = Player.Arsenal.Count > 0 ? Player.Arsenal : (Player.Weapon is { } sole ? [sole] : []);
        Source = new LocalMatchSource(Sim, Player.FighterId)
        {
            OwnTag = PlayerClanTag,
            // Plates sit over the bodies as drawn; a fallen bot taken off the field has none.
            DrawnAt = id => FighterOf(id) is { } fighter && fighter.Owner.IsActive ? Placement.WorldPositionOf(fighter.Owner) : null,
            OwnWeapons = hands.Select(static gun => new MatchWeaponView(gun.Gun.Name, gun.FireMode, gun.IsMelee)).ToList(),
        };
        Screen = new MatchScreen(Hud);
        PlaceBodies();
    }

    private void StartSimulation()
    {
        // Events of joining (the first spawns) are the scene's starting state, not news.
        _frameEvents.Clear();
    }

    private void AdvanceSimulation(float dt)
    {
        var input = Controller.Input;
        if (Controller.AcceptsInput)
        {
            Controller.Look(input.Look);
            _jumpAsked |= input.JumpPressed;
            _fireAsked |= input.FirePressed;
            _reloadAsked |= input.ReloadPressed;
            Player.Owner.Get<PlayerWeapon>()?.ReadKeys(input, Clock.Time);
        }
        PullEdits();
        _accumulator += Math.Max(0f, dt);
        var steps = 0;
        // A hair of slack, so a frame of exactly one step's length takes its step.
        while (_accumulator >= MatchSimulation.StepSeconds - 1e-6f && !Sim.IsOver)
        {
            if (steps == MaxStepsPerFrame)
            {
                // A long stall: drop the backlog rather than run the match fast to catch up.
                _accumulator = 0f;
                break;
            }
            for (var i = 0; i < _previous.Length; i++)
                _previous[i] = Sim.Find(i)?.Position ?? _previous[i];
            SendPlayerCommand();
            Sim.Step();
            HandleEvents();
            _accumulator = Math.Max(0f, _accumulator - MatchSimulation.StepSeconds);
            steps++;
        }
        MirrorState();
        PlaceBodies();
        TurnToKiller(dt);
    }

    private void SendPlayerCommand()
    {
        var input = Controller.Input;
        var command = new FighterInput { Sequence = ++_sequence, Yaw = Controller.Yaw, Pitch = Controller.Pitch };
        if (Controller.AcceptsInput)
        {
            command.MoveX = input.Move.X;
            command.MoveY = input.Move.Y;
            if (_jumpAsked)
                command.Buttons |= InputButtons.Jump;
            if (input.FireHeld)
                command.Buttons |= InputButtons.Fire;
            if (_fireAsked)
                command.Buttons |= InputButtons.FirePressed;
            if (_reloadAsked)
                command.Buttons |= InputButtons.Reload;
            command.WeaponSlot = (byte)(Player.Owner.Get<PlayerWeapon>()?.RequestedSlot ?? 0);
        }
        // A press is used by one step; holding goes on through the frame's steps.
        _jumpAsked = false;
        _fireAsked = false;
        _reloadAsked = false;
        Sim.SetInput(Player.FighterId, command);
    }

    // Health set on a fighter from outside the simulation (a test, a cheat) is taken into it;
    // what the scene shows itself (a bot's whole points) is not taken back.
    private void PullEdits()
    {
        foreach (var fighter in Fighters)
        {
            if (Sim.Find(fighter.FighterId) is not { IsAlive: true } state || fighter.FighterId >= _shownHealth.Length)
                continue;
            var health = fighter.Health;
            if (health != _shownHealth[fighter.FighterId] && health > 0f)
                state.Health = health;
            _shownHealth[fighter.FighterId] = health;
        }
    }

    private void HandleEvents()
    {
        var events = Sim.Events;
        for (var i = 0; i < events.Count; i++)
        {
            var e = events[i];
            _frameEvents.Add(e);
            switch (e.Kind)
            {
                case MatchEventKind.ShotFired:
                    OnShot(e);
                    break;
                case MatchEventKind.Hit:
                    OnHit(e);
                    break;
                case MatchEventKind.Killed:
                    OnSimKill(e);
                    break;
                case MatchEventKind.Spawned:
                    OnSpawned(e);
                    break;
                case MatchEventKind.JumpPad when SoundSet is { } sounds && FighterOf(e.Actor) is { IsPlayer: false }:
                    // The player's pad sound comes from the pad itself, which only the player's body meets.
                    Sounds.PlayOnceAt(sounds.Pad, e.Origin, 0.5f);
                    break;
                case MatchEventKind.ReloadStarted when FighterOf(e.Actor) is { IsPlayer: false } bot:
                    bot.Owner.Get<BotBrain>()?.PlayReload();
                    break;
                case MatchEventKind.WeaponSwitched when FighterOf(e.Actor) == Player && Sim.Find(e.Actor) is { } state:
                    Player.Owner.Get<PlayerWeapon>()?.Took(state.Slot);
                    break;
            }
        }
        Sim.ClearEvents();
    }

    private void OnShot(in MatchEvent e)
    {
        var shooter = FighterOf(e.Actor);
        if (shooter is null)
            return;
        var player = shooter == Player;
        if (player && Player.Owner.Get<PlayerWeapon>() is { } hands)
            hands.ShotsFired++;
        if (e.HitWall)
            Shots?.PlaceDecal(e.End, e.Normal);
        // One sound and one shell per trigger pull, not per pellet.
        if (_lastShotStep == e.Step && _lastShooter == e.Actor)
            return;
        _lastShotStep = e.Step;
        _lastShooter = e.Actor;
        Shots?.DropShell(e.Origin);
        if (SoundSet is { } sounds)
            Sounds.PlayOnceAt(sounds.ShotOf(e.WeaponKind), e.Origin, player ? 0.7f : 0.6f);
    }

    private void OnHit(in MatchEvent e)
    {
        var victim = FighterOf(e.Target);
        var attacker = FighterOf(e.Actor);
        if (victim is null || attacker is null)
            return;
        if (Sim.Find(e.Target) is { } state)
            ShowHealth(victim, state.Health);
        OnHurt(victim, attacker, e.Damage, e.HeadShot);
        if (attacker == Player)
            Hud.Feedback.Hit(Clock.Time);
        if (victim == Player)
            Hud.Feedback.Hurt(Clock.Time, e.Origin);
    }

    private void OnSimKill(in MatchEvent e)
    {
        var victim = FighterOf(e.Target);
        if (victim is null)
            return;
        var killer = e.Actor == e.Target ? null : FighterOf(e.Actor);
        ShowHealth(victim, 0f);
        victim.Record.isAlive = false;
        Source.Take(e);
        if (killer == Player)
            Hud.Feedback.Killed(Clock.Time);
        if (victim == Player)
        {
            // The screen shows the kill camera from the kill just taken; the view turns to the killer.
            Controller.AcceptsInput = false;
        }
        else if (victim.Owner.Get<Look.FighterLook>() is { } look)
        {
            // A fallen bot falls, lies a moment and leaves the field until its respawn.
            look.Fall();
        }
        else
        {
            victim.Owner.SetSelfActive(false);
        }
    }

    private void OnSpawned(in MatchEvent e)
    {
        var fighter = FighterOf(e.Actor);
        if (fighter is null || Sim.Find(e.Actor) is not { } state)
            return;
        if (e.Actor < _previous.Length)
            _previous[e.Actor] = state.Position;
        fighter.Revive();
        ShowHealth(fighter, state.Health);
        fighter.Owner.SetSelfActive(true);
        fighter.Owner.Get<Look.FighterLook>()?.Stand();
        if (fighter == Player)
        {
            Controller.Yaw = state.Yaw;
            Controller.Pitch = 0f;
            Controller.AcceptsInput = !IsPaused;
            Hud.KillCam.Owner.SetSelfActive(false);
        }
    }

    private void ShowHealth(Combatant fighter, float health)
    {
        if (fighter.Owner.Get<PlayerHealth>() is { } player)
            player.health = Math.Max(0f, health);
        else if (fighter.Owner.Get<BotHealth>() is { } bot)
            bot.Health = Math.Max(0, (int)MathF.Ceiling(health));
        if (fighter.FighterId >= 0 && fighter.FighterId < _shownHealth.Length)
            _shownHealth[fighter.FighterId] = fighter.Health;
    }

    private void MirrorState()
    {
        foreach (var fighter in Fighters)
        {
            if (Sim.Find(fighter.FighterId) is not { } state)
                continue;
            if (state.IsAlive)
                ShowHealth(fighter, state.Health);
            var weapon = state.Weapon;
            var gun = fighter.Arsenal.Count > state.Slot ? fighter.Arsenal[state.Slot] : fighter.Weapon;
            gun?.Mirror(weapon.Magazine, weapon.Reserve, weapon.IsReloading);
        }
    }

    private void PlaceBodies()
    {
        var alpha = StepFraction;
        foreach (var fighter in Fighters)
        {
            if (Sim.Find(fighter.FighterId) is not { } state)
                continue;
            var from = fighter.FighterId < _previous.Length ? _previous[fighter.FighterId] : state.Position;
            var at = Vector3.Lerp(from, state.Position, alpha);
            if (fighter == Player)
            {
                if (state.IsAlive)
                    Controller.Follow(at, state.Velocity, state.IsGrounded, state.Recoil);
                continue;
            }
            var place = Placement.Of(fighter.Owner);
            place.Position = at;
            place.Rotation = WorldAxes.Yaw(state.Yaw);
        }
    }

    // While the kill camera shows, the fallen player's view turns to whoever killed them.
    private void TurnToKiller(float dt)
    {
        if (Player.IsAlive || Sim.Find(Player.FighterId) is not { } self || FighterOf(self.KilledBy) is not { } killer)
            return;
        if (Sim.Find(killer.FighterId) is not { } them)
            return;
        var to = them.Eyes - self.Eyes;
        var most = KillCamTurnDegreesPerSecond * dt;
        Controller.Yaw += Math.Clamp(MatchSimulation.WrapDegrees(FighterState.YawTowards(to) - Controller.Yaw), -most, most);
        Controller.Pitch += Math.Clamp(FighterState.PitchTowards(to) - Controller.Pitch, -most, most);
        Controller.Follow(self.Position, Vector3.Zero, false, 0f);
    }

    // The player's own camera, kept rather than looked up: a search for the shown camera makes a list each frame.
    private void RefreshPlates() => Screen.ShowPlates(Source, Camera, _lineOfSight ??= Sim.LineOfSight);

    private Func<Vector3, Vector3, bool>? _lineOfSight;

    // Crosshair gap by spread, hit and kill marks, the cue towards whoever hurt the player,
    // and spawn protection.
    private void RefreshFeedback()
    {
        if (Sim is null || Sim.Find(Player.FighterId) is not { } self)
            return;
        Hud.Feedback.Refresh(Clock.Time, self.IsAlive, self.Spread, self.Position, Controller.Yaw, self.IsProtected(Sim.StepCount));
    }
}
