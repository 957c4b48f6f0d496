using System.Collections.Immutable;

namespace Vexa.Desktop.Text;

/// <summary>
/// The characters baked into each font atlas: Latin-1 and Latin Extended-A and -B (Romanian ș and ț
/// live in -B) plus the few symbols the UI draws.
/// </summary>
public static class GlyphRanges
{
    public const int Replacement = 0xFFFD;

    /// <summary>Bullet used to mask passwords.</summary>
    public const int Bullet = 0x2022;

    public static ImmutableArray<int> Codepoints { get; } = Build();

    private static ImmutableArray<int> Build()
    {
        var list = new List<int>();
        for (var c = 0x20; c <= 0x7E; c++)
        {
            list.Add(c);
        }
        for (var c = 0xA0; c <= 0x24F; c++)
        {
            list.Add(c);
        }
        list.AddRange([Bullet, 0x2026, 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x20AC, 0x25B2, 0x25BC, 0x2713, Replacement]);
        return [.. list];
    }
}
