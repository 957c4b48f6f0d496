/*
 * Estimates text size from character counts alone. Measure walks the label's styled runs and adds
 * up advances line by line, while CaretIndexAt and LineWidth treat the text as one plain line and
 * share Advance, so they agree with each other.
 */
using System.Numerics;

namespace Vexa.Platform.Engine.Ui.Text;

/// <summary>
/// Font-free estimate: every character is 0.55 of its size wide (0.6 when bold), lines are 1.2 of the
/// largest size on them. Good enough for headless layout and tests; wrapping is ignored.
/// </summary>
public sealed class UiApproxTextMeasurer : IUiTextMeasurer
{
    public static UiApproxTextMeasurer Instance { get; } = new();

    public Vector2 Measure(UiText label, float maxWidth)
    {
        ArgumentNullException.ThrowIfNull(label);
        var text = label.VisibleText;
        var runs = label.Runs;
        float width = 0, height = 0, lineWidth = 0, lineSize = 0;
        for (var r = 0; r < runs.Count; r++)
        {
            var run = runs[r];
            var size = run.SizeOr(label.FontSize);
            var advance = size * (run.Bold || label.Bold ? 0.6f : 0.55f);
            for (var i = run.Start; i < run.End; i++)
            {
                if (text[i] == '\n')
                {
                    width = MathF.Max(width, lineWidth);
                    // An empty line has lineSize 0 and takes the size of the run holding its
                    // newline: size 20 adds 24.
                    height += (lineSize > 0 ? lineSize : size) * 1.2f;
                    lineWidth = 0;
                    lineSize = 0;
                    continue;
                }
                lineWidth += advance;
                lineSize = MathF.Max(lineSize, size);
            }
        }
        width = MathF.Max(width, lineWidth);
        // The last line has no newline to close it, so it is added here; empty text still gets one
        // line's height.
        height += (lineSize > 0 ? lineSize : label.FontSize) * 1.2f;
        return new Vector2(width, height);
    }

    public int CaretIndexAt(float fontSize, bool bold, string text, float x)
    {
        ArgumentNullException.ThrowIfNull(text);
        // At size 20, not bold, the advance is 11, so x = 30 rounds 2.73 to index 3.
        return Math.Clamp((int)MathF.Round(x / Advance(fontSize, bold)), 0, text.Length);
    }

    public float LineWidth(float fontSize, bool bold, string text) => (text?.Length ?? 0) * Advance(fontSize, bold);

    /// <summary>
    /// The floor of 1 keeps CaretIndexAt from dividing by zero.
    /// </summary>
    private static float Advance(float fontSize, bool bold) => MathF.Max(1f, fontSize) * (bold ? 0.6f : 0.55f);
}
