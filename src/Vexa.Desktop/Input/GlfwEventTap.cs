using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Vexa.Engine.Logging;
using Vexa.Engine.Ui.Input;

namespace Vexa.Desktop.Input;

/// <summary>
/// Sees every mouse, key and text event of the window in the order it happened, by putting
/// our own callbacks in front of the window library's. The library only keeps "is the
/// button down now" per frame, so a press and release inside one frame would be lost; with
/// the tap they arrive as two events. The library's own callbacks still run afterwards, so
/// everything it tracks keeps working.
/// </summary>
public sealed unsafe class GlfwEventTap : IRawInputSource
{
    private const int ActionRelease = 0;
    private const int ActionPress = 1;
    private const int ActionRepeat = 2;

    private static readonly Lock Gate = new();

    // The window library calls back into plain functions with no user data, so the one window's
    // tap keeps its queue and the library's own callbacks here, for the whole process, under Gate.
    private static readonly TapState Tap = new();

    private GlfwEventTap()
    {
    }

    public string Name => "exact";

    /// <summary>Installs the tap on the open window; null (with a log line) when the library's calls cannot be found.</summary>
    public static GlfwEventTap? TryInstall()
    {
        if (!OperatingSystem.IsLinux())
        {
            return null;
        }
        try
        {
            var calls = WindowLibraryCalls.Find();
            if (calls is null)
            {
                return null;
            }
            var window = (nint)Raylib.GetWindowHandle();
            if (window == 0)
            {
                return null;
            }
            Tap.NextButton = (delegate* unmanaged<nint, int, int, int, void>)
                ((delegate* unmanaged<nint, nint, nint>)calls.SetMouseButton)(window, (nint)(delegate* unmanaged<nint, int, int, int, void>)&OnButton);
            Tap.NextCursor = (delegate* unmanaged<nint, double, double, void>)
                ((delegate* unmanaged<nint, nint, nint>)calls.SetCursorPos)(window, (nint)(delegate* unmanaged<nint, double, double, void>)&OnCursor);
            Tap.NextScroll = (delegate* unmanaged<nint, double, double, void>)
                ((delegate* unmanaged<nint, nint, nint>)calls.SetScroll)(window, (nint)(delegate* unmanaged<nint, double, double, void>)&OnScroll);
            Tap.NextKey = (delegate* unmanaged<nint, int, int, int, int, void>)
                ((delegate* unmanaged<nint, nint, nint>)calls.SetKey)(window, (nint)(delegate* unmanaged<nint, int, int, int, int, void>)&OnKey);
            Tap.NextChar = (delegate* unmanaged<nint, uint, void>)
                ((delegate* unmanaged<nint, nint, nint>)calls.SetChar)(window, (nint)(delegate* unmanaged<nint, uint, void>)&OnChar);
            Tap.WindowSize = (delegate* unmanaged<nint, int*, int*, void>)calls.GetWindowSize;
            Tap.FramebufferSize = (delegate* unmanaged<nint, int*, int*, void>)calls.GetFramebufferSize;
            Tap.Window = window;
            RefreshPointerScale();
            var mouse = Raylib.GetMousePosition();
            Tap.X = mouse.X;
            Tap.Y = mouse.Y;
            return new GlfwEventTap();
        }
        catch (Exception ex)
        {
            Log.Warning("Input: exact event tap unavailable (" + ex.Message + "); falling back to per-frame polling.");
            return null;
        }
    }

    /// <summary>Window pixels per cursor unit (above 1 on a scaled high-DPI screen).</summary>
    public static float PointerScale
    {
        get => Tap.PointerScale;
        set => Tap.PointerScale = value > 0 && float.IsFinite(value) ? value : 1f;
    }

    /// <summary>
    /// Reads the scale from the window itself: its drawing surface over its size in cursor units.
    /// The window library's own screen size is not used, as it keeps the windowed size while in full
    /// screen, which would scale every pointer position by full screen over window size. Called once a
    /// frame on the main thread; without the library's size calls the cursor units are taken as pixels.
    /// </summary>
    public static void RefreshPointerScale()
    {
        if (Tap.Window == 0 || Tap.WindowSize == null || Tap.FramebufferSize == null)
        {
            return;
        }
        int windowWidth = 0, windowHeight = 0, pixelWidth = 0, pixelHeight = 0;
        Tap.WindowSize(Tap.Window, &windowWidth, &windowHeight);
        Tap.FramebufferSize(Tap.Window, &pixelWidth, &pixelHeight);
        PointerScale = PointerScaleOf(windowWidth, pixelWidth);
    }

