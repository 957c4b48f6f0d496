using System.Numerics;
using Vexa.Match;
using Vexa.Match.Simulation;
using Vexa.Match.Wire;

namespace Vexa.Game.Match.Online;

/// <summary>
/// Moves the player's own fighter at once from their inputs, with the same movement code the
/// server runs, and puts it right when a snapshot says where the server had it after a given
/// input: the fighter is set to the server's state and the inputs since are played again. Once
/// armed it also foresees the player's own shots and weapon changes, for the look only: the
/// server still decides what a shot does.
/// </summary>
public sealed class LocalPrediction
{
    public const int HistorySize = 128;

    private readonly MatchSimulation _sim;
    private readonly FighterState _body;
    private readonly FighterInput[] _inputs = new FighterInput[HistorySize];
    private readonly Vector3[] _predicted = new Vector3[HistorySize];
    private readonly bool[] _held = new bool[HistorySize];
    private uint _newest;
    private bool _any;

    // The hands: a second one-fighter simulation that only fires, stepped once per input and
    // never played again, so its weapon timings run with the clock while the body's are replayed.
    private MatchSimulation? _handsSim;
    private FighterState? _hands;
    private readonly List<MatchEvent> _fired = new(FiredKept);
    private uint _lastSlotPress;
    private uint _lastTrigger;
    private readonly MatchSimSettings _own;

    /// <summary>Rounds of predicted steps kept until <see cref="ClearFired"/>; older ones give way.</summary>
    public const int FiredKept = 64;

    /// <summary>The arena the movement is predicted in.</summary>
    public ArenaLayout Layout => _own.Layout;

    /// <summary>The weapons and the slot <see cref="Arm"/> was last given, so a prediction made anew can be armed alike.</summary>
    public (IReadOnlyList<WeaponStats> Arsenal, int Slot)? Armed { get; private set; }

    public LocalPrediction(MatchSimSettings? settings = null)
    {
        var s = settings ?? new MatchSimSettings();
        // Only movement is predicted here: the clock never runs out and nothing else lives in it.
        var own = new MatchSimSettings
        {
            Layout = s.Layout,
            WalkSpeed = s.WalkSpeed,
            JumpSpeed = s.JumpSpeed,
            Gravity = s.Gravity,
            TimeLimitSeconds = float.MaxValue / 4f,
            ScoreLimit = int.MaxValue,
        };
        _own = own;
        _sim = new MatchSimulation(own);
        var hands = new WeaponStats(0, "Hands", GunType.Knife, 0f, 60, 1, 1f, 0, false, 0f, 0f, 0f, 0f, 1);
        _body = _sim.AddFighter("self", Team.Team1, isBot: false, [hands]);
    }

    public Vector3 Position => _body.Position;

    public Vector3 Velocity => _body.Velocity;

    public bool IsGrounded => _body.IsGrounded;

    /// <summary>How far the server's answers were from what was predicted for the same input, in metres.</summary>
    public List<float> Corrections { get; } = [];

    /// <summary>True once a server state has been taken in; before that nothing is predicted.</summary>
    public bool HasServerState { get; private set; }

    /// <summary>True when no solid of the arena stands between the two points.</summary>
    public bool LineOfSight(Vector3 from, Vector3 to) => _sim.LineOfSight(from, to);

    /// <summary>Where a round from <paramref name="origin"/> along <paramref name="direction"/> meets the arena, or its end at <paramref name="range"/>.</summary>
    public Vector3 WallAlong(Vector3 origin, Vector3 direction, float range) => WallHit(origin, direction, range, out _);

    /// <summary>
    /// Where a round from <paramref name="origin"/> along <paramref name="direction"/> meets the
    /// arena within <paramref name="range"/>, and the face it meets (<see cref="Vector3.Zero"/> when
    /// it runs the whole range and meets none).
    /// </summary>
    public Vector3 WallHit(Vector3 origin, Vector3 direction, float range, out Vector3 normal)
    {
        var length = direction.Length();
        var unit = length > 1e-6f ? direction / length : -Vector3.UnitZ;
        if (!_sim.RaycastWorld(origin, unit, range, out var distance, out normal))
            normal = Vector3.Zero;
        return origin + (unit * distance);
    }

    /// <summary>Whether the hands are armed (<see cref="Arm"/>); unarmed, only the body is predicted.</summary>
    public bool IsArmed => _hands is not null;

    /// <summary>The slot in the predicted hands, from 0.</summary>
    public int Slot => _hands?.Slot ?? 0;

    /// <summary>The kind the hands hold now, predicted from the player's own weapon keys.</summary>
    public GunType WeaponKind => _hands?.WeaponKind ?? GunType.Pistol;

    /// <summary>
    /// True while the hands hold the kind the server last said the fighter holds in that slot: the
    /// armed weapons are the server's, so the predicted shots can be shown as the player's.
    /// </summary>
    public bool FiresLikeServer { get; private set; }

    /// <summary>How far the hands' shots stray now, in degrees, as the server's do: firing and the body's motion open it.</summary>
    public float Spread => _hands?.Spread ?? 0f;

    /// <summary>Trigger pulls the hands made so far.</summary>
    public int ShotsFired { get; private set; }

    /// <summary>The rounds of the predicted steps since the last <see cref="ClearFired"/> (a shotgun's pellets each).</summary>
    public IReadOnlyList<MatchEvent> Fired => _fired;

