/*
 * Turns each batch of raw window events into UI events and queues them for the router. Feed walks
 * the list once: a key event first updates the held modifiers, then Track records pointer position
 * and held buttons, and Translate builds the UI event or returns null to drop it. Modifiers,
 * position and buttons carry over between batches, so one instance must see the whole event stream
 * in order.
 */
using System.Collections.Immutable;
using Vexa.Engine.Ui;
using Vexa.Engine.Ui.Input;

namespace Vexa.Desktop.Input;

/// <summary>
/// Hands the window's events to the UI router in the order they happened, turned into the
/// UI's own keys, buttons and modifiers; the router handles them all in the input phase.
/// </summary>
public sealed class UiInputFeeder(UiSystem ui)
{
    /// <summary>
    /// One ready string per code below 128, so typing plain ASCII allocates no new text.
    /// </summary>
    private static readonly ImmutableArray<string> Ascii = [.. Enumerable.Range(0, 128).Select(c => ((char)c).ToString())];
    private KeyMods _mods;
    /// <summary>
    /// One bit per held button: buttons 0 and 2 together give 1 | 4 = 5, and releasing 0 leaves 4.
    /// </summary>
    private int _buttonsDown;

    /// <summary>Where the pointer was at the last event, in window pixels.</summary>
    public float PointerX { get; private set; }

    public float PointerY { get; private set; }

    /// <summary>True while any pointer button is held.</summary>
    public bool PointerDown => _buttonsDown != 0;

    /// <summary>
    /// Gives the whole batch the same time and only reads the list, leaving it to the caller to
    /// clear.
    /// </summary>
    public void Feed(List<RawInputEvent> events, double time)
    {
        foreach (var e in events)
        {
            if (e.Kind is UiInputEventKind.KeyDown or UiInputEventKind.KeyUp or UiInputEventKind.KeyRepeat)
            {
                // Replaced rather than accumulated, so a modifier whose release was missed lasts
                // only until the next key event. The key's own bit is set or cleared here, whether
                // or not the event's modifiers already reflect it.
                _mods = e.Kind == UiInputEventKind.KeyUp ? e.Mods & ~KeyMap.ModifierOf(e.Key) : e.Mods | KeyMap.ModifierOf(e.Key);
            }
            Track(e);
            if (Translate(e, time) is not { } translated)
            {
                continue;
            }
            ui.Input.Enqueue(translated);
        }
    }

    private void Track(in RawInputEvent e)
    {
        if (e.Kind is UiInputEventKind.PointerMove or UiInputEventKind.PointerDown or UiInputEventKind.PointerUp or UiInputEventKind.Wheel)
        {
            PointerX = e.X;
            PointerY = e.Y;
        }
        // The clamp keeps the shift in range: C# wraps a shift count of 32 to 0, which would alias
        // button 0.
        var bit = 1 << Math.Clamp(e.Button, 0, 30);
        if (e.Kind == UiInputEventKind.PointerDown)
        {
            _buttonsDown |= bit;
        }
        else if (e.Kind == UiInputEventKind.PointerUp)
        {
            _buttonsDown &= ~bit;
        }
    }

    private UiInputEvent? Translate(in RawInputEvent e, double time)
    {
        var mods = ToUi(e.Mods | _mods);
        return e.Kind switch
        {
            UiInputEventKind.PointerMove => UiInputEvent.Move(e.X, e.Y, time),
            UiInputEventKind.PointerDown => UiInputEvent.Down(e.X, e.Y, time, Button(e.Button)),
            UiInputEventKind.PointerUp => UiInputEvent.Up(e.X, e.Y, time, Button(e.Button)),
            UiInputEventKind.Wheel => UiInputEvent.Scroll(e.X, e.Y, e.WheelY, time, e.WheelX),
            UiInputEventKind.KeyDown => UiInputEvent.KeyDown(KeyMap.ToUi(e.Key), mods, time),
            UiInputEventKind.KeyRepeat => UiInputEvent.KeyRepeat(KeyMap.ToUi(e.Key), mods, time),
            UiInputEventKind.KeyUp => UiInputEvent.KeyUp(KeyMap.ToUi(e.Key), mods, time),
            UiInputEventKind.Text => Typed(e.Codepoint, time),
            _ => null,
        };
    }

    private static UiInputEvent? Typed(int codepoint, double time)
    {
        // Control codes are not text, and ConvertFromUtf32 throws on surrogates and on values
        // above 0x10FFFF. A negative codepoint fails the first test, so it can't index the table.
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

    /// <summary>
    /// Super is dropped: Control with Super (2 | 8 = 10) comes out as Control alone.
    /// </summary>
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
}
