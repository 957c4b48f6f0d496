using System.Numerics;
using Raylib_cs;

namespace Vexa.Desktop.Rendering;

/// <summary>What a draw command draws.</summary>
public enum DrawKind
{
    Rect,
    RoundedRect,
    Outline,
    Texture,
    RadialFill,
    Spinner,
    Arrow,
    Clip,
    Unclip,
}

/// <summary>Which way a drop-down's arrow points.</summary>
public enum ArrowDirection
{
    Down,
    Up,
}

/// <summary>The corners of an outline.</summary>
public enum OutlineCorners
{
    Square,
    Rounded,
}

/// <summary>
/// One draw call of the frame, in window pixels, colour already premultiplied by alpha. Made
/// only through the factory of its kind, so each field means one thing; a readonly struct in a
/// reused list, so building a frame's commands allocates nothing.
/// </summary>
public readonly struct DrawCommand
{
    public DrawKind Kind { get; private init; }

    public Rectangle Dest { get; private init; }

    public Color Color { get; private init; }

    /// <summary>Textures and radial fills: the picture and the part of it shown (an empty texture for flat fills).</summary>
    public Texture2D Texture { get; private init; }

    public Rectangle Source { get; private init; }

    /// <summary>Rects and textures: degrees clockwise about <see cref="Pivot"/> (0 draws them upright).</summary>
    public float Rotation { get; private init; }

    /// <summary>Rects and textures: the point (window pixels) they turn about.</summary>
    public Vector2 Pivot { get; private init; }

    /// <summary>Rounded rects: how round the corners are, 0 (square) to 1 (half the shorter side).</summary>
    public float Roundness { get; private init; }

    /// <summary>Outlines: the line's width in pixels.</summary>
    public float Thickness { get; private init; }

    public OutlineCorners Corners { get; private init; }

    public ArrowDirection Direction { get; private init; }

    /// <summary>Spinners: the angle of the leading dot, in degrees.</summary>
    public float AngleDegrees { get; private init; }

    /// <summary>Radial fills: the centre of the slice (window pixels), where it starts and how far it sweeps (degrees, positive clockwise on screen).</summary>
    public Vector2 FillCenter { get; private init; }

    public float StartDegrees { get; private init; }

    public float SweepDegrees { get; private init; }

    public static DrawCommand Rect(Rectangle dest, Color color, float rotation = 0f, Vector2 pivot = default) =>
        new() { Kind = DrawKind.Rect, Dest = dest, Color = color, Rotation = rotation, Pivot = pivot };

    public static DrawCommand RoundedRect(Rectangle dest, Color color, float roundness) =>
        new() { Kind = DrawKind.RoundedRect, Dest = dest, Color = color, Roundness = Math.Clamp(roundness, 0f, 1f) };

    public static DrawCommand Outline(Rectangle dest, Color color, float thickness, OutlineCorners corners = OutlineCorners.Square) =>
        new() { Kind = DrawKind.Outline, Dest = dest, Color = color, Thickness = thickness, Corners = corners };

    public static DrawCommand Image(Texture2D texture, Rectangle source, Rectangle dest, Color color, float rotation = 0f, Vector2 pivot = default) =>
        new() { Kind = DrawKind.Texture, Texture = texture, Source = source, Dest = dest, Color = color, Rotation = rotation, Pivot = pivot };

    public static DrawCommand RadialFill(Texture2D texture, Rectangle source, Rectangle dest, Color color, Vector2 center, float startDegrees, float sweepDegrees) =>
        new()
        {
            Kind = DrawKind.RadialFill,
            Texture = texture,
            Source = source,
            Dest = dest,
            Color = color,
            FillCenter = center,
            StartDegrees = startDegrees,
            SweepDegrees = sweepDegrees,
        };

    public static DrawCommand Spinner(Rectangle dest, Color color, float angleDegrees) =>
        new() { Kind = DrawKind.Spinner, Dest = dest, Color = color, AngleDegrees = angleDegrees };

    public static DrawCommand Arrow(Rectangle dest, Color color, ArrowDirection direction) =>
        new() { Kind = DrawKind.Arrow, Dest = dest, Color = color, Direction = direction };

    /// <summary>Everything after it is cut to <paramref name="rect"/>, until the next clip or unclip.</summary>
    public static DrawCommand Clip(Rectangle rect) => new() { Kind = DrawKind.Clip, Dest = rect };

    public static DrawCommand Unclip() => new() { Kind = DrawKind.Unclip };
}
