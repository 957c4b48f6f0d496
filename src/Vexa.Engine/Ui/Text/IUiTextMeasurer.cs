using System.Numerics;

namespace Vexa.Engine.Ui.Text;

/// <summary>
/// Measures a label's text for layout. The desktop installs one backed by its real fonts; headless runs
/// use <see cref="UiApproxTextMeasurer"/>.
/// </summary>
public interface IUiTextMeasurer
{
    /// <summary>
    /// Size in canvas units of the label's visible text, wrapped at <paramref name="maxWidth"/> when the label
    /// wraps (a width of 0 or less means unbounded).
    /// </summary>
    Vector2 Measure(UiText label, float maxWidth);

    /// <summary>
    /// The caret position nearest to <paramref name="x"/> canvas units from the start of <paramref name="text"/>
    /// drawn plainly on one line at <paramref name="fontSize"/> (a click in a text field).
    /// </summary>
    /// <remarks>
    /// The headless estimate serves a measurer that does not say better.
    /// </remarks>
    int CaretIndexAt(float fontSize, bool bold, string text, float x) =>
        UiApproxTextMeasurer.Instance.CaretIndexAt(fontSize, bold, text, x);

    /// <summary>Width in canvas units of <paramref name="text"/> drawn plainly on one line at <paramref name="fontSize"/>.</summary>
    float LineWidth(float fontSize, bool bold, string text) =>
        UiApproxTextMeasurer.Instance.LineWidth(fontSize, bold, text);
}
