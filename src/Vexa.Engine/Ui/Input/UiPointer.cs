using System.Numerics;

namespace Vexa.Engine.Ui.Input;

/// <summary>
/// What a pointer handler learns about the pointer: where (window pixels), which button, how far it
/// moved, and for a press how many quick presses in the same spot led up to it (2 for a double click).
/// </summary>
public readonly record struct UiPointer(
    Vector2 Position,
    UiPointerButton Button,
    Vector2 Delta,
    Vector2 PressPosition,
    double Time,
    UiModifiers Modifiers = UiModifiers.None,
    int ClickCount = 1)
{
    public bool Shift => (Modifiers & UiModifiers.Shift) != 0;

    /// <summary>The position in the canvas units of <paramref name="rect"/>'s canvas.</summary>
    public Vector2 CanvasPosition(Vexa.Engine.Ui.UiRect rect)
    {
        ArgumentNullException.ThrowIfNull(rect);
        var scale = rect.Canvas?.ScaleFactor ?? 1f;
        return Position / scale;
    }
}
