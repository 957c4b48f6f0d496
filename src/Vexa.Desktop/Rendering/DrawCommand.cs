using System.Numerics;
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

    /// <summary>Corner roundness, outline thickness, spinner angle, arrow direction or a radial fill's start (degrees), by kind.</summary>
    public float Amount;

    /// <summary>Outlines: 1 for rounded corners.</summary>
    public int Method;

    /// <summary>Radial fills: the centre of the slice (window pixels) and its sweep in degrees, positive clockwise on screen.</summary>
    public Vector2 Center;

    public float Sweep;

    /// <summary>Rects and textures: degrees clockwise about <see cref="Center"/> (0 draws them upright).</summary>
    public float Rotation;
}
