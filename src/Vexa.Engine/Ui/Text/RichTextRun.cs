using Vexa.Engine.Rendering;

namespace Vexa.Engine.Ui.Text;

/// <summary>
/// A stretch of visible text with one style. <see cref="Size"/> 0 and a missing colour mean "the label's own".
/// </summary>
public readonly record struct RichTextRun(int Start, int Length, bool Bold, float Size, Color? Color)
{
    public int End => Start + Length;

    /// <summary>The size to draw with, given the label's own size.</summary>
    public float SizeOr(float labelSize) => Size > 0f ? Size : labelSize;

    /// <summary>The colour to draw with, given the label's own colour.</summary>
    public Color ColorOr(Color labelColor) => Color ?? labelColor;
}
