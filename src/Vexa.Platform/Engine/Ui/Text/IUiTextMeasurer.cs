using System.Numerics;

namespace Vexa.Platform.Engine.Ui.Text;

/// <summary>
/// Measures a label's text for layout. The desktop installs one backed by its real fonts; headless runs
/// use <see cref="UiApproxTextMeasurer"/>.
/// </summary>
public interface IUiTextMeasurer
{
    /// <summary>Size in canvas units of the label's visible text; <paramref name="maxWidth"/> &lt;= 0 means unbounded.</summary>
    Vector2 Measure(UiText label, float maxWidth);

    /// <summary>
    /// The caret position nearest to <paramref name="x"/> canvas units from the start of <paramref name="text"/>
    /// drawn plainly on one line at <paramref name="fontSize"/> (a click in a text field).
    /// </summary>
    int CaretIndexAt(float fontSize, bool bold, string text, float x);

    /// <summary>Width in canvas units of <paramref name="text"/> drawn plainly on one line at <paramref name="fontSize"/>.</summary>
    float LineWidth(float fontSize, bool bold, string text);
}
