using System.Numerics;

namespace Vexa.Engine.Spatial;

/// <summary>
/// A mesh as data: its kind and its size in local units, centred on the object's origin.
/// A plane lies flat (its normal +Y) with <see cref="Size"/>.Y ignored; a sphere's diameter
/// is <see cref="Size"/>.X; a capsule stands along Y, <see cref="Size"/>.X wide and
/// <see cref="Size"/>.Y tall from cap to cap. The desktop turns these into GPU meshes.
/// </summary>
public readonly record struct ShapeMesh(ShapeKind Kind, Vector3 Size)
{
    public static ShapeMesh Box(Vector3 size) => new(ShapeKind.Box, Checked(size));

    public static ShapeMesh Plane(float width, float depth) => new(ShapeKind.Plane, Checked(new Vector3(width, 0f, depth)));

    public static ShapeMesh Sphere(float radius) => new(ShapeKind.Sphere, Checked(new Vector3(radius * 2f)));

    public static ShapeMesh Capsule(float radius, float height) =>
        new(ShapeKind.Capsule, Checked(new Vector3(radius * 2f, Math.Max(height, radius * 2f), radius * 2f)));

    /// <summary>The local box that holds the shape.</summary>
    public Vector3 Extent => Kind switch
    {
        ShapeKind.Sphere => new Vector3(Size.X),
        ShapeKind.Capsule => new Vector3(Size.X, Size.Y, Size.X),
        _ => Size,
    };

    private static Vector3 Checked(Vector3 size)
    {
        if (!float.IsFinite(size.X) || !float.IsFinite(size.Y) || !float.IsFinite(size.Z) || size.X < 0 || size.Y < 0 || size.Z < 0)
            throw new ArgumentOutOfRangeException(nameof(size), size, "a shape needs a finite size of 0 or more on each axis");
        return size;
    }
}
