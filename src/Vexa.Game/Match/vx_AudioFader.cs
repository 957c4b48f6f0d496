using System.Collections;
using Vexa.Engine;
using Vexa.Engine.Animation;
using Vexa.Engine.Logging;
using Vexa.Engine.Spatial;
using Vexa.Engine.Tasks;

namespace Vexa.Game.Match;

/// <summary>
/// Fades its object's sound in each time it is switched on: silent through <see cref="Delay"/>,
/// then playing and rising along <see cref="FadeInCurve"/> over <see cref="FadeDutation"/> seconds.
/// </summary>
public sealed class vx_AudioFader : Trait
{
    public float TargetVolume = 1f;
    public float Delay;
    public bool FadeInOnStart = true;
    public float FadeDutation = 1f;
    public Curve FadeInCurve = Curve.EaseInOut();

    private SoundSource? ASource;
    private TaskHandle? _fade;

    protected override void OnEnabled()
    {
        ASource = Owner.Get<SoundSource>();
        if (FadeInOnStart)
            FadeIn();
    }

    /// <summary>Starts the fade, replacing one still running from an earlier switch-on.</summary>
    public void FadeIn()
    {
        ASource ??= Owner.Get<SoundSource>();
        if (ASource is null)
        {
            Log.Warning($"Audio fader on '{Owner.Name}' has no sound source to fade.");
            return;
        }
        StopTask(_fade);
        _fade = StartTask(Fade(ASource));
    }

    private IEnumerator Fade(SoundSource source)
    {
        source.Volume = 0f;
        if (Delay > 0f)
            yield return new WaitSeconds(Delay);
        source.Play();
        if (!(FadeDutation > 0f))
        {
            // No time to fade over: straight to the end of the curve rather than dividing by zero.
            source.Volume = VolumeAt(1f);
            yield break;
        }
        var progress = 0f;
        do
        {
            progress += FrameTime / FadeDutation;
            source.Volume = VolumeAt(progress);
            yield return null;
        }
        while (progress < 1f);
    }

    /// <summary>
    /// The duration of the frame being run. A fade started between frames (a scene switching
    /// the music on) has no frame yet, so its first step is 0 rather than the last frame's length.
    /// </summary>
    private float FrameTime => World.IsInFrame ? World.Clock.DeltaTime : 0f;

    /// <summary>The curve scales the target, kept between silence and the target.</summary>
    private float VolumeAt(float progress)
    {
        var target = Math.Clamp(TargetVolume, 0f, 1f);
        return Math.Clamp(FadeInCurve.Evaluate(progress), 0f, 1f) * target;
    }
}
