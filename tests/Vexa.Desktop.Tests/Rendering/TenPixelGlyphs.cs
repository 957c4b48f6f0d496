using Vexa.Desktop.Text;

namespace Vexa.Desktop.Tests.Rendering;

/// <summary>Every glyph 10 px wide, lines 20 px tall: positions a test can count by hand.</summary>
internal sealed class TenPixelGlyphs : IGlyphMetrics
{
    public float Advance(int codepoint, bool bold, float size) => 10;

    public float LineHeight(bool bold, float size) => 20;
}
