using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Vexa.Engine.Logging;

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
    private static List<RawInputEvent> _pending = new(256);
    private static List<RawInputEvent> _spare = new(256);
    private static float _x;
    private static float _y;
    private static float _pointerScale = 1f;

    private static delegate* unmanaged<nint, int, int, int, void> _nextButton;
    private static delegate* unmanaged<nint, double, double, void> _nextCursor;
    private static delegate* unmanaged<nint, double, double, void> _nextScroll;
    private static delegate* unmanaged<nint, int, int, int, int, void> _nextKey;
    private static delegate* unmanaged<nint, uint, void> _nextChar;
    private static delegate* unmanaged<nint, int*, int*, void> _windowSize;
    private static delegate* unmanaged<nint, int*, int*, void> _framebufferSize;
    private static nint _window;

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
            _nextButton = (delegate* unmanaged<nint, int, int, int, void>)
                ((delegate* unmanaged<nint, nint, nint>)calls.SetMouseButton)(window, (nint)(delegate* unmanaged<nint, int, int, int, void>)&OnButton);
            _nextCursor = (delegate* unmanaged<nint, double, double, void>)
                ((delegate* unmanaged<nint, nint, nint>)calls.SetCursorPos)(window, (nint)(delegate* unmanaged<nint, double, double, void>)&OnCursor);
            _nextScroll = (delegate* unmanaged<nint, double, double, void>)
                ((delegate* unmanaged<nint, nint, nint>)calls.SetScroll)(window, (nint)(delegate* unmanaged<nint, double, double, void>)&OnScroll);
            _nextKey = (delegate* unmanaged<nint, int, int, int, int, void>)
                ((delegate* unmanaged<nint, nint, nint>)calls.SetKey)(window, (nint)(delegate* unmanaged<nint, int, int, int, int, void>)&OnKey);
            _nextChar = (delegate* unmanaged<nint, uint, void>)
                ((delegate* unmanaged<nint, nint, nint>)calls.SetChar)(window, (nint)(delegate* unmanaged<nint, uint, void>)&OnChar);
            _windowSize = (delegate* unmanaged<nint, int*, int*, void>)calls.GetWindowSize;
            _framebufferSize = (delegate* unmanaged<nint, int*, int*, void>)calls.GetFramebufferSize;
            _window = window;
            RefreshPointerScale();
            var mouse = Raylib.GetMousePosition();
            _x = mouse.X;
            _y = mouse.Y;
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
        get => _pointerScale;
        set => _pointerScale = value > 0 && float.IsFinite(value) ? value : 1f;
    }

    /// <summary>
    /// Reads the scale from the window itself: its drawing surface over its size in cursor units.
    /// The window library's own screen size is not used, as it keeps the windowed size while in full
    /// screen, which would scale every pointer position by full screen over window size. Called once a
    /// frame on the main thread; without the library's size calls the cursor units are taken as pixels.
    /// </summary>
    public static void RefreshPointerScale()
    {
        if (_window == 0 || _windowSize == null || _framebufferSize == null)
        {
            return;
        }
        int windowWidth = 0, windowHeight = 0, pixelWidth = 0, pixelHeight = 0;
        _windowSize(_window, &windowWidth, &windowHeight);
        _framebufferSize(_window, &pixelWidth, &pixelHeight);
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
            taken = _pending;
            _pending = _spare;
            _spare = taken;
        }
        into.AddRange(taken);
        taken.Clear();
    }

    private static void Push(in RawInputEvent e)
    {
        lock (Gate)
        {
            _pending.Add(e);
        }
    }

    [UnmanagedCallersOnly]
    private static void OnButton(nint window, int button, int action, int mods)
    {
        var kind = action == ActionPress ? RawInputKind.PointerDown : RawInputKind.PointerUp;
        Push(new RawInputEvent(kind, _x, _y, Button: button, Mods: (KeyMods)mods));
        if (_nextButton != null)
        {
            _nextButton(window, button, action, mods);
        }
    }

    [UnmanagedCallersOnly]
    private static void OnCursor(nint window, double x, double y)
    {
        _x = (float)x * _pointerScale;
        _y = (float)y * _pointerScale;
        Push(new RawInputEvent(RawInputKind.PointerMove, _x, _y));
        if (_nextCursor != null)
        {
            _nextCursor(window, x, y);
        }
    }

    [UnmanagedCallersOnly]
    private static void OnScroll(nint window, double dx, double dy)
    {
        Push(new RawInputEvent(RawInputKind.Wheel, _x, _y, WheelX: (float)dx, WheelY: (float)dy));
        if (_nextScroll != null)
        {
            _nextScroll(window, dx, dy);
        }
    }

    [UnmanagedCallersOnly]
    private static void OnKey(nint window, int key, int scancode, int action, int mods)
    {
        var kind = action switch
        {
            ActionPress => RawInputKind.KeyDown,
            ActionRepeat => RawInputKind.KeyRepeat,
            ActionRelease => RawInputKind.KeyUp,
            _ => RawInputKind.KeyUp,
        };
        Push(new RawInputEvent(kind, _x, _y, Key: key, Mods: (KeyMods)mods));
        if (_nextKey != null)
        {
            _nextKey(window, key, scancode, action, mods);
        }
    }

    [UnmanagedCallersOnly]
    private static void OnChar(nint window, uint codepoint)
    {
        Push(new RawInputEvent(RawInputKind.Text, _x, _y, Codepoint: (int)codepoint));
        if (_nextChar != null)
        {
            _nextChar(window, codepoint);
        }
    }
}
