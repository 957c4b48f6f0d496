using System.Numerics;
using Vexa.Engine.Audio;
using Vexa.Template.Match;

namespace Vexa.Game.Match.Play;

/// <summary>
/// What the player's view does on its own while they walk: it bobs with the stride (the weapon bob
/// settings), a foot step sounds each stride from the foot-steps library, and it shakes on a hit
/// with a shaker preset. Moved on by the match's own time, so a paused match holds the view.
/// </summary>
public sealed class ViewSway
{
    public const float StrideLength = 2.2f;

    // Farther than a body walks in one frame: a respawn or a correction, not a stride.
    private const float LongestFrameWalk = 2f;

    private float _bobPhase;
    private float _walked;
    private float _lastStepAt;
    private Vector3? _lastFeet;
    private int _stepIndex;

    public vx_WeaponBobSettings Bob { get; set; } = new();

    public vx_FootStepsLibrary FootSteps { get; set; } = new();

    public SoundSystem Sounds { get; set; } = SoundSystem.Default;

    /// <summary>Foot steps sounded so far.</summary>
    public int StepsPlayed { get; private set; }

    /// <summary>How far the walk moves the view now.</summary>
    public Vector3 BobOffset { get; private set; }

    /// <summary>
    /// One frame of <paramref name="seconds"/> of play for a body at <paramref name="feet"/> moving
    /// by <paramref name="velocity"/>, on the ground or not, alive or not; no time, no change.
    /// </summary>
    public void Advance(float seconds, Vector3 feet, Vector3 velocity, bool grounded, bool alive)
    {
        if (seconds <= 0f)
            return;
        var speed = grounded && alive ? new Vector2(velocity.X, velocity.Z).Length() : 0f;
        var walking = speed > 0.5f;
        _bobPhase += seconds * (walking ? speed * Bob.WalkSpeedMultiplier * 2f : Bob.idleBobbingSpeed * 10f);
        var amount = walking ? Bob.WalkOscillationAmount : Bob.WalkOscillationAmount * 0.15f;
        var target = new Vector3(MathF.Cos(_bobPhase) * amount * 0.5f, MathF.Abs(MathF.Sin(_bobPhase)) * amount, 0f);
        var blend = Math.Clamp(seconds * Bob.WalkLerpSpeed * 4f, 0f, 1f);
        BobOffset = Vector3.Lerp(BobOffset, target, blend);
        var moved = _lastFeet is { } last ? new Vector2(feet.X - last.X, feet.Z - last.Z).Length() : 0f;
        _lastFeet = feet;
        if (!grounded || !alive || moved > LongestFrameWalk)
            return;
        _walked += moved;
        if (_walked - _lastStepAt < StrideLength)
            return;
        _lastStepAt = _walked;
        StepsPlayed++;
        var sounds = FootSteps.m_FootstepSounds;
        if (sounds.Count == 0)
            return;
        _stepIndex = (_stepIndex + 1) % sounds.Count;
        Sounds.PlayOnceAt(sounds[_stepIndex], feet, 0.5f);
    }

    /// <summary>
    /// How far <paramref name="preset"/>'s shake has moved the view <paramref name="t"/> seconds
    /// after it began: fading in, then out over its duration; nothing once it is over.
    /// </summary>
    public static Vector3 ShakeAt(ShakerPresent preset, float t)
    {
        ArgumentNullException.ThrowIfNull(preset);
        if (t < 0f || t >= preset.Duration || preset.Duration <= 0f)
            return Vector3.Zero;
        var fadeIn = preset.fadeInTime > 0f ? Math.Min(1f, t / preset.fadeInTime) : 1f;
        var fadeOut = 1f - (t / preset.Duration);
        var strength = preset.amplitude * preset.influence * 0.05f * fadeIn * fadeOut;
        var x = 0f;
        var y = 0f;
        var frequency = preset.frequency * 20f;
        var weight = 1f;
        for (var octave = 0; octave < Math.Max(1, preset.octaves); octave++)
        {
            x += weight * MathF.Sin(t * frequency * 6.1f);
            y += weight * MathF.Cos(t * frequency * 4.7f);
            weight *= preset.persistance;
            frequency *= Math.Max(1f, preset.lacunarity * 0.1f);
        }
        return new Vector3(x, y, 0f) * strength;
    }
}
