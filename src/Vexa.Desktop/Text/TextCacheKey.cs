using UiColor = Vexa.Platform.Engine.Rendering.Color;

namespace Vexa.Desktop.Text;

/// <summary>
/// Everything that changes how a label's text looks; the cached texture is rebuilt when any of it differs.
/// <see cref="Plain"/> text is shown as typed, tags and all (what a player typed into a field).
/// </summary>
public readonly record struct TextCacheKey(
    string Markup,
    float Size,
    UiColor Color,
    bool Bold,
    float BoxWidth,
    float BoxHeight,
    bool Wrap,
    TextAlign Horizontal,
    TextAlign Vertical,
    bool Plain = false)
{
    // Reference check first: an unchanged label hands us the same string object every frame.
    public bool SameAs(in TextCacheKey other) =>
        (ReferenceEquals(Markup, other.Markup) || string.Equals(Markup, other.Markup, StringComparison.Ordinal))
        && Size == other.Size && Color == other.Color && Bold == other.Bold && BoxWidth == other.BoxWidth
        && BoxHeight == other.BoxHeight && Wrap == other.Wrap && Horizontal == other.Horizontal && Vertical == other.Vertical
        && Plain == other.Plain;
}
