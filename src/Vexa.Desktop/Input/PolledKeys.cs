using Raylib_cs;
using Vexa.Engine.Ui.Input;

namespace Vexa.Desktop.Input;

/// <summary>What the polled path asks the window library about the keyboard each frame.</summary>
public interface IPolledKeyboard
{
    /// <summary>The next key pressed since the last frame, oldest first; 0 when there are no more.</summary>
    int NextPressed();

    bool IsDown(int key);

    bool IsReleased(int key);

    bool IsRepeated(int key);

    /// <summary>The next character typed since the last frame; 0 when there are no more.</summary>
    int NextCharacter();
}

/// <summary>
/// The keyboard half of the polled path: the frame's queued presses, then releases and repeats of
/// the keys held, then the typed text. A modifier still held from an earlier frame, or pressed
/// earlier in this frame's queue, holds for the keys after it, even when it is already up again:
/// a chord that falls into one frame, or is split over two, keeps its modifier.
/// </summary>
public sealed class PolledKeys(IPolledKeyboard keyboard)
{
    private readonly HashSet<int> _held = [];
    private readonly List<int> _released = [];

    public void Drain(List<RawInputEvent> into, float x, float y)
    {
        ArgumentNullException.ThrowIfNull(into);
        var mods = ModsDown();
        var pressedMods = mods;
        foreach (var key in _held)
        {
            pressedMods |= KeyMap.ModifierOf(key);
        }
        for (var key = keyboard.NextPressed(); key != 0; key = keyboard.NextPressed())
        {
            _held.Add(key);
            pressedMods |= KeyMap.ModifierOf(key);
            into.Add(new RawInputEvent(UiInputEventKind.KeyDown, x, y, Key: key, Mods: pressedMods));
        }
        _released.Clear();
        foreach (var key in _held)
        {
            // A tap pressed and released between two frames never shows as "released": the key is simply up.
            if (keyboard.IsReleased(key) || !keyboard.IsDown(key))
            {
                _released.Add(key);
            }
            else if (keyboard.IsRepeated(key))
            {
                into.Add(new RawInputEvent(UiInputEventKind.KeyRepeat, x, y, Key: key, Mods: pressedMods));
            }
        }
        foreach (var key in _released)
        {
            _held.Remove(key);
            into.Add(new RawInputEvent(UiInputEventKind.KeyUp, x, y, Key: key, Mods: mods));
        }
        for (var c = keyboard.NextCharacter(); c != 0; c = keyboard.NextCharacter())
        {
            into.Add(new RawInputEvent(UiInputEventKind.Text, x, y, Codepoint: c, Mods: pressedMods));
        }
    }

    /// <summary>The modifiers down at this moment.</summary>
    public KeyMods ModsDown()
    {
        var mods = KeyMods.None;
        if (keyboard.IsDown(KeyMap.LeftShift) || keyboard.IsDown(KeyMap.RightShift))
        {
            mods |= KeyMods.Shift;
        }
        if (keyboard.IsDown(KeyMap.LeftControl) || keyboard.IsDown(KeyMap.RightControl))
        {
            mods |= KeyMods.Control;
        }
        if (keyboard.IsDown(KeyMap.LeftAlt) || keyboard.IsDown(KeyMap.RightAlt))
        {
            mods |= KeyMods.Alt;
        }
        return mods;
    }
}

/// <summary>The window library's keyboard, as the polled path reads it.</summary>
public sealed class WindowKeyboard : IPolledKeyboard
{
    public int NextPressed() => Raylib.GetKeyPressed();

    public bool IsDown(int key) => Raylib.IsKeyDown((KeyboardKey)key);

    public bool IsReleased(int key) => Raylib.IsKeyReleased((KeyboardKey)key);

    public bool IsRepeated(int key) => Raylib.IsKeyPressedRepeat((KeyboardKey)key);

    public int NextCharacter() => Raylib.GetCharPressed();
}
