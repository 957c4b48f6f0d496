using System.Numerics;
using Raylib_cs;

namespace Vexa.Desktop.Text;

/// <summary>
/// A label's text rasterised once: the texture it lives in, the part of it holding the text,
/// and where its top-left sits relative to the label's box.
/// </summary>
public readonly record struct CachedText(Texture2D Texture, int Width, int Height, Vector2 Offset, Rectangle Source)
{
    public bool IsEmpty => Width == 0 || Height == 0;
}
