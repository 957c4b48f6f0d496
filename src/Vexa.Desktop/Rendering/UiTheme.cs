/*
 * Holds fixed UI colours and derives a control's look from its state. Channels run from 0 to 1 and
 * are not premultiplied, so they need Premultiply.Of before drawing. ForState blends hover 18%
 * towards white, scales pressed by 0.72 and blends disabled 60% towards a fainter grey; other
 * states return the colour unchanged. A red of 0.5 becomes 0.59 on hover and 0.36 when pressed.
 */
using UiColor = Vexa.Engine.Rendering.Color;

namespace Vexa.Desktop.Rendering;

/// <summary>Colours of the parts the window draws itself: caret, selection, open lists, check marks, scroll handles, toasts.</summary>
public static class UiTheme
{
    public static UiColor Accent { get; } = new(0.95f, 0.55f, 0.15f);
    public static UiColor Caret { get; } = new(1f, 1f, 1f);
    /// <summary>
    /// Partly transparent, so what lies beneath still shows through.
    /// </summary>
    public static UiColor Selection { get; } = new(0.25f, 0.5f, 0.95f, 0.55f);
    public static UiColor ListBackground { get; } = new(0.11f, 0.13f, 0.17f);
    public static UiColor ListBorder { get; } = new(0.35f, 0.4f, 0.5f);
    public static UiColor ListHighlight { get; } = new(0.25f, 0.5f, 0.95f, 0.45f);
    public static UiColor ListText { get; } = new(0.92f, 0.94f, 0.97f);
    public static UiColor ScrollHandle { get; } = new(0.6f, 0.65f, 0.75f, 0.9f);
    public static UiColor ToastBackground { get; } = new(0.06f, 0.07f, 0.09f, 0.92f);
    public static UiColor ToastText { get; } = new(1f, 1f, 1f);
    public static UiColor Spinner { get; } = new(1f, 1f, 1f);
    /// <summary>
    /// Same hue as Accent at 0.9 alpha; the values are separate, so change both to keep them
    /// matched.
    /// </summary>
    public static UiColor FocusRing { get; } = new(0.95f, 0.55f, 0.15f, 0.9f);

    /// <summary>Multiplies a control's own colour for its hover, pressed and disabled looks.</summary>
    public static UiColor ForState(UiColor color, Vexa.Engine.Ui.Controls.UiSelectState state) => state switch
    {
        Vexa.Engine.Ui.Controls.UiSelectState.Hover => UiColor.Lerp(color, new UiColor(1, 1, 1, color.A), 0.18f),
        Vexa.Engine.Ui.Controls.UiSelectState.Pressed => new UiColor(color.R * 0.72f, color.G * 0.72f, color.B * 0.72f, color.A),
        Vexa.Engine.Ui.Controls.UiSelectState.Disabled => UiColor.Lerp(color, new UiColor(0.45f, 0.45f, 0.45f, color.A * 0.6f), 0.6f),
        _ => color,
    };
}
