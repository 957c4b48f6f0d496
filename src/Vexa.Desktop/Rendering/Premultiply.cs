using Raylib_cs;
using UiColor = Vexa.Engine.Rendering.Color;

namespace Vexa.Desktop.Rendering;

/// <summary>The whole UI is drawn with premultiplied blending (the cached text textures need it), so colours are converted here.</summary>
public static class Premultiply
{
    public static Color Of(UiColor c, float alpha = 1f)
    {
        var a = Math.Clamp(c.A * alpha, 0f, 1f);
        return new Color(ToByte(c.R * a), ToByte(c.G * a), ToByte(c.B * a), ToByte(a));
    }

    public static Color Gray(float alpha) => new(ToByte(alpha), ToByte(alpha), ToByte(alpha), ToByte(alpha));

    private static byte ToByte(float v) => (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);
}
