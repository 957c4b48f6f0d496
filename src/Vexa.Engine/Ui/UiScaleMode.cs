namespace Vexa.Engine.Ui;

/// <summary>How a canvas turns window pixels into canvas units.</summary>
public enum UiScaleMode
{
    /// <summary>One canvas unit is one pixel times the canvas's fixed scale factor.</summary>
    ConstantPixelSize,

    /// <summary>
    /// Scales so the reference resolution fits, blending between matching the width and matching the
    /// height by the canvas's match factor (0 width, 1 height).
    /// </summary>
    MatchWidthOrHeight,

    /// <summary>
    /// Scales so the whole reference resolution fits inside the window: a window of another shape
    /// gets extra room along its longer side instead of cutting off what was laid out for the reference.
    /// </summary>
    FitReference,
}
