using System.Numerics;
using Vexa.Engine;
using Vexa.Engine.Audio;
using Vexa.Engine.Spatial;
using Vexa.Template.Match;

namespace Vexa.Game.Match.Play;

/// <summary>
/// What the player's view does on its own: bobs with the walk (the weapon bob settings), plays a
/// foot step each stride from the foot-steps library, and shakes on a hit with a shaker preset.
/// Sits on the camera object; its placement is offset from the head.
/// </summary>
public sealed class ViewEffects : Trait
{
    public const float StrideLength = 2.2f;

    private float _bobPhase;
    private float _lastTravelled;
    private int _stepIndex;
    private ShakerPresent? _shake;
    private float _shakeStarted;

    public FirstPersonController? Controller { get; set; }

    public vx_WeaponBobSettings Bob { get; set; } = new();

    public vx_FootStepsLibrary FootSteps { get; set; } = new();

    public SoundSystem Sounds { get; set; } = SoundSystem.Default;

    public int StepsPlayed { get; private set; }

    public Vector3 ShakeOffset { get; private set; }

    public Vector3 BobOffset { get; private set; }

    public bool IsShaking => _shake is not null;

    /// <summary>Starts <paramref name="preset"/>'s shake, replacing one under way.</summary>
    public void Shake(ShakerPresent preset)
    {
        ArgumentNullException.ThrowIfNull(preset);
        _shake = preset;
        _shakeStarted = World.Clock.Time;
    }

    protected override void OnFrame()
    {
        var dt = World.Clock.DeltaTime;
        var now = World.Clock.Time;
        UpdateBob(dt);
        UpdateSteps();
        UpdateShake(now);
        Placement.Of(Owner).LocalPosition = BobOffset + ShakeOffset;
    }

    private void UpdateBob(float dt)
    {
        var speed = Controller is { IsGrounded: true } c ? c.HorizontalSpeed : 0f;
        var walking = speed > 0.5f;
        // The phase keeps running when standing or in the air, at the idle rate, so changing
        // between the two never jumps.
        _bobPhase += dt * (walking ? speed * Bob.WalkSpeedMultiplier * 2f : Bob.idleBobbingSpeed * 10f);
        var amount = walking ? Bob.WalkOscillationAmount : Bob.WalkOscillationAmount * 0.15f;
        // The absolute sine lifts the view twice for each full side-to-side sway and never takes
        // it below rest.
        var target = new Vector3(MathF.Cos(_bobPhase) * amount * 0.5f, MathF.Abs(MathF.Sin(_bobPhase)) * amount, 0f);
        // The clamp keeps a long frame from overshooting the target.
        var blend = Math.Clamp(dt * Bob.WalkLerpSpeed * 4f, 0f, 1f);
        BobOffset = Vector3.Lerp(BobOffset, target, blend);
    }

    private void UpdateSteps()
    {
        if (Controller is null)
            return;
        var travelled = Controller.Travelled;
        if (travelled - _lastTravelled < StrideLength)
            return;
        // Distance beyond the stride is dropped: a step taken at 2.5 puts the next at 4.7, with at
        // most one per frame.
        _lastTravelled = travelled;
        var sounds = FootSteps.m_FootstepSounds;
        // Counted even when the library holds no sounds.
        StepsPlayed++;
        if (sounds.Count == 0)
            return;
        _stepIndex = (_stepIndex + 1) % sounds.Count;
        Sounds.PlayOnceAt(sounds[_stepIndex], Placement.WorldPositionOf(Controller.Owner), 0.5f);
    }

    private void UpdateShake(float now)
    {
        if (_shake is not { } preset)
        {
            ShakeOffset = Vector3.Zero;
            return;
        }
        var t = now - _shakeStarted;
        if (t >= preset.Duration || preset.Duration <= 0f)
        {
            _shake = null;
            ShakeOffset = Vector3.Zero;
            return;
        }
        ShakeOffset = ShakeAt(preset, t);
    }

    /// <summary>How far <paramref name="preset"/>'s shake has moved the view <paramref name="t"/> seconds after it began.</summary>
    public static Vector3 ShakeAt(ShakerPresent preset, float t) => ViewSway.ShakeAt(preset, t);
}
