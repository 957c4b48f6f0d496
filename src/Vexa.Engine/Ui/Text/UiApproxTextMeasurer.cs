using System.Numerics;

namespace Vexa.Engine.Ui.Text;

/// <summary>
/// Font-free estimate: every character is 0.55 of its size wide (0.6 when bold), lines are 1.2 of the
/// largest size on them, words wrap at blanks when the label wraps. Good enough for headless layout and tests.
/// </summary>
public sealed class UiApproxTextMeasurer : IUiTextMeasurer
{
    public static UiApproxTextMeasurer Instance { get; } = new();

    public Vector2 Measure(UiText label, float maxWidth)
    {
        ArgumentNullException.ThrowIfNull(label);
        var text = label.VisibleText;
        var runs = label.Runs;
        var wrap = label.WordWrap && maxWidth > 0;
        float width = 0, height = 0, line = 0, word = 0, lineSize = 0;

        void Break(float size)
        {
            width = MathF.Max(width, line);
            height += (lineSize > 0 ? lineSize : size) * 1.2f;
            line = 0;
            lineSize = 0;
        }

        for (var r = 0; r < runs.Count; r++)
        {
            var run = runs[r];
            var size = run.SizeOr(label.FontSize);
            var advance = size * (run.Bold || label.Bold ? 0.6f : 0.55f);
            for (var i = run.Start; i < run.End; i++)
            {
                var c = text[i];
                if (c == '\n')
                {
                    line += word;
                    word = 0;
                    Break(size);
                    continue;
                }
                if (c == ' ')
                {
                    line += word + advance;
                    word = 0;
                    continue;
                }
                word += advance;
                lineSize = MathF.Max(lineSize, size);
                // The word that no longer fits moves to a new line; a word longer than a line stays whole.
                if (wrap && line > 0 && line + word > maxWidth)
                    Break(size);
            }
        }
        line += word;
        Break(label.FontSize);
        return new Vector2(width, height);
    }

    public int CaretIndexAt(float fontSize, bool bold, string text, float x)
    {
        ArgumentNullException.ThrowIfNull(text);
        return Math.Clamp((int)MathF.Round(x / Advance(fontSize, bold)), 0, text.Length);
    }

    public float LineWidth(float fontSize, bool bold, string text) => (text?.Length ?? 0) * Advance(fontSize, bold);

    private static float Advance(float fontSize, bool bold) => MathF.Max(1f, fontSize) * (bold ? 0.6f : 0.55f);
}
