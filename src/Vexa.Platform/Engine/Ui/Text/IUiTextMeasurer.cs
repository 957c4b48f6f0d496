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
}
