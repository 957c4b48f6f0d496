using Raylib_cs;
using Vexa.Engine.Logging;
using Vexa.Game.Scenes;

namespace Vexa.Desktop.Loop;

/// <summary>
/// Applies the player's options to the window and the sound device: the master volume at once,
/// full screen switched when it differs, and the window size when not in full screen. The music
/// volume is kept for the music channel; the mouse options are read by the match when it starts.
/// </summary>
public sealed class PlayerOptionsApplier
{
    private readonly bool _audio;

    public PlayerOptionsApplier(bool audio) => _audio = audio;

    /// <summary>The music volume last applied, for whatever plays music.</summary>
    public float MusicVolume { get; private set; } = 1f;

    public void Apply(PlayerOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (_audio)
        {
            Raylib.SetMasterVolume(Math.Clamp(options.MasterVolume, 0f, 1f));
        }
        MusicVolume = options.MusicVolume;
        if (options.FullScreen != Raylib.IsWindowFullscreen())
        {
            Raylib.ToggleFullscreen();
            Log.Info(options.FullScreen ? "Window: full screen." : "Window: back to a window.");
        }
        if (!options.FullScreen && (Raylib.GetScreenWidth() != options.WindowWidth || Raylib.GetScreenHeight() != options.WindowHeight))
        {
            Raylib.SetWindowSize(options.WindowWidth, options.WindowHeight);
        }
    }
}
