using System.Numerics;

namespace Vexa.Engine.Audio;

/// <summary>
/// Where sounds actually go. The desktop plugs in its audio device; headless runs use
/// <see cref="SilentSoundBackend"/>. Called on the main thread.
/// </summary>
public interface ISoundBackend
{
    /// <summary>The emitter started its clip from the beginning.</summary>
    void Started(SoundEmitter emitter);

    /// <summary>The emitter stopped, by a call or because its clip ended.</summary>
    void Stopped(SoundEmitter emitter);

    /// <summary>Volume, loop, spatial flag or position of a playing emitter changed.</summary>
    void Changed(SoundEmitter emitter);

    /// <summary>Plays <paramref name="clip"/> once, by itself, at the volume it is heard at; <paramref name="point"/> is null for a flat (non-positional) sound.</summary>
    void PlayedOnce(SoundClip clip, Vector3? point, float volume);

    /// <summary>The master or the music volume changed: playing emitters are heard at <see cref="SoundEmitter.HeardVolume"/> from now on.</summary>
    void VolumesChanged()
    {
    }
}
