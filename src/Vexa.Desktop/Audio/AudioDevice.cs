using Raylib_cs;
using Vexa.Engine.Logging;

namespace Vexa.Desktop.Audio;

/// <summary>Opens the sound device if the machine has one; without one the game runs silent after one log line.</summary>
public sealed class AudioDevice : IDisposable
{
    private AudioDevice(bool ready) => IsReady = ready;

    public bool IsReady { get; }

    public static AudioDevice Open()
    {
        AlsaMessages.Silence();
        Raylib.InitAudioDevice();
        var ready = Raylib.IsAudioDeviceReady();
        if (!ready)
        {
            Log.Info("Audio: no sound device found; the game runs without sound.");
        }
        return new AudioDevice(ready);
    }

    public void Dispose()
    {
        if (IsReady)
        {
            Raylib.CloseAudioDevice();
        }
    }
}
