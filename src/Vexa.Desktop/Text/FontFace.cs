using System.Numerics;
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

    /// <summary>Draws one glyph with its top-left at <paramref name="at"/>; a missing one as the replacement mark or a box.</summary>
    public void Draw(int codepoint, Vector2 at, float size, Color color, bool bold)
    {
        if (codepoint is ' ' or '\t')
        {
            return;
        }
        var drawn = codepoint;
        if (!Has(codepoint))
        {
            if (!HasReplacement)
            {
                DrawMissingBox(at, size, color);
                return;
            }
            drawn = GlyphRanges.Replacement;
        }
        Raylib.DrawTextCodepoint(Font, drawn, at, size, color);
        if (bold && FakeBold)
        {
            Raylib.DrawTextCodepoint(Font, drawn, at with { X = at.X + MathF.Max(1f, size / 24f) }, size, color);
        }
    }

    private static void DrawMissingBox(Vector2 at, float size, Color color)
    {
        var width = size * 0.5f;
        var rect = new Rectangle(at.X + (size * 0.05f), at.Y + (size * 0.15f), width, size * 0.7f);
        Raylib.DrawRectangleLinesEx(rect, MathF.Max(1f, size / 16f), color);
    }

    public void Dispose()
    {
        if (_owned)
        {
            Raylib.UnloadFont(Font);
        }
    }
}
