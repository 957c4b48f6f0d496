using System.Numerics;

namespace Vexa.Engine.Ui.Input;

/// <summary>
/// One input event as the desktop saw it. Positions are window pixels from the top-left; the time is
/// the desktop's clock in seconds (kept for double-click and drag decisions, not for ordering: events are
/// handled in queue order).
/// </summary>
public readonly record struct UiInputEvent(
    UiInputEventKind Kind,
    Vector2 Position,
    double Time,
    UiPointerButton Button = UiPointerButton.Left,
    Vector2 Wheel = default,
    UiKey Key = UiKey.None,
    UiModifiers Modifiers = UiModifiers.None,
    string? Text = null)
{
    public static UiInputEvent Move(float x, float y, double time = 0) => new(UiInputEventKind.PointerMove, new Vector2(x, y), time);

    public static UiInputEvent Down(float x, float y, double time = 0, UiPointerButton button = UiPointerButton.Left) =>
        new(UiInputEventKind.PointerDown, new Vector2(x, y), time, button);

    public static UiInputEvent Up(float x, float y, double time = 0, UiPointerButton button = UiPointerButton.Left) =>
        new(UiInputEventKind.PointerUp, new Vector2(x, y), time, button);

    /// <summary>Wheel notches; positive y scrolls up (towards the top of a list).</summary>
    public static UiInputEvent Scroll(float x, float y, float notchesY, double time = 0, float notchesX = 0) =>
        new(UiInputEventKind.Wheel, new Vector2(x, y), time, Wheel: new Vector2(notchesX, notchesY));

    public static UiInputEvent KeyDown(UiKey key, UiModifiers modifiers = UiModifiers.None, double time = 0) =>
        new(UiInputEventKind.KeyDown, default, time, Key: key, Modifiers: modifiers);

    public static UiInputEvent KeyRepeat(UiKey key, UiModifiers modifiers = UiModifiers.None, double time = 0) =>
        new(UiInputEventKind.KeyRepeat, default, time, Key: key, Modifiers: modifiers);

    public static UiInputEvent KeyUp(UiKey key, UiModifiers modifiers = UiModifiers.None, double time = 0) =>
        new(UiInputEventKind.KeyUp, default, time, Key: key, Modifiers: modifiers);

    /// <summary>Characters typed (already composed by the system keyboard layout).</summary>
    public static UiInputEvent Typed(string text, double time = 0) =>
        new(UiInputEventKind.Text, default, time, Text: text);
}
