using System.Numerics;
using Vexa.Engine;
using Vexa.Match;
using Vexa.Match.Simulation;

namespace Vexa.Game.Match.Look;

/// <summary>
/// The shots in the air: a short bright streak that runs from the muzzle to where the round
/// ended, and a flash at the muzzle for a few hundredths of a second. Kept in fixed rings made at
/// load, so a firefight adds nothing per shot; when a ring is full the oldest entry gives way.
/// </summary>
public sealed class ShotTrails : Trait
{
    public const int Capacity = 64;

    /// <summary>How fast a streak's head runs, metres a second (slowed well below a real round so the eye catches it).</summary>
    public const float StreakSpeed = 220f;

    /// <summary>How long a streak is, metres.</summary>
    public const float StreakLength = 3.5f;

    public const float FlashSeconds = 0.05f;

    private readonly Streak[] _streaks = new Streak[Capacity];
    private readonly Flash[] _flashes = new Flash[Capacity];
    private int _nextStreak;
    private int _nextFlash;
    private int _shots;

    private int _lastStepTaken = -1;

    /// <summary>The events of the steps taken this frame, read after the frame's steps; none leaves the trails to <see cref="Add"/>.</summary>
    public Func<IReadOnlyList<MatchEvent>>? Source { get; set; }

    /// <summary>Where a fighter's muzzle is drawn now, by simulation id, or null to start at the round's own origin.</summary>
    public Func<int, Vector3?>? MuzzleOf { get; set; }

    public ReadOnlySpan<Streak> Streaks => _streaks;

    public ReadOnlySpan<Flash> Flashes => _flashes;

    /// <summary>One round left <paramref name="muzzle"/> and ended at <paramref name="end"/>.</summary>
    public void Add(Vector3 muzzle, Vector3 end, GunType kind)
    {
        // Blades and thrown grenades leave neither streak nor flash.
        if (kind is GunType.Knife or GunType.Grenade)
            return;
        var path = end - muzzle;
        var length = path.Length();
        _shots++;
        if (length > 0.5f)
        {
            _streaks[_nextStreak] = new Streak(muzzle, path / length, length, 0f, kind == GunType.Launcher ? 2.5f : 1f);
            _nextStreak = (_nextStreak + 1) % Capacity;
        }
        var direction = length > 1e-4f ? path / length : -Vector3.UnitZ;
        var size = kind switch
        {
            GunType.Shotgun or GunType.Launcher => 0.34f,
            GunType.Sniper => 0.3f,
            GunType.Pistol => 0.16f,
            _ => 0.22f,
        };
        // Each flash turned a little from the last, so a burst flickers instead of repeating one star.
        _flashes[_nextFlash] = new Flash(muzzle, direction, 0f, size, _shots * 0.9f);
        _nextFlash = (_nextFlash + 1) % Capacity;
    }

    /// <summary>
    /// Adds the shots among <paramref name="events"/>; <paramref name="muzzleOf"/> gives where each
    /// fighter's muzzle is drawn now (a shot leaves the eye in the simulation, the muzzle on screen).
    /// </summary>
    public void Take(IReadOnlyList<MatchEvent> events, Func<int, Vector3?>? muzzleOf = null)
    {
        ArgumentNullException.ThrowIfNull(events);
        for (var i = 0; i < events.Count; i++)
        {
            var e = events[i];
            if (e.Kind == MatchEventKind.ShotFired)
                Add(muzzleOf?.Invoke(e.Actor) ?? e.Origin, e.End, e.WeaponKind);
        }
    }

    /// <summary>Moves every live streak and flash on by <paramref name="seconds"/>.</summary>
    public void Advance(float seconds)
    {
        if (seconds <= 0f)
            return;
        for (var i = 0; i < Capacity; i++)
        {
            ref var s = ref _streaks[i];
            if (s.IsLive)
                s = s with { Age = s.Age + seconds };
            ref var f = ref _flashes[i];
            if (f.IsLive)
                f = f with { Age = f.Age + seconds };
        }
    }

    protected override void OnAfterFrame()
    {
        if (Source is { } source)
        {
            // A paused match keeps showing its last frame's events: each step is taken once.
            var events = source();
            var newest = _lastStepTaken;
            for (var i = 0; i < events.Count; i++)
            {
                var e = events[i];
                if (e.Step <= _lastStepTaken)
                    continue;
                newest = Math.Max(newest, e.Step);
                if (e.Kind == MatchEventKind.ShotFired)
                    Add(MuzzleOf?.Invoke(e.Actor) ?? e.Origin, e.End, e.WeaponKind);
            }
            _lastStepTaken = newest;
        }
        Advance(World.Clock.DeltaTime);
    }

    /// <summary>A round's streak: where it left, which way, how far it went and how old it is.</summary>
    public readonly record struct Streak(Vector3 From, Vector3 Direction, float Distance, float Age, float Width)
    {
        public bool IsLive => Distance > 0f && Age * StreakSpeed < Distance + StreakLength;

        /// <summary>The streak's tail and head now, both on the path.</summary>
        public (Vector3 Tail, Vector3 Head) Segment
        {
            get
            {
                var head = Math.Min(Distance, Age * StreakSpeed);
                var tail = Math.Clamp(head - StreakLength, 0f, Distance);
                return (From + (Direction * tail), From + (Direction * head));
            }
        }
    }

    /// <summary>A muzzle flash: where, which way the barrel pointed, its age, size and turn about the barrel.</summary>
    public readonly record struct Flash(Vector3 At, Vector3 Direction, float Age, float Size, float Roll)
    {
        public bool IsLive => Size > 0f && Age < FlashSeconds;

        /// <summary>1 when fired, falling to 0 at the end of the flash.</summary>
        public float Strength => IsLive ? 1f - (Age / FlashSeconds) : 0f;
    }
}
