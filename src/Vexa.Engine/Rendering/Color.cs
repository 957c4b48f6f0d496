using System.Globalization;

namespace Vexa.Engine.Rendering;

/// <summary>
/// An RGBA colour with float channels, nominally 0..1. Materials, settings assets and the UI
/// share it. Hex parsing accepts "#RRGGBB" and "#RRGGBBAA" with or without the '#'; anything
/// else is refused rather than read as black, so a typo in a settings file is noticed.
/// </summary>
public readonly record struct Color(float R, float G, float B, float A = 1f)
{
    public static Color White => new(1f, 1f, 1f);
    public static Color Black => new(0f, 0f, 0f);
    public static Color Clear => new(0f, 0f, 0f, 0f);
    public static Color Red => new(1f, 0f, 0f);
    public static Color Green => new(0f, 1f, 0f);
    public static Color Blue => new(0f, 0f, 1f);

    public Color WithAlpha(float alpha) => this with { A = alpha };

    public static bool TryParseHex(ReadOnlySpan<char> text, out Color color)
    {
        color = default;
        text = text.Trim();
        if (text.Length > 0 && text[0] == '#')
            text = text[1..];
        if (text.Length != 6 && text.Length != 8)
            return false;
        foreach (var c in text)
        {
            if (!char.IsAsciiHexDigit(c))
                return false;
        }
        var packed = uint.Parse(text, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture);
        if (text.Length == 6)
            packed = (packed << 8) | 0xFF;
        color = FromRgba32(packed);
        return true;
    }

    /// <exception cref="FormatException">The text is not a 6- or 8-digit hex colour.</exception>
    public static Color ParseHex(string text) =>
        TryParseHex(text, out var color) ? color : throw new FormatException($"'{text}' is not a #RRGGBB or #RRGGBBAA colour");

    /// <summary>Builds a colour from 0xRRGGBBAA.</summary>
    public static Color FromRgba32(uint rgba) => new(
        ((rgba >> 24) & 0xFF) / 255f,
        ((rgba >> 16) & 0xFF) / 255f,
        ((rgba >> 8) & 0xFF) / 255f,
        (rgba & 0xFF) / 255f);

    /// <summary>0xRRGGBBAA, each channel clamped to 0..1 and rounded to the nearest byte.</summary>
    public uint ToRgba32() => (ToByte(R) << 24) | (ToByte(G) << 16) | (ToByte(B) << 8) | ToByte(A);

    public string ToHex() => "#" + ToRgba32().ToString("X8", CultureInfo.InvariantCulture);

    public static Color Lerp(Color from, Color to, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return new(
            from.R + ((to.R - from.R) * t),
            from.G + ((to.G - from.G) * t),
            from.B + ((to.B - from.B) * t),
            from.A + ((to.A - from.A) * t));
    }

    public static Color operator *(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    private static uint ToByte(float channel) => (uint)MathF.Round(Math.Clamp(channel, 0f, 1f) * 255f);
}
