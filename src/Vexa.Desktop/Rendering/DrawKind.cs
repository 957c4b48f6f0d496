/*
 * Lists the kinds of drawing step, clip markers included.
 */
namespace Vexa.Desktop.Rendering;

public enum DrawKind
{
    Rect,
    RoundedRect,
    Outline,
    Texture,
    RadialFill,
    Spinner,
    Triangle,
    Clip,
    Unclip,
}
