/*
 * Walks the codepoints of each placed run and draws them through the run's font face, moving a pen
 * by each advance. The text must be the string the layout was made from, since runs hold only
 * indices.
 */
using System.Numerics;
using Raylib_cs;
using Vexa.Desktop.Rendering;

namespace Vexa.Desktop.Text;

/// <summary>Draws laid-out text glyph by glyph; used when a label's texture is (re)built.</summary>
public sealed class TextPainter(FontLibrary fonts)
{
    public void Paint(string text, TextLayout layout, Vector2 origin, float opacity)
    {
        foreach (var run in layout.Runs)
        {
            var face = fonts.Face(run.Bold, run.Size);
            var color = Premultiply.Of(run.Color, opacity);
            var x = origin.X + run.X;
            var y = origin.Y + run.Y;
            for (var i = run.Start; i < run.Start + run.Length;)
            {
                var cp = TextLayouter.CodepointAt(text, i, out var step);
                // Only the drawn position is rounded; x keeps its fraction, so rounding errors
                // don't add up.
                face.Draw(cp, new Vector2(MathF.Round(x), MathF.Round(y)), run.Size, color, run.Bold);
                x += face.Advance(cp, run.Size);
                i += step;
            }
        }
    }
}
