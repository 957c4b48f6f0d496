using System.Globalization;

namespace Vexa.Platform.Engine.Ui;

/// <summary>
/// An RGBA colour with float channels in 0..1, as the UI model stores it. Parsing is forgiving about
/// case and a leading '#', strict about length: a half-typed hex value is a bad value, not black.
/// </summary>
public readonly record struct UiColor(float R, float G, float B, float A = 1f)
{
    public static UiColor White => new(1f, 1f, 1f);
    public static UiColor Black => new(0f, 0f, 0f);
    public static UiColor Clear => new(0f, 0f, 0f, 0f);

    public UiColor WithAlpha(float alpha) => this with { A = alpha };

    /// <summary>Parses "#RRGGBB" or "#RRGGBBAA" (the '#' is optional).</summary>
    public static bool TryParseHex(ReadOnlySpan<char> text, out UiColor color)
    {
        color = default;
        if (text.Length > 0 && text[0] == '#')
            text = text[1..];
        if (text.Length != 6 && text.Length != 8)
            return false;
        if (!uint.TryParse(text, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var packed))
            return false;
        if (text.Length == 6)
            packed = (packed << 8) | 0xFF;
        color = FromRgba32(packed);
        return true;
    }

    /// <summary>Builds a colour from 0xRRGGBBAA.</summary>
    public static UiColor FromRgba32(uint rgba) => new(
        ((rgba >> 24) & 0xFF) / 255f,
        ((rgba >> 16) & 0xFF) / 255f,
        ((rgba >> 8) & 0xFF) / 255f,
        (rgba & 0xFF) / 255f);

    /// <summary>0xRRGGBBAA with each channel rounded to the nearest byte.</summary>
    public uint ToRgba32() => (ToByte(R) << 24) | (ToByte(G) << 16) | (ToByte(B) << 8) | ToByte(A);

    public string ToHex() => "#" + ToRgba32().ToString("X8", CultureInfo.InvariantCulture);

    public static UiColor operator *(UiColor a, UiColor b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    private static uint ToByte(float channel) => (uint)MathF.Round(Math.Clamp(channel, 0f, 1f) * 255f);
}
