namespace Vexa.Engine.Ui;

/// <summary>Where text sits inside its label's box.</summary>
public enum UiTextAnchor
{
    TopLeft,
    TopCenter,
    TopRight,
    MiddleLeft,
    MiddleCenter,
    MiddleRight,
    BottomLeft,
    BottomCenter,
    BottomRight,
}
