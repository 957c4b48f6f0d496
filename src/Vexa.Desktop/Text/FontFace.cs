using Raylib_cs;

namespace Vexa.Desktop.Text;

/// <summary>
/// One loaded font atlas at one pixel size. Looks glyphs up itself rather than through the
/// library's lookup, which quietly substitutes '?' for a missing glyph; we want to know.
/// </summary>
public sealed unsafe class FontFace : IDisposable
{
    private readonly Dictionary<int, int> _indexByCodepoint = [];
    private readonly bool _owned;

    public FontFace(Font font, bool owned, bool fakeBold, float spacing)
    {
        Font = font;
        _owned = owned;
        FakeBold = fakeBold;
        Spacing = spacing;
        for (var i = 0; i < font.GlyphCount; i++)
        {
            _indexByCodepoint.TryAdd(font.Glyphs[i].Value, i);
        }
        HasReplacement = _indexByCodepoint.ContainsKey(GlyphRanges.Replacement);
        (Coverage, AtlasWidth) = ReadCoverage(font.Texture);
    }

    /// <summary>The atlas's glyph coverage (0..255 per pixel, row by row), read back once so text can be rasterised without the GPU.</summary>
    public byte[] Coverage { get; }

    public int AtlasWidth { get; }

    public float Scale(float size) => size / Font.BaseSize;

    /// <summary>The atlas index of the glyph drawn for <paramref name="codepoint"/> (the replacement mark when missing), or -1 for "draw a box".</summary>
    public int GlyphIndex(int codepoint)
    {
        if (_indexByCodepoint.TryGetValue(codepoint, out var index))
        {
            return index;
        }
        return HasReplacement ? _indexByCodepoint[GlyphRanges.Replacement] : -1;
    }

    public GlyphInfo Glyph(int index) => Font.Glyphs[index];

    public Rectangle Rect(int index) => Font.Recs[index];

    private static (byte[] Coverage, int Width) ReadCoverage(Texture2D texture)
    {
        var image = Raylib.LoadImageFromTexture(texture);
        try
        {
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            var pixels = (byte*)image.Data;
            var coverage = new byte[image.Width * image.Height];
            for (var i = 0; i < coverage.Length; i++)
            {
                coverage[i] = pixels[(i * 4) + 3];
            }
            return (coverage, image.Width);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    public Font Font { get; }

    /// <summary>True when the face has no bold cut of its own, so bold is drawn twice a pixel apart.</summary>
    public bool FakeBold { get; }

    public float Spacing { get; }

    public bool HasReplacement { get; }

    public float BaseSize => Font.BaseSize;

    public bool Has(int codepoint) => _indexByCodepoint.ContainsKey(codepoint);

    /// <summary>The glyph's advance at <paramref name="size"/>; a missing glyph takes the replacement's width.</summary>
    public float Advance(int codepoint, float size)
    {
        var scale = size / Font.BaseSize;
        if (!_indexByCodepoint.TryGetValue(codepoint, out var index)
            && !(HasReplacement && _indexByCodepoint.TryGetValue(GlyphRanges.Replacement, out index)))
        {
            return (size * 0.6f) + Spacing;
        }
        var glyph = Font.Glyphs[index];
        var advance = glyph.AdvanceX != 0 ? glyph.AdvanceX : Font.Recs[index].Width;
        return (advance * scale) + (Spacing * scale);
    }

    public void Dispose()
    {
        if (_owned)
        {
            Raylib.UnloadFont(Font);
        }
    }
}
