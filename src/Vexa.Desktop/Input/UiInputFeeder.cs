using System.Globalization;
using System.Numerics;
using Vexa.Desktop.Rendering;
using Vexa.Platform.Engine.Ui;
using Vexa.Platform.Engine.Ui.Controls;
using Vexa.Platform.Engine.Ui.Input;

namespace Vexa.Desktop.Input;

/// <summary>
/// Hands the window's events to the UI router one at a time, in the order they happened, and
/// does the one thing the router cannot: put a text field's caret where the player clicked
/// (and drag a selection), since only the window knows where the glyphs are.
/// </summary>
public sealed class UiInputFeeder(UiSystem ui, FieldCaret caret)
{
    private static readonly string[] Ascii = Enumerable.Range(0, 128).Select(c => ((char)c).ToString()).ToArray();
    private UiInputField? _selecting;
    private KeyMods _mods;

    public void Feed(List<RawInputEvent> events, double time)
    {
        foreach (var e in events)
        {
            if (e.Kind is RawInputKind.KeyDown or RawInputKind.KeyUp or RawInputKind.KeyRepeat)
            {
                _mods = e.Kind == RawInputKind.KeyUp ? e.Mods & ~ModOf(e.Key) : e.Mods | ModOf(e.Key);
            }
            if (Translate(e, time) is not { } translated)
            {
                continue;
            }
            ui.Input.Enqueue(translated);
            ui.Input.Process();
            AfterPointer(e);
        }
    }

    private void AfterPointer(in RawInputEvent e)
    {
        switch (e.Kind)
        {
            case RawInputKind.PointerDown when e.Button == 0:
                _selecting = null;
                if (ui.Focus.Focused is UiInputField { TextLabel: not null } field && Contains(field, e.X, e.Y))
                {
                    field.PlaceCaret(caret.IndexAt(field, e.X), extendSelection: (e.Mods & KeyMods.Shift) != 0);
                    _selecting = field;
                }
                break;
            case RawInputKind.PointerMove when _selecting is not null:
                _selecting.PlaceCaret(caret.IndexAt(_selecting, e.X), extendSelection: true);
                break;
            case RawInputKind.PointerUp when e.Button == 0:
                _selecting = null;
                break;
        }
    }

    private static bool Contains(UiInputField field, float x, float y)
    {
        var scale = field.Rect.Canvas?.ScaleFactor ?? 1f;
        return field.Rect.CanvasBox.Scaled(scale).Contains(new Vector2(x, y));
    }

    private UiInputEvent? Translate(in RawInputEvent e, double time)
    {
        var mods = ToUi(e.Mods | _mods);
        return e.Kind switch
        {
            RawInputKind.PointerMove => UiInputEvent.Move(e.X, e.Y, time),
            RawInputKind.PointerDown => UiInputEvent.Down(e.X, e.Y, time, Button(e.Button)),
            RawInputKind.PointerUp => UiInputEvent.Up(e.X, e.Y, time, Button(e.Button)),
            RawInputKind.Wheel => UiInputEvent.Scroll(e.X, e.Y, e.WheelY, time, e.WheelX),
            RawInputKind.KeyDown => UiInputEvent.KeyDown(KeyMap.ToUi(e.Key), mods, time),
            RawInputKind.KeyRepeat => UiInputEvent.KeyRepeat(KeyMap.ToUi(e.Key), mods, time),
            RawInputKind.KeyUp => UiInputEvent.KeyUp(KeyMap.ToUi(e.Key), mods, time),
            RawInputKind.Text => Typed(e.Codepoint, time),
            _ => null,
        };
    }

    private static UiInputEvent? Typed(int codepoint, double time)
    {
        if (codepoint < 0x20 || codepoint == 0x7F || codepoint > 0x10FFFF || codepoint is >= 0xD800 and <= 0xDFFF)
        {
            return null;
        }
        var text = codepoint < 128 ? Ascii[codepoint] : char.ConvertFromUtf32(codepoint);
        return UiInputEvent.Typed(text, time);
    }

    private static UiPointerButton Button(int button) => button switch
    {
        1 => UiPointerButton.Right,
        2 => UiPointerButton.Middle,
        _ => UiPointerButton.Left,
    };

    private static UiModifiers ToUi(KeyMods mods)
    {
        var result = UiModifiers.None;
        if ((mods & KeyMods.Shift) != 0)
        {
            result |= UiModifiers.Shift;
        }
        if ((mods & KeyMods.Control) != 0)
        {
            result |= UiModifiers.Control;
        }
        if ((mods & KeyMods.Alt) != 0)
        {
            result |= UiModifiers.Alt;
        }
        return result;
    }

    private static KeyMods ModOf(int key) => key switch
    {
        KeyMap.LeftShift or KeyMap.RightShift => KeyMods.Shift,
        KeyMap.LeftControl or KeyMap.RightControl => KeyMods.Control,
        KeyMap.LeftAlt or KeyMap.RightAlt => KeyMods.Alt,
        _ => KeyMods.None,
    };

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"feeder (mods {_mods})");
}
