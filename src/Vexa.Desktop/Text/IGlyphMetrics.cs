namespace Vexa.Desktop.Text;

/// <summary>How wide glyphs are and how tall lines are; the window's fonts in the game, fixed numbers in tests.</summary>
public interface IGlyphMetrics
{
    float Advance(int codepoint, bool bold, float size);

    float LineHeight(bool bold, float size);
}
