/*
 * Draws a series of numbers as one SVG string, with no state kept between calls. Line scales the
 * values to their highest one, sets them against the right edge and wraps the polyline in a frame
 * with fixed time labels. Numbers are written with the invariant culture, because a decimal comma
 * would break the point list.
 */
using System.Globalization;
using System.Text;

namespace Vexa.AccountService.Console;

/// <summary>A small line chart as inline SVG, drawn on the server: the console runs no script.</summary>
public static class SvgChart
{
    public const int Width = 300;
    public const int Height = 80;

    /// <summary>Only numbers go into the drawing; the title is written by the page, encoded.</summary>
    public static string Line(IReadOnlyList<double> values, int slots)
    {
        // At least 1, so an empty or all-zero series never divides by zero.
        var top = Math.Max(1, values.DefaultIfEmpty(0).Max());
        var step = slots > 1 ? (double)Width / (slots - 1) : Width;
        // With 60 slots and 10 values, start is 50 and the last point lands on x = 300.
        var start = slots - values.Count;
        var points = new StringBuilder();
        for (var i = 0; i < values.Count; i++)
        {
            var x = (start + i) * step;
            // SVG y grows downwards: zero gives 76, the highest value 4.
            var y = Height - 4 - (values[i] / top * (Height - 8));
            points.Append(string.Create(CultureInfo.InvariantCulture, $"{x:0.#},{y:0.#} "));
        }

        var line = values.Count == 0
            ? ""
            : $"<polyline fill=\"none\" stroke=\"#2f7de1\" stroke-width=\"2\" points=\"{points.ToString().TrimEnd()}\"/>";
        const string Label = "font-size=\"10\" fill=\"#5b6578\"";
        return string.Create(CultureInfo.InvariantCulture,
            $"<svg class=\"chart\" viewBox=\"0 0 {Width} {Height + 14}\" role=\"img\" aria-label=\"highest {top:0.##}\">" +
            $"<rect x=\"0\" y=\"0\" width=\"{Width}\" height=\"{Height}\" fill=\"#f4f6fa\"/>" +
            $"<line x1=\"0\" y1=\"{Height - 4}\" x2=\"{Width}\" y2=\"{Height - 4}\" stroke=\"#c9d1de\"/>" +
            $"<text x=\"3\" y=\"11\" {Label}>{top:0.##}</text>{line}" +
            $"<text x=\"0\" y=\"{Height + 12}\" {Label}>60 min ago</text>" +
            $"<text x=\"{Width}\" y=\"{Height + 12}\" text-anchor=\"end\" {Label}>now</text></svg>");
    }
}
