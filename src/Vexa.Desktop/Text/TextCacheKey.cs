using UiColor = Vexa.Engine.Rendering.Color;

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
    // Below a hundredth of a pixel a change can't be seen: a label that moves or scales picks up
    // rounding noise (14 becoming 13.999995) that must not cost a new texture every frame.
    private const float Unseen = 0.01f;

    // Reference check first: an unchanged label hands us the same string object every frame.
    public bool SameAs(in TextCacheKey other) =>
        (ReferenceEquals(Markup, other.Markup) || string.Equals(Markup, other.Markup, StringComparison.Ordinal))
        && Near(Size, other.Size) && Color == other.Color && Bold == other.Bold && Near(BoxWidth, other.BoxWidth)
        && Near(BoxHeight, other.BoxHeight) && Wrap == other.Wrap && Horizontal == other.Horizontal && Vertical == other.Vertical
        && Plain == other.Plain;

    private static bool Near(float a, float b) => a == b || MathF.Abs(a - b) < Unseen;
}
