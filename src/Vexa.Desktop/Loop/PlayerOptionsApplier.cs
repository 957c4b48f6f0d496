using Raylib_cs;
using Vexa.Engine.Logging;
using Vexa.Game.Scenes;

namespace Vexa.Desktop.Loop;

/// <summary>
/// Applies the player's options to the window: full screen switched when it differs, and the
/// window size when not in full screen. The master and music volumes go to the world's sound
/// output (<see cref="PlayerOptions.Apply"/>), which hands every sound to the device at the volume
/// it is heard at; the mouse options are read by the match when it starts.
/// </summary>
public sealed class PlayerOptionsApplier
{
    public void Apply(PlayerOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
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
