using System.Numerics;
using Vexa.Engine;
using Vexa.Engine.Animation;
using Vexa.Engine.Audio;
using Vexa.Engine.Random;
using Vexa.Engine.Spatial;
using Vexa.Match.Simulation;

namespace Vexa.Game.Match.Play;

/// <summary>
/// A bot in the scene. The match simulation's <see cref="BotPilot"/> does its thinking; this
/// shows what it decided (target, goal, cover) and plays its reload as an animation on the
/// upper-body layer, heard through <see cref="vx_AnimatorReloadEvent"/>. Switched off, the bot
/// stands where it is and holds its fire.
/// </summary>
public sealed class BotBrain : Trait
{
    public const string ReloadState = "Reload";
    public const string IdleState = "Idle";

    public Combatant Self => Owner.Get<Combatant>()!;

    public StateAnimator Animator { get; } = MakeAnimator();

    /// <summary>The match's play time: a paused match stops the animation where it stands.</summary>
    public MatchClock Clock { get; set; } = new();

    /// <summary>The bot's body in the simulation, once it has joined.</summary>
    public FighterState? State { get; set; }

    public BotPilot? Pilot { get; set; }

    /// <summary>Finds the scene's fighter for a simulation id.</summary>
    public Func<int, Combatant?> FindFighter { get; set; } = static _ => null;

    /// <summary>Heading in degrees about the up axis.</summary>
    public float Yaw => State?.Yaw ?? 0f;

    public Combatant? Target => Pilot is { Target: >= 0 } pilot ? FindFighter(pilot.Target) : null;

    public bool IsTakingCover => Pilot?.IsTakingCover ?? false;

    public Vector3 Destination => Pilot?.Goal ?? Placement.Of(Owner).Position;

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

    protected override void OnEnabled()
    {
        if (State is not null)
            State.IsBot = true;
    }

    protected override void OnDisabled()
    {
        if (State is null)
            return;
        State.IsBot = false;
        State.Input = new FighterInput { Yaw = State.Yaw, Pitch = State.Pitch };
    }

    /// <summary>Puts the bot at <paramref name="position"/> to plan afresh from there.</summary>
    public void Restart(Vector3 position) => MatchSession.Of(World)?.Teleport(Self, position, Yaw);

    /// <summary>The simulation started this bot's reload: the upper body plays it.</summary>
    public void PlayReload() => Animator.Play(ReloadState, vx_AnimatorReloadEvent.ReloadLayer);

    protected override void OnFrame()
    {
        if (Clock.IsRunning)
            Animator.Advance(Clock.DeltaTime);
    }
}
