using Vexa.Engine;
using Vexa.Engine.Audio;
using Vexa.Engine.Logging;
using Vexa.Engine.Spatial;

namespace Vexa.Game.Setup;

/// <summary>The game's two pieces of music.</summary>
public enum MusicTrack
{
    /// <summary>Sign-in, lobby, clans, admin panel: calm, so the menus can be read over it.</summary>
    Lobby,

    /// <summary>Any match, offline or online: faster and driving.</summary>
    Match,
}

/// <summary>
/// The music, made by our own code the first time a world asks for it (the game ships no
/// recordings), and kept for the whole run: a scene that plays it again gets the same clip, so
/// the sound device holds each track once however many matches are played. Both tracks loop
/// seamlessly: every note has died away before the loop's end.
/// </summary>
public sealed class MusicTracks
{
    public const int Rate = 22050;

    /// <summary>The track's own level under the music volume: the lobby sits lower than a match.</summary>
    public const float LobbyLevel = 0.3f;

    public const float MatchLevel = 0.35f;

    /// <summary>Name of the object that plays a scene's music.</summary>
    public const string ObjectName = "Music";

    private readonly Dictionary<MusicTrack, SoundClip> _clips = [];

    public static MusicTracks Of(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return world.Services.GetOrAdd(static _ => new MusicTracks());
    }

    public SoundClip Clip(MusicTrack track)
    {
        if (!_clips.TryGetValue(track, out var clip))
        {
            clip = track == MusicTrack.Lobby ? LobbyTune() : MatchTune();
            _clips[track] = clip;
        }
        return clip;
    }

    public static float LevelOf(MusicTrack track) => track == MusicTrack.Lobby ? LobbyLevel : MatchLevel;

    /// <summary>Makes <paramref name="source"/> play <paramref name="track"/>: its clip, looping, on the music channel.</summary>
    public static void Attach(World world, SoundSource source, MusicTrack track)
    {
        ArgumentNullException.ThrowIfNull(source);
        source.Clip = Of(world).Clip(track);
        source.Emitter.Loop = true;
        source.Emitter.Channel = SoundChannel.Music;
    }

    /// <summary>
    /// Gives the scene being built its music: an object that fades <paramref name="track"/> in to
    /// its level once the scene is up, and stops with the scene.
    /// </summary>
    public static SoundSource PlayIn(World world, MusicTrack track)
    {
        ArgumentNullException.ThrowIfNull(world);
        // Built switched off: the cue starts on switch-on and must see its settings first.
        var music = world.Create(ObjectName);
        music.SetSelfActive(false);
        var source = music.Add<SoundSource>();
        Attach(world, source, track);
        music.Add<MusicCue>().Level = LevelOf(track);
        music.SetSelfActive(true);
        Log.Info("Music: " + track.ToString().ToLowerInvariant() + " track.");
        return source;
    }

    // A minor, F, C, G at 80 beats a minute: a soft pad, a plucked arpeggio in eighths and a low
    // root on each beat. 16 bars of 3 s, 48 s in all.
    private static SoundClip LobbyTune()
    {
        const float beat = 0.75f;
        const float bar = beat * 4f;
        float[][] chords = [[220f, 261.63f, 329.63f], [174.61f, 220f, 261.63f], [261.63f, 329.63f, 392f], [196f, 246.94f, 293.66f]];
        // The arpeggio's walk through the chord over a bar of eighths, rising then falling.
        int[] walk = [0, 1, 2, 1, 2, 0, 1, 2];
        var samples = new float[(int)(bar * 16 * Rate)];
        for (var b = 0; b < 16; b++)
        {
            var chord = chords[b % 4];
            var start = b * bar;
            foreach (var f in chord)
            {
                AddPad(samples, start, bar, f, 0.16f);
            }
            for (var e = 0; e < 8; e++)
            {
                // Every other pass up an octave, so the loop does not tire as fast.
                var octave = b % 8 < 4 ? 2f : 4f;
                AddPluck(samples, start + (e * beat / 2f), beat / 2f, chord[walk[e]] * octave / 2f, 0.22f, 7f);
            }
            for (var q = 0; q < 4; q++)
            {
                AddPluck(samples, start + (q * beat), beat, chord[0] / 2f, 0.28f, 4f);
            }
        }
        return Finish("LobbyMusic", samples);
    }

