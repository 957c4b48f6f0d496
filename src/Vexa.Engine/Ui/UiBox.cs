using System.Numerics;

namespace Vexa.Engine.Ui;

/// <summary>
/// An axis-aligned rectangle with its origin at the top-left; y grows downwards, as on screen.
/// </summary>
public readonly record struct UiBox(float X, float Y, float Width, float Height)
{
    public static UiBox Empty => default;

    /// <summary>A box big enough that clipping against it changes nothing.</summary>
    public static UiBox Unbounded => new(-1e9f, -1e9f, 2e9f, 2e9f);

    public float Left => X;
    public float Top => Y;
    public float Right => X + Width;
    public float Bottom => Y + Height;
    public Vector2 Position => new(X, Y);
    public Vector2 Size => new(Width, Height);
    public Vector2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);

    public static UiBox FromEdges(float left, float top, float right, float bottom) =>
        new(left, top, right - left, bottom - top);

    /// <summary>Box spanning two corners in any order (a negative scale flips corners).</summary>
    public static UiBox FromCorners(Vector2 a, Vector2 b) =>
        FromEdges(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y));

    /// <summary>Left and top edges inclusive, right and bottom exclusive, so neighbouring boxes never both hit.</summary>
    public bool Contains(Vector2 point) =>
        point.X >= X && point.X < Right && point.Y >= Y && point.Y < Bottom;

    public bool Overlaps(UiBox other) =>
        other.X < Right && X < other.Right && other.Y < Bottom && Y < other.Bottom;

    public UiBox Intersect(UiBox other)
    {
        var left = MathF.Max(X, other.X);
        var top = MathF.Max(Y, other.Y);
        var right = MathF.Min(Right, other.Right);
        var bottom = MathF.Min(Bottom, other.Bottom);
        return right <= left || bottom <= top ? new UiBox(left, top, 0, 0) : FromEdges(left, top, right, bottom);
    }

    public UiBox Scaled(float factor) => new(X * factor, Y * factor, Width * factor, Height * factor);

    public override string ToString() => FormattableString.Invariant($"({X:0.##}, {Y:0.##}, {Width:0.##}×{Height:0.##})");
}
