using System.Numerics;

namespace Vexa.Engine.Spatial;

/// <summary>Where a ray met a collider: the collider, the point, the face's outward normal and the distance.</summary>
public readonly record struct RayHit(BoxVolume Volume, Vector3 Point, Vector3 Normal, float Distance)
{
    public SceneObject Object => Volume.Owner;
}
