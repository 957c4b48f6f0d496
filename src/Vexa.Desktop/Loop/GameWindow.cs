using Raylib_cs;
using Vexa.Engine.Logging;

namespace Vexa.Desktop.Loop;

/// <summary>The native window: resizable, vsynced at 60 frames a second, high-DPI aware.</summary>
public sealed class GameWindow : IDisposable
{
    public const int FramesPerSecond = 60;
    private bool _open;

    private GameWindow()
    {
    }

    /// <summary>Opens the window; null (with the reason logged) when the system refuses one.</summary>
    public static GameWindow? Open(int width, int height, string title)
    {
        // The library's own notes (a glyph larger than its cell, no sound card) are not the player's business.
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint | ConfigFlags.HighDpiWindow);
        Raylib.InitWindow(width, height, title);
        if (!Raylib.IsWindowReady())
        {
            Log.Error("Window: the display refused to open a window (no usable OpenGL?).");
            return null;
        }
        Raylib.SetWindowMinSize(Vexa.Game.Scenes.PlayerOptions.MinWindowWidth, Vexa.Game.Scenes.PlayerOptions.MinWindowHeight);
        // Escape belongs to the game's screens (closing a drop-down, a panel), not to quitting.
        Raylib.SetExitKey(KeyboardKey.Null);
        // Vsync alone does not pace a virtual display, so the library's own limiter keeps 60 too.
        Raylib.SetTargetFPS(FramesPerSecond);
        return new GameWindow { _open = true };
    }

    public bool CloseRequested => Raylib.WindowShouldClose();

    /// <summary>Size of the drawing surface in pixels (larger than the window's size on a scaled high-DPI screen).</summary>
    public (int Width, int Height) PixelSize => (Raylib.GetRenderWidth(), Raylib.GetRenderHeight());

    public void Dispose()
    {
        if (_open)
        {
            _open = false;
            Raylib.CloseWindow();
        }
    }
}
