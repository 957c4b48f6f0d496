using System.Numerics;
using Vexa.Engine.Logging;

namespace Vexa.Engine.Audio;

/// <summary>Plays nothing; says so once in the log, the first time a sound is asked for.</summary>
public sealed class SilentSoundBackend : ISoundBackend
{
    private int _told;

    public void Started(SoundEmitter emitter) => TellOnce();

    public void Stopped(SoundEmitter emitter)
    {
    }

    public void Changed(SoundEmitter emitter)
    {
    }

    public void PlayedOnce(SoundClip clip, Vector3? point, float volume) => TellOnce();

    private void TellOnce()
    {
        if (Interlocked.Exchange(ref _told, 1) == 0)
            Log.Info("No audio device: sounds are not played");
    }
}
