using Vexa.Engine.Ui.Text;
using UiColor = Vexa.Engine.Rendering.Color;

namespace Vexa.Desktop.Text;

/// <summary>What a label asks of the layouter: its visible text, style runs and box.</summary>
public readonly record struct TextLayoutRequest(
    string Text,
    IReadOnlyList<RichTextRun> Runs,
    float Size,
    UiColor Color,
    bool Bold,
    float BoxWidth,
    float BoxHeight,
    bool Wrap,
    TextAlign Horizontal,
    TextAlign Vertical);
