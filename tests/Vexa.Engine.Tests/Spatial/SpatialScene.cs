/*
 * Gives spatial tests a World of their own, the CollisionSpace that belongs to it, and short ways
 * to place and move boxes in it.
 */
using System.Numerics;
using Vexa.Engine;
using Vexa.Engine.Spatial;

namespace Vexa.Engine.Tests.Spatial;

/// <summary>A world with helpers for placing boxes.</summary>
public sealed class SpatialScene
{
    public World World { get; } = new(makeCurrent: false);

    public CollisionSpace Space => CollisionSpace.Of(World);

    public BoxVolume Box(string name, Vector3 position, Vector3 size, bool trigger = false, int layer = 0, SceneObject? parent = null)
    {
        var obj = World.Create(name, parent);
        // Position is local, so with a parent given it is an offset from that parent.
        Placement.Of(obj).LocalPosition = position;
        var box = obj.Add<BoxVolume>();
        box.Size = size;
        box.IsTrigger = trigger;
        box.Layer = layer;
        return box;
    }

    /// <summary>
    /// Sets the world position, unlike Box, so the target holds whatever the parent's placement is.
    /// </summary>
    public static void MoveTo(BoxVolume box, Vector3 position) => Placement.Of(box.Owner).Position = position;
}
