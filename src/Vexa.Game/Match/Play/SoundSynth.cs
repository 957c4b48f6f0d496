using Vexa.Engine.Audio;

namespace Vexa.Game.Match.Play;

/// <summary>
/// The match's sounds, made from sine waves and noise when the scene starts so the game ships no
/// recordings. Mono, 22 050 Hz.
/// </summary>
public static class SoundSynth
{
    public const int Rate = 22050;

    /// <summary>
    /// The shot of a kind of weapon: a rifle's short crack, a pistol's higher snap, a shotgun's
    /// long low boom, a sniper's hard crack with a tail, a knife's swish.
    /// </summary>
    public static SoundClip ShotOf(Vexa.Match.GunType kind)
    {
        var name = "Shot" + kind;
        return kind switch
        {
            Vexa.Match.GunType.Pistol => Make(name, 0.14f, 21, (t, noise) => Decay(t, 32f) * ((noise * 0.6f) + (0.4f * MathF.Sin(2f * MathF.PI * 320f * (1f - t) * t)))),
            Vexa.Match.GunType.Shotgun => Make(name, 0.45f, 22, (t, noise) => Decay(t, 9f) * ((noise * 0.85f) + (0.35f * MathF.Sin(2f * MathF.PI * 70f * t)))),
            Vexa.Match.GunType.Sniper => Make(name, 0.6f, 23, (t, noise) => (Decay(t, 40f) * noise) + (Decay(t, 5f) * 0.3f * MathF.Sin(2f * MathF.PI * 95f * t))),
            Vexa.Match.GunType.Burst => Make(name, 0.12f, 24, (t, noise) => Decay(t, 35f) * ((noise * 0.65f) + (0.35f * MathF.Sin(2f * MathF.PI * 230f * (1f - t) * t)))),
            Vexa.Match.GunType.Knife => Make(name, 0.2f, 25, (t, noise) => MathF.Sin(MathF.PI * t / 0.2f) * 0.4f * noise * MathF.Sin(2f * MathF.PI * 900f * t)),
            _ => Make(name, 0.16f, 26, (t, noise) => Decay(t, 28f) * ((noise * 0.7f) + (0.3f * MathF.Sin(2f * MathF.PI * 170f * (1f - t) * t)))),
        };
    }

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
