using UiColor = Vexa.Engine.Rendering.Color;

namespace Vexa.Desktop.Text;

/// <summary>A stretch of one line in one style, with its top-left corner relative to the label's box.</summary>
public readonly record struct PlacedRun(int Start, int Length, float X, float Y, float Width, bool Bold, float Size, UiColor Color);