    /// <summary>Pixels per cursor unit for a window <paramref name="windowWidth"/> units wide drawn on <paramref name="pixelWidth"/> pixels; 1 for a size not known yet.</summary>
    public static float PointerScaleOf(int windowWidth, int pixelWidth) =>
        windowWidth > 0 && pixelWidth > 0 ? (float)pixelWidth / windowWidth : 1f;

    public void Drain(List<RawInputEvent> into)
    {
        List<RawInputEvent> taken;
        lock (Gate)
        {
            taken = Tap.Pending;
            Tap.Pending = Tap.Spare;
            Tap.Spare = taken;
        }
        into.AddRange(taken);
        taken.Clear();
    }

    private static void Push(in RawInputEvent e)
    {
        lock (Gate)
        {
            Tap.Pending.Add(e);
        }
    }

    [UnmanagedCallersOnly]
    private static void OnButton(nint window, int button, int action, int mods)
    {
        var kind = action == ActionPress ? UiInputEventKind.PointerDown : UiInputEventKind.PointerUp;
        Push(new RawInputEvent(kind, Tap.X, Tap.Y, Button: button, Mods: (KeyMods)mods));
        if (Tap.NextButton != null)
        {
            Tap.NextButton(window, button, action, mods);
        }
    }

    [UnmanagedCallersOnly]
    private static void OnCursor(nint window, double x, double y)
    {
        Tap.X = (float)x * Tap.PointerScale;
        Tap.Y = (float)y * Tap.PointerScale;
        Push(new RawInputEvent(UiInputEventKind.PointerMove, Tap.X, Tap.Y));
        if (Tap.NextCursor != null)
        {
            Tap.NextCursor(window, x, y);
        }
    }

    [UnmanagedCallersOnly]
    private static void OnScroll(nint window, double dx, double dy)
    {
        Push(new RawInputEvent(UiInputEventKind.Wheel, Tap.X, Tap.Y, WheelX: (float)dx, WheelY: (float)dy));
        if (Tap.NextScroll != null)
        {
            Tap.NextScroll(window, dx, dy);
        }
    }

    [UnmanagedCallersOnly]
    private static void OnKey(nint window, int key, int scancode, int action, int mods)
    {
        var kind = action switch
        {
            ActionPress => UiInputEventKind.KeyDown,
            ActionRepeat => UiInputEventKind.KeyRepeat,
            ActionRelease => UiInputEventKind.KeyUp,
            _ => UiInputEventKind.KeyUp,
        };
        Push(new RawInputEvent(kind, Tap.X, Tap.Y, Key: key, Mods: (KeyMods)mods));
        if (Tap.NextKey != null)
        {
            Tap.NextKey(window, key, scancode, action, mods);
        }
    }

    [UnmanagedCallersOnly]
    private static void OnChar(nint window, uint codepoint)
    {
        Push(new RawInputEvent(UiInputEventKind.Text, Tap.X, Tap.Y, Codepoint: (int)codepoint));
        if (Tap.NextChar != null)
        {
            Tap.NextChar(window, codepoint);
        }
    }

    private sealed class TapState
    {
        public List<RawInputEvent> Pending = new(256);
        public List<RawInputEvent> Spare = new(256);
        public float X;
        public float Y;
        public float PointerScale = 1f;
        public delegate* unmanaged<nint, int, int, int, void> NextButton;
        public delegate* unmanaged<nint, double, double, void> NextCursor;
        public delegate* unmanaged<nint, double, double, void> NextScroll;
        public delegate* unmanaged<nint, int, int, int, int, void> NextKey;
        public delegate* unmanaged<nint, uint, void> NextChar;
        public delegate* unmanaged<nint, int*, int*, void> WindowSize;
        public delegate* unmanaged<nint, int*, int*, void> FramebufferSize;
        public nint Window;
    }
}