    public void ClearFired() => _fired.Clear();

    /// <summary>Gives the hands the weapons the server arms players with, <paramref name="slot"/> in hand.</summary>
    public void Arm(IReadOnlyList<WeaponStats> arsenal, int slot)
    {
        ArgumentNullException.ThrowIfNull(arsenal);
        if (arsenal.Count == 0)
            return;
        Armed = (arsenal, slot);
        _handsSim = new MatchSimulation(_own);
        _hands = _handsSim.AddFighter("hands", Team.Team1, isBot: false, arsenal, slot);
        ShotsFired = 0;
        _fired.Clear();
    }

    /// <summary>Plays one input now; its result is kept to compare with the server's later.</summary>
    public void Predict(in FighterInput input)
    {
        var index = (int)(input.Sequence % HistorySize);
        _inputs[index] = input;
        _held[index] = true;
        _newest = input.Sequence;
        _any = true;
        if (!HasServerState)
            return;
        var (from, velocity, grounded) = (_body.Position, _body.Velocity, _body.IsGrounded);
        Play(input);
        _predicted[index] = _body.Position;
        Fire(input, from, velocity, grounded);
    }

    /// <summary>
    /// The server's state of the fighter after it applied input <paramref name="lastApplied"/>:
    /// note how far off the prediction was, take the server's state and play the later inputs again.
    /// </summary>
    public void Reconcile(in FighterSnapshot server, uint lastApplied)
    {
        var position = server.Position;
        var index = (int)(lastApplied % HistorySize);
        var known = _any && _held[index] && _inputs[index].Sequence == lastApplied && unchecked((int)(_newest - lastApplied)) < HistorySize;
        if (known && HasServerState && server.IsAlive)
            Corrections.Add(Vector3.Distance(_predicted[index], position));
        _body.Position = position;
        _body.Velocity = server.Velocity;
        _body.IsGrounded = (server.Flags & FighterFlags.Grounded) != 0;
        _body.IsAlive = true;
        HasServerState = true;
        TakeWeapon(server, lastApplied);
        if (!server.IsAlive || !known)
            return;
        for (var seq = unchecked(lastApplied + 1); unchecked((int)(_newest - seq)) >= 0; seq++)
        {
            var i = (int)(seq % HistorySize);
            if (!_held[i] || _inputs[i].Sequence != seq)
                break;
            Play(_inputs[i]);
            _predicted[i] = _body.Position;
        }
    }

    // The hands start the step where the body did and move as it moves, so they end it at the
    // body's eyes and their spread opens with its motion as the server's does; they look where
    // the input looks and fire as it says.
    private void Fire(FighterInput input, Vector3 from, Vector3 velocity, bool grounded)
    {
        if (_handsSim is null || _hands is null)
            return;
        if (input.WeaponSlot >= 1)
            _lastSlotPress = input.Sequence;
        if ((input.Buttons & (InputButtons.Fire | InputButtons.FirePressed | InputButtons.Reload)) != 0)
            _lastTrigger = input.Sequence;
        _hands.Position = from;
        _hands.Velocity = velocity;
        _hands.IsGrounded = grounded;
        _hands.IsAlive = true;
        _hands.Health = _hands.MaxHealth;
        var before = _hands.ShotsFired;
        _handsSim.SetInput(_hands.Id, input);
        _handsSim.Step();
        ShotsFired += _hands.ShotsFired - before;
        var events = _handsSim.Events;
        for (var i = 0; i < events.Count; i++)
        {
            if (events[i].Kind != MatchEventKind.ShotFired)
                continue;
            // Nobody took them: the oldest are stale by now.
            if (_fired.Count >= FiredKept)
                _fired.Clear();
            _fired.Add(events[i]);
        }
    }

    // The server's word on the weapon, where nothing the player did since could have changed it:
    // the slot once it has seen the last weapon key, the rounds once it has seen the last trigger.
    private void TakeWeapon(in FighterSnapshot server, uint lastApplied)
    {
        if (_hands is null)
            return;
        var slot = Math.Clamp(server.Slot, 0, _hands.Arsenal.Count - 1);
        if (unchecked((int)(lastApplied - _lastSlotPress)) >= 0 && _hands.Slot != slot)
            _hands.Slot = slot;
        FiresLikeServer = server.Slot < _hands.Arsenal.Count && _hands.Arsenal[slot].Stats.Kind == server.WeaponKind;
        if (unchecked((int)(lastApplied - _lastTrigger)) < 0 || _hands.Slot != slot)
            return;
        var weapon = _hands.Weapon;
        var reloading = (server.Flags & FighterFlags.Reloading) != 0;
        if (reloading && !weapon.IsReloading)
            weapon.ReloadEndsAt = _handsSim!.StepCount + weapon.Stats.ReloadSteps;
        weapon.IsReloading = reloading;
        weapon.Magazine = server.Magazine;
        weapon.Reserve = server.Reserve;
    }

    private void Play(FighterInput input)
    {
        // Firing, reloading and weapon changes are the hands' business (and in the end the server's); only the body moves here.
        input.Buttons &= InputButtons.Jump;
        input.WeaponSlot = 0;
        _body.IsAlive = true;
        _body.Health = _body.MaxHealth;
        _sim.SetInput(_body.Id, input);
        _sim.Step();
    }
}