    // A minor, A minor, F, G at 128 beats a minute: a kick on every beat, hats on the off-beats,
    // a driving bass in eighths and short chord stabs on two and four. 8 bars of 1.875 s, 15 s.
    private static SoundClip MatchTune()
    {
        const float beat = 60f / 128f;
        const float bar = beat * 4f;
        float[] roots = [110f, 110f, 87.31f, 98f];
        float[][] stabs = [[220f, 261.63f, 329.63f], [220f, 261.63f, 329.63f], [174.61f, 220f, 261.63f], [196f, 246.94f, 293.66f]];
        var samples = new float[(int)(bar * 8 * Rate)];
        var noise = new Random(31);
        for (var b = 0; b < 8; b++)
        {
            var start = b * bar;
            var root = roots[(b / 2) % 4];
            var stab = stabs[(b / 2) % 4];
            for (var q = 0; q < 4; q++)
            {
                var at = start + (q * beat);
                AddKick(samples, at, beat * 0.8f);
                AddHat(samples, at + (beat / 2f), beat * 0.4f, noise);
                if (q % 2 == 1)
                {
                    foreach (var f in stab)
                    {
                        AddPluck(samples, at, beat * 0.9f, f, 0.09f, 9f);
                    }
                }
            }
            for (var e = 0; e < 8; e++)
            {
                // The bass jumps the octave on the last eighth of each bar.
                AddBass(samples, start + (e * beat / 2f), beat / 2f, e == 7 ? root * 2f : root);
            }
        }
        return Finish("MatchMusic", samples);
    }

    /// <summary>A chord tone that swells in and dies away within <paramref name="length"/>.</summary>
    private static void AddPad(float[] samples, float start, float length, float frequency, float level) =>
        Add(samples, start, length, (t, _) =>
        {
            var swell = MathF.Sin(MathF.PI * t / length);
            return level * swell * swell * (MathF.Sin(Tau * frequency * t) + (0.3f * MathF.Sin(Tau * frequency * 2f * t)));
        });

    /// <summary>A plucked note: a fast attack, an exponential decay and a closing fade.</summary>
    private static void AddPluck(float[] samples, float start, float length, float frequency, float level, float decay) =>
        Add(samples, start, length, (t, fade) =>
            level * fade * MathF.Exp(-t * decay) * (MathF.Sin(Tau * frequency * t) + (0.25f * MathF.Sin(Tau * frequency * 3f * t))));

    private static void AddKick(float[] samples, float start, float length) =>
        Add(samples, start, length, (t, fade) =>
        {
            // The pitch falls from 150 to 50 Hz; its phase is the integral of that fall.
            var phase = Tau * ((50f * t) + (100f / 30f * (1f - MathF.Exp(-30f * t))));
            return 0.55f * fade * MathF.Exp(-t * 9f) * MathF.Sin(phase);
        });

    private static void AddHat(float[] samples, float start, float length, Random noise) =>
        Add(samples, start, length, (t, fade) => 0.07f * fade * MathF.Exp(-t * 45f) * ((float)noise.NextDouble() * 2f - 1f));

    private static void AddBass(float[] samples, float start, float length, float frequency) =>
        Add(samples, start, length, (t, fade) =>
        {
            var tone = MathF.Sin(Tau * frequency * t) + (0.5f * MathF.Sin(Tau * frequency * 2f * t)) + (0.25f * MathF.Sin(Tau * frequency * 3f * t));
            return 0.2f * fade * MathF.Exp(-t * 5f) * tone;
        });

    private const float Tau = 2f * MathF.PI;

    /// <summary>
    /// Mixes one note into <paramref name="samples"/>. The note is handed its time and a fade that
    /// rises over the first 3 ms and falls over the last 10 ms, so no note starts or ends with a click.
    /// </summary>
    private static void Add(float[] samples, float start, float length, Func<float, float, float> note)
    {
        var first = (int)(start * Rate);
        var count = Math.Min((int)(length * Rate), samples.Length - first);
        for (var i = 0; i < count; i++)
        {
            var t = (float)i / Rate;
            var fade = Math.Min(Math.Min(t / 0.003f, (length - t) / 0.01f), 1f);
            samples[first + i] += note(t, fade);
        }
    }

    /// <summary>Brings the loudest sample to 0.9, whatever the notes added up to.</summary>
    private static SoundClip Finish(string name, float[] samples)
    {
        var peak = 0f;
        foreach (var s in samples)
        {
            peak = Math.Max(peak, MathF.Abs(s));
        }
        if (peak > 0f)
        {
            var gain = 0.9f / peak;
            for (var i = 0; i < samples.Length; i++)
            {
                samples[i] *= gain;
            }
        }
        return new SoundClip(name, samples, Rate);
    }
}

/// <summary>Starts its object's music after a short wait and raises it to <see cref="Level"/>, each time the object is switched on.</summary>
public sealed class MusicCue : Trait
{
    public float Level = 1f;
    public float DelaySeconds = 0.3f;
    public float FadeSeconds = 2f;

    private SoundSource? _source;
    private float _elapsed;

    protected override void OnEnabled()
    {
        _source = Owner.Get<SoundSource>();
        _elapsed = 0f;
        if (_source is not null)
        {
            _source.Volume = 0f;
        }
    }

    protected override void OnFrame()
    {
        if (_source is null || _elapsed > DelaySeconds + FadeSeconds)
        {
            return;
        }
        _elapsed += World.Clock.DeltaTime;
        if (_elapsed < DelaySeconds)
        {
            return;
        }
        if (!_source.IsPlaying)
        {
            _source.Play();
        }
        var rise = FadeSeconds > 0f ? Math.Clamp((_elapsed - DelaySeconds) / FadeSeconds, 0f, 1f) : 1f;
        _source.Volume = Level * rise;
    }
}
