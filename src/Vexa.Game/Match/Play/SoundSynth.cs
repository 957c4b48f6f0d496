using Vexa.Engine.Audio;

namespace Vexa.Game.Match.Play;

/// <summary>
/// The match's sounds, made from sine waves and noise when the scene starts so the game ships no
/// recordings. Mono, 22 050 Hz.
/// </summary>
public static class SoundSynth
{
    public const int Rate = 22050;

    /// <summary>A noise burst with a falling tone under it: a gun shot.</summary>
    public static SoundClip Shot(string name, float pitch, int seed) =>
        Make(name, 0.18f, seed, (t, noise) => Decay(t, 25f) * ((noise * 0.7f) + (0.3f * MathF.Sin(2f * MathF.PI * pitch * (1f - t) * t))));

    /// <summary>A short thump: one foot step.</summary>
    public static SoundClip Step(string name, float pitch, int seed) =>
        Make(name, 0.09f, seed, (t, noise) => Decay(t, 45f) * ((noise * 0.25f) + (0.5f * MathF.Sin(2f * MathF.PI * pitch * t))));

    /// <summary>A rising sweep: the jump pad.</summary>
    public static SoundClip Sweep(string name) =>
        Make(name, 0.35f, 3, (t, _) => Decay(t, 6f) * 0.6f * MathF.Sin(2f * MathF.PI * (200f + (900f * t)) * t));

    /// <summary>A bright tick: a hit marker.</summary>
    public static SoundClip Tick(string name) =>
        Make(name, 0.06f, 4, (t, _) => Decay(t, 60f) * 0.6f * MathF.Sin(2f * MathF.PI * 1800f * t));

    /// <summary>A slow loop of two chords over a low drone, for the music.</summary>
    public static SoundClip Music(string name)
    {
        return Make(name, 8f, 5, (t, _) =>
        {
            var chord = t % 4f < 2f ? 1f : 1.189f;
            var pad = MathF.Sin(2f * MathF.PI * 110f * chord * t) + (0.5f * MathF.Sin(2f * MathF.PI * 165f * chord * t));
            var drone = 0.6f * MathF.Sin(2f * MathF.PI * 55f * t);
            var pulse = 0.5f + (0.5f * MathF.Sin(2f * MathF.PI * 2f * t));
            return 0.12f * ((pad * pulse) + drone);
        });
    }

    private static float Decay(float t, float rate) => MathF.Exp(-t * rate);

    private static SoundClip Make(string name, float seconds, int seed, Func<float, float, float> wave)
    {
        var count = (int)(seconds * Rate);
        var samples = new float[count];
        var random = new System.Random(seed);
        for (var i = 0; i < count; i++)
        {
            var t = (float)i / Rate;
            var noise = (float)((random.NextDouble() * 2.0) - 1.0);
            samples[i] = Math.Clamp(wave(t, noise), -1f, 1f);
        }
        return new SoundClip(name, samples, Rate);
    }
}
