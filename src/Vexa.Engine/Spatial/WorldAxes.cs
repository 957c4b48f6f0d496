using System.Numerics;

namespace Vexa.Engine.Spatial;

/// <summary>The arena's fixed axes: y points up, the camera looks down −z.</summary>
public static class WorldAxes
{
    public static readonly Vector3 Up = new(0f, 1f, 0f);

    /// <summary>A turn about the vertical axis, in degrees: how bodies and the player face their heading.</summary>
    public static Quaternion Yaw(float degrees) => Quaternion.CreateFromAxisAngle(Up, degrees * (MathF.PI / 180f));
}
