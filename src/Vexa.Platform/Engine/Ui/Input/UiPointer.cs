using System.Numerics;

namespace Vexa.Platform.Engine.Ui.Input;

/// <summary>What a pointer handler learns about the pointer: where (window pixels), which button, how far it moved.</summary>
public readonly record struct UiPointer(
    Vector2 Position,
    UiPointerButton Button,
    Vector2 Delta,
    Vector2 PressPosition,
    double Time,
    UiModifiers Modifiers = UiModifiers.None)
{
    public bool Shift => (Modifiers & UiModifiers.Shift) != 0;

    /// <summary>The position in the canvas units of <paramref name="rect"/>'s canvas.</summary>
    public Vector2 CanvasPosition(Vexa.Platform.Engine.Ui.UiRect rect)
    {
        ArgumentNullException.ThrowIfNull(rect);
        var scale = rect.Canvas?.ScaleFactor ?? 1f;
        return Position / scale;
    }
}
