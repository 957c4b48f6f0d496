using Raylib_cs;
using Vexa.Engine;
using Vexa.Engine.Logging;
using Vexa.Game.Scenes;

namespace Vexa.Desktop.Loop;

/// <summary>
/// Looks after the window's size between frames: tells the game the size of the screen the window is
/// on, keeps the window from getting smaller than the game can draw in (a system without a window
/// manager does not honour the minimum the window asks for), and hands a resize by hand to the options.
/// </summary>
public sealed class WindowSizeWatch(World world)
{
    private (int Width, int Height) _screen;

    /// <summary>Runs before the frame's input; reads the window library's state, so the main thread only.</summary>
    public void Check()
    {
        var monitor = Raylib.GetCurrentMonitor();
        var screen = (Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
        if (screen != _screen)
        {
            _screen = screen;
            WindowRoom.Of(world).ReportScreen(screen.Item1, screen.Item2);
        }
        if (!Raylib.IsWindowResized() || Raylib.IsWindowFullscreen())
        {
            return;
        }
        var (width, height) = (Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        if (Grown(width, height) is { } least)
        {
            Log.Info($"Window: {width} x {height} is below the smallest size the game draws in; {least.Width} x {least.Height} it is.");
            Raylib.SetWindowSize(least.Width, least.Height);
            return;
        }
        PlayerOptions.NoteResizedByHand(world, width, height);
    }

    /// <summary>The size a window of <paramref name="width"/> x <paramref name="height"/> must grow to, or null when it is large enough.</summary>
    public static (int Width, int Height)? Grown(int width, int height) =>
        width >= PlayerOptions.MinWindowWidth && height >= PlayerOptions.MinWindowHeight
            ? null
            : (Math.Max(width, PlayerOptions.MinWindowWidth), Math.Max(height, PlayerOptions.MinWindowHeight));
}
