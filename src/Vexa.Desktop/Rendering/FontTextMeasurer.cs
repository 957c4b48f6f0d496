/*
 * Measures text through the same glyph metrics for whole labels, caret positions and single lines;
 * labels go through a full layout, the other two just sum advances.
 */
using System.Numerics;
using Vexa.Desktop.Text;
using Vexa.Engine.Ui;
using Vexa.Engine.Ui.Text;

namespace Vexa.Desktop.Rendering;

/// <summary>Measures labels with the window's real fonts, so layout that fits boxes to text matches what is drawn.</summary>
public sealed class FontTextMeasurer(IGlyphMetrics metrics) : IUiTextMeasurer
{
    private readonly TextLayouter _layouter = new(metrics);
    /// <summary>
    /// Reused by every Measure call and read straight afterwards, so calls must not overlap.
    /// </summary>
    private readonly TextLayout _layout = new();

    public Vector2 Measure(UiText label, float maxWidth)
    {
        ArgumentNullException.ThrowIfNull(label);
        // A maxWidth of zero or less counts as no limit, so the text is laid out unwrapped.
        var wrap = label.WordWrap && maxWidth > 0;
        _layouter.Layout(
            new TextLayoutRequest(label.VisibleText, label.Runs, label.FontSize, label.Color, label.Bold, wrap ? maxWidth : float.MaxValue, 0, wrap, TextAlign.Start, TextAlign.Start),
            _layout);
        return new Vector2(_layout.Width, _layout.Height);
    }

    public int CaretIndexAt(float fontSize, bool bold, string text, float x) =>
        LineAdvance.IndexAt(metrics, text, x, bold, fontSize);

    public float LineWidth(float fontSize, bool bold, string text) =>
        LineAdvance.Width(metrics, text, int.MaxValue, bold, fontSize);
}
