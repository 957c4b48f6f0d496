using System.Numerics;
using Raylib_cs;

namespace Vexa.Desktop.Text;

/// <summary>
/// A label's text rasterised once: the texture and where its top-left sits relative to the label's box.
/// The texture may be larger than the text (it is reused while the text shrinks a little).
/// </summary>
public readonly record struct CachedText(Texture2D Texture, int Width, int Height, Vector2 Offset)
{
    public bool IsEmpty => Width == 0 || Height == 0;

    /// <summary>
    /// The part of the texture holding the text, flipped: a render texture's rows run bottom-up,
    /// so what was drawn at the top sits in its last rows.
    /// </summary>
    public Rectangle Source => new(0, Texture.Height - Height, Width, -Height);
}
