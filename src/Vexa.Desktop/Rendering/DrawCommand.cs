using Raylib_cs;

namespace Vexa.Desktop.Rendering;

/// <summary>
/// One draw call of the frame, in window pixels, colour already premultiplied by alpha.
/// A struct in a reused list, so building a frame's commands allocates nothing.
/// </summary>
public struct DrawCommand
{
    public DrawKind Kind;
    public Rectangle Dest;
    public Rectangle Source;
    public Texture2D Texture;
    public Color Color;

    /// <summary>Corner roundness, outline thickness, spinner angle or fill amount, by kind.</summary>
    public float Amount;

    /// <summary>Radial fills: the fill method and origin.</summary>
    public int Method;

    public int Origin;

    public bool Clockwise;
}
