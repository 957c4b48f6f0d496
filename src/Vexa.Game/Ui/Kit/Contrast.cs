using Vexa.Engine.Rendering;

namespace Vexa.Game.Ui.Kit;

/// <summary>
/// How well one colour reads on another, the way the accessibility guidelines measure it: the
/// ratio of the lighter relative luminance to the darker, each plus 0.05 (1 to 21; 4.5 is the
/// least for text to read easily).
/// </summary>
public static class Contrast
{
    /// <summary>The least ratio at which the HUD's text counts as readable.</summary>
    public const double Readable = 4.5;

    public static double Ratio(Color a, Color b)
    {
        var la = Luminance(a);
        var lb = Luminance(b);
        return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
    }

    /// <summary>The relative luminance of an sRGB colour, its alpha ignored.</summary>
    public static double Luminance(Color c) =>
        (0.2126 * Linear(c.R)) + (0.7152 * Linear(c.G)) + (0.0722 * Linear(c.B));

    /// <summary><paramref name="over"/> drawn with its alpha on an opaque <paramref name="under"/>, as the renderer blends.</summary>
    public static Color Over(Color over, Color under)
    {
        var a = Math.Clamp(over.A, 0f, 1f);
        return new Color((over.R * a) + (under.R * (1f - a)), (over.G * a) + (under.G * (1f - a)), (over.B * a) + (under.B * (1f - a)), 1f);
    }

    private static double Linear(float channel)
    {
        var c = Math.Clamp((double)channel, 0.0, 1.0);
        return c <= 0.04045 ? c / 12.92 : Math.Pow((c + 0.055) / 1.055, 2.4);
    }
}
