using System.Numerics;
using Vexa.Engine;
using Vexa.Engine.Animation;
using Vexa.Engine.Audio;
using Vexa.Engine.Random;
using Vexa.Engine.Spatial;

namespace Vexa.Game.Match.Play;

/// <summary>
/// A bot: walks between the arena's points, turns on the nearest enemy it can see, shoots with
/// a spread that grows as the weapon's accuracy falls, and runs for the nearest cover when hurt.
/// Its reload is an animation on the upper-body layer; the magazine fills when that state ends.
/// </summary>
public sealed class BotBrain : Trait
{
    public const string ReloadState = "Reload";
    public const string IdleState = "Idle";
    private const float LookInterval = 0.3f;
    private const float SightRange = 45f;

    private readonly Action<bool, StateAnimator, AnimStateInfo> _onReload;
    private Combatant? _target;
    private float _nextLook;
    private int _waypoint;

    public BotBrain() => _onReload = OnReload;

    public Combatant Self => Owner.Get<Combatant>()!;

    public StateAnimator Animator { get; } = MakeAnimator();

    public MatchArena? Arena { get; set; }

    public ShotResolver? Shots { get; set; }

    /// <summary>The match's play time: a paused match stops the bot where it stands.</summary>
    public MatchClock Clock { get; set; } = new();

    public IReadOnlyList<Combatant> Fighters { get; set; } = [];

    public RandomSource Random { get; set; } = new(1);

    public float Speed { get; set; } = 3f;

    public SoundClip? ShotSound { get; set; }

    public SoundSystem Sounds { get; set; } = SoundSystem.Default;

    /// <summary>Heading in degrees about the up axis.</summary>
    public float Yaw { get; private set; }

    public Combatant? Target => _target;

    public bool IsTakingCover { get; private set; }

    public Vector3 Destination { get; private set; }

    /// <summary>A base layer and an upper-body layer (1), both idling; the reload state is added per weapon.</summary>
    public static StateAnimator MakeAnimator()
    {
        var animator = new StateAnimator();
        animator.AddLayer("Base", IdleState);
        animator.AddState(0, new AnimState(IdleState, 1f, loops: true));
        animator.AddLayer("UpperBody", IdleState);
        animator.AddState(1, new AnimState(IdleState, 1f, loops: true));
        return animator;
    }

    protected override void OnCreated()
    {
        var reload = Self.Weapon?.Gun.ReloadTime ?? 2f;
        Animator.AddState(vx_AnimatorReloadEvent.ReloadLayer, new AnimState(ReloadState, Math.Max(0.1f, reload), next: IdleState));
        Animator.AddListener(vx_AnimatorReloadEvent.ReloadLayer, ReloadState, new vx_AnimatorReloadEvent());
    }

    protected override void OnEnabled() => vx_AnimatorReloadEvent.OnTPReload += _onReload;

    protected override void OnDisabled() => vx_AnimatorReloadEvent.OnTPReload -= _onReload;

    /// <summary>Sends the bot to its next patrol point.</summary>
    public void Restart(Vector3 position)
    {
        Placement.Of(Owner).Position = position;
        _target = null;
        IsTakingCover = false;
        PickWaypoint();
    }

    protected override void OnFrame()
    {
        if (!Clock.IsRunning)
            return;
        var dt = Clock.DeltaTime;
        Animator.Advance(dt);
        var self = Self;
        if (!self.IsAlive)
            return;
        var now = Clock.Time;
        if (now >= _nextLook)
        {
            _nextLook = now + LookInterval;
            _target = FindTarget(self);
            if (!IsTakingCover && self.Health < self.MaxHealth * 0.5f && Arena is { } arena)
            {
                IsTakingCover = true;
                Destination = arena.NearestCover(Placement.Of(Owner).Position);
            }
        }
        if (_target is { IsAlive: true } target)
        {
            Face(target.Eyes?.Position ?? Placement.WorldPositionOf(target.Owner));
            Shoot(self, target, now);
        }
        if (IsTakingCover || _target is null)
            Walk(dt);
    }

    private void Shoot(Combatant self, Combatant target, float now)
    {
        var gun = self.Weapon;
        if (gun is null || Shots is null)
            return;
        if (!gun.IsReloading && !gun.IsMelee && gun.Magazine <= 0)
        {
            if (gun.StartReload(now))
                Animator.Play(ReloadState, vx_AnimatorReloadEvent.ReloadLayer);
            return;
        }
        if (!gun.TryFire(now, pressed: true, held: true))
            return;
        var eyes = self.Eyes?.Position ?? Placement.Of(Owner).Position;
        var aim = (target.Eyes?.Position ?? Placement.WorldPositionOf(target.Owner)) - new Vector3(0f, 0.3f, 0f);
        var direction = Vector3.Normalize(aim - eyes);
        // Accuracy 5 is nearly true; 1 sprays about 8 degrees either way.
        var spread = (6 - Math.Clamp(gun.Gun.Accuracy, 1, 5)) * 2f * (MathF.PI / 180f);
        var tilt = Quaternion.CreateFromYawPitchRoll(Random.Range(-spread, spread), Random.Range(-spread, spread), 0f);
        if (ShotSound is not null)
            Sounds.PlayOnceAt(ShotSound, eyes, 0.6f);
        Shots.Fire(self, eyes, Vector3.Transform(direction, tilt), out _);
    }

    private void OnReload(bool started, StateAnimator animator, AnimStateInfo state)
    {
        if (!started && animator == Animator && state.IsNamed(ReloadState))
            Self.Weapon?.FinishReload();
    }

    private Combatant? FindTarget(Combatant self)
    {
        var eyes = self.Eyes?.Position ?? Placement.Of(Owner).Position;
        Combatant? best = null;
        var bestDistance = SightRange;
        var space = CollisionSpace.Of(World);
        for (var i = 0; i < Fighters.Count; i++)
        {
            var other = Fighters[i];
            if (other == self || !other.IsAlive || other.Team == self.Team)
                continue;
            var to = (other.Eyes?.Position ?? Placement.WorldPositionOf(other.Owner)) - eyes;
            var distance = to.Length();
            if (distance >= bestDistance || distance < 0.01f)
                continue;
            if (space.CastRay(eyes, to / distance, distance, MatchLayers.SolidMask, out _))
                continue;
            best = other;
            bestDistance = distance;
        }
        return best;
    }

    private void Walk(float dt)
    {
        var place = Placement.Of(Owner);
        var to = Destination - place.Position;
        to.Y = 0f;
        var distance = to.Length();
        if (distance < 0.3f)
        {
            if (IsTakingCover)
                return;
            PickWaypoint();
            return;
        }
        var step = Math.Min(distance, Speed * dt);
        place.Position += to / distance * step;
        if (_target is null)
            Face(Destination);
    }

    private void Face(Vector3 point)
    {
        var place = Placement.Of(Owner);
        var to = point - place.Position;
        if (to.X * to.X + to.Z * to.Z < 1e-4f)
            return;
        Yaw = MathF.Atan2(-to.X, -to.Z) * (180f / MathF.PI);
        place.Rotation = WorldAxes.Yaw(Yaw);
    }

    private void PickWaypoint()
    {
        if (Arena is null || Arena.Waypoints.Count == 0)
        {
            Destination = Placement.Of(Owner).Position;
            return;
        }
        _waypoint = Random.Range(0, Arena.Waypoints.Count);
        Destination = Arena.Waypoints[_waypoint];
    }
}
