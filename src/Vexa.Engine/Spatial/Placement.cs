using System.Numerics;

namespace Vexa.Engine.Spatial;

/// <summary>
/// Where a 3-D object sits: position, rotation and scale relative to the nearest parent object
/// that has a placement too (or to the world when none has). World values are worked out from
/// the parent chain on each read, so moving a parent carries its children without bookkeeping.
/// </summary>
public sealed class Placement : Trait
{
    public Vector3 LocalPosition { get; set; }

    public Quaternion LocalRotation { get; set; } = Quaternion.Identity;

    public Vector3 LocalScale { get; set; } = Vector3.One;

    /// <summary>The placement of the nearest ancestor object that has one.</summary>
    public Placement? ParentPlacement => Owner.Parent is { } parent ? Nearest(parent) : null;

    /// <summary>Local-to-world: scale, then rotate, then move, then the parent's.</summary>
    public Matrix4x4 WorldMatrix
    {
        get
        {
            var local = Matrix4x4.CreateScale(LocalScale)
                * Matrix4x4.CreateFromQuaternion(LocalRotation)
                * Matrix4x4.CreateTranslation(LocalPosition);
            return ParentPlacement is { } parent ? local * parent.WorldMatrix : local;
        }
    }

    public Vector3 Position
    {
        get => ParentPlacement is { } parent ? Vector3.Transform(LocalPosition, parent.WorldMatrix) : LocalPosition;
        set
        {
            if (ParentPlacement is { } parent && Matrix4x4.Invert(parent.WorldMatrix, out var inverse))
                LocalPosition = Vector3.Transform(value, inverse);
            else
                LocalPosition = value;
        }
    }

    public Quaternion Rotation
    {
        get => ParentPlacement is { } parent ? Quaternion.Normalize(parent.Rotation * LocalRotation) : LocalRotation;
        set => LocalRotation = ParentPlacement is { } parent ? Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * value) : value;
    }

    /// <summary>The world scale along each axis, ignoring any shear a rotated parent adds.</summary>
    public Vector3 Scale => ParentPlacement is { } parent ? parent.Scale * LocalScale : LocalScale;

    /// <summary>The object's forward direction (−Z turned by its rotation), the way the camera looks.</summary>
    public Vector3 Forward => Vector3.Transform(-Vector3.UnitZ, Rotation);

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    public Vector3 Up => Vector3.Transform(WorldAxes.Up, Rotation);

    /// <summary>The placement of <paramref name="obj"/> or of its nearest placed ancestor, without adding one.</summary>
    public static Placement? Nearest(SceneObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        for (var o = obj; o is not null; o = o.Parent)
        {
            if (o.Get<Placement>() is { } placement)
                return placement;
        }
        return null;
    }

    /// <summary>Where <paramref name="obj"/> is in the world: where its nearest placement puts it, else the origin.</summary>
    public static Vector3 WorldPositionOf(SceneObject obj) => Nearest(obj)?.Position ?? Vector3.Zero;

    /// <summary>The placement on <paramref name="obj"/>, added at the origin when it has none.</summary>
    public static Placement Of(SceneObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        return obj.Get<Placement>() ?? obj.Add<Placement>();
    }
}
