namespace Vexa.Engine.Ui;

/// <summary>The pixels-per-canvas-unit factor for a window size, kept apart from the canvas so it is plain math.</summary>
public static class UiCanvasScaling
{
    public static float ScaleFactor(UiScaleMode mode, float windowWidth, float windowHeight,
        float referenceWidth, float referenceHeight, float match, float constantFactor)
    {
        if (mode == UiScaleMode.ConstantPixelSize || referenceWidth <= 0 || referenceHeight <= 0)
            return constantFactor > 0 ? constantFactor : 1f;
        if (windowWidth <= 0 || windowHeight <= 0)
            return 1f;
        if (mode == UiScaleMode.FitReference)
            return MathF.Min(windowWidth / referenceWidth, windowHeight / referenceHeight);
        // Blending in log space keeps a window twice as wide and half as tall at factor 1 for match 0.5.
        var logWidth = MathF.Log2(windowWidth / referenceWidth);
        var logHeight = MathF.Log2(windowHeight / referenceHeight);
        var t = Math.Clamp(match, 0f, 1f);
        return MathF.Pow(2f, logWidth + (logHeight - logWidth) * t);
    }
}
