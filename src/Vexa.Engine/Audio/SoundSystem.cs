using System.Numerics;

namespace Vexa.Engine.Audio;

/// <summary>
/// The game's sound output: the backend every emitter plays through, plus one-shot sounds that
/// belong to no emitter (a jump pad's sound at its position).
/// </summary>
public sealed class SoundSystem(ISoundBackend? backend = null)
{
    /// <summary>The output of the running world, which the game uses when nobody hands it another; silent until
    /// the desktop sets a backend.</summary>
    /// <exception cref="InvalidOperationException">No world is current: a sound made there would play nowhere, unnoticed.</exception>
    public static SoundSystem Default => World.RequireCurrent("The sound output").Services.Get<SoundSystem>();

    public ISoundBackend Backend { get; set; } = backend ?? new SilentSoundBackend();

    /// <summary>0..1, above every sound.</summary>
    public float MasterVolume { get; private set; } = 1f;

    /// <summary>0..1, above the music channel only.</summary>
    public float MusicVolume { get; private set; } = 1f;

    /// <summary>Sets both volumes; sounds already playing follow at once.</summary>
    public void SetVolumes(float master, float music)
    {
        var m = Clamp(master);
        var u = Clamp(music);
        if (m == MasterVolume && u == MusicVolume)
            return;
        MasterVolume = m;
        MusicVolume = u;
        Backend.VolumesChanged();
    }

    /// <summary>The volume a sound of <paramref name="volume"/> on <paramref name="channel"/> is heard at: its own, times its channel's, times the master.</summary>
    public float Heard(float volume, SoundChannel channel = SoundChannel.Effects) =>
        Clamp(volume) * (channel == SoundChannel.Music ? MusicVolume : 1f) * MasterVolume;

    /// <summary>Plays <paramref name="clip"/> once as a positional sound at <paramref name="point"/>.</summary>
    public void PlayOnceAt(SoundClip clip, Vector3 point, float volume = 1f)
    {
        ArgumentNullException.ThrowIfNull(clip);
        Backend.PlayedOnce(clip, point, Heard(volume));
    }

    private static float Clamp(float value) => float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
}
