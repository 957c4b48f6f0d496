using Raylib_cs;
using Vexa.Platform.Engine.Ui;

namespace Vexa.Desktop.Rendering;

public static class ColorConvert
{
    public static Color ToRaylib(UiColor c, float opacity = 1f) => new(
        ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A * opacity));

    /// <summary>A colour for drawing onto premultiplied surfaces: channels already multiplied by alpha.</summary>
    public static Color Premultiplied(float opacity) => new(ToByte(opacity), ToByte(opacity), ToByte(opacity), ToByte(opacity));

    private static byte ToByte(float v) => (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);
}
