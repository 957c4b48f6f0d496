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
}
