using System.Numerics;
using Vexa.Engine.Rendering;

namespace Vexa.Engine.Spatial;

/// <summary>
/// What the desktop draws the 3-D scene from: the camera sits at its object's
/// <see cref="Placement"/> and looks along its forward direction (−Z). The highest
/// <see cref="Order"/> among live cameras is the one shown.
/// </summary>
public sealed class ViewCamera : Trait
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 70f;

    public float NearPlane { get; set; } = 0.05f;

    public float FarPlane { get; set; } = 500f;

    public Color Background { get; set; } = new(0.45f, 0.6f, 0.8f);

    public int Order { get; set; }

    public Vector3 Position => Placement.WorldPositionOf(Owner);

    public Vector3 Forward => Owner.Get<Placement>()?.Forward ?? -Vector3.UnitZ;

    public Vector3 Up => Owner.Get<Placement>()?.Up ?? WorldAxes.Up;

    public Matrix4x4 ViewMatrix => Matrix4x4.CreateLookAt(Position, Position + Forward, Up);

    /// <summary>The perspective for a view <paramref name="aspect"/> wide per unit of height; odd planes are pulled into a usable order rather than thrown at the drawing.</summary>
    public Matrix4x4 ProjectionMatrix(float aspect)
    {
        var near = NearPlane > 1e-4f ? NearPlane : 1e-4f;
        var far = FarPlane > near ? FarPlane : near + 1f;
        var fov = float.IsFinite(FieldOfView) ? Math.Clamp(FieldOfView, 1f, 179f) : 70f;
        return Matrix4x4.CreatePerspectiveFieldOfView(float.DegreesToRadians(fov), aspect > 0 && float.IsFinite(aspect) ? aspect : 1f, near, far);
    }

    /// <summary>
    /// Where <paramref name="point"/> lands on a screen of <paramref name="width"/> × <paramref name="height"/>
    /// pixels (origin top left), or null when it lies behind the camera or the screen has no size.
    /// </summary>
    public Vector2? WorldToScreen(Vector3 point, float width, float height)
    {
        if (!(width > 0f) || !(height > 0f))
            return null;
        var clip = Vector4.Transform(new Vector4(point, 1f), ViewMatrix * ProjectionMatrix(width / height));
        if (clip.W <= 0f)
            return null;
        var ndcX = clip.X / clip.W;
        var ndcY = clip.Y / clip.W;
        return new Vector2((ndcX + 1f) * 0.5f * width, (1f - ndcY) * 0.5f * height);
    }

    /// <summary>The ray through the middle of the view, the way a first-person shot goes.</summary>
    public SpatialRay CentreRay => new(Position, Forward);

    /// <summary>The live camera with the highest order, or none.</summary>
    public static ViewCamera? Shown(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        // Asked every drawn frame: one list per world instead of a new one each time.
        var cameras = world.Services.GetOrAdd(static _ => new CameraSearch()).Found;
        world.FindAll(cameras);
        ViewCamera? best = null;
        for (var i = 0; i < cameras.Count; i++)
        {
            var camera = cameras[i];
            if (camera.IsActiveAndEnabled && (best is null || camera.Order > best.Order))
                best = camera;
        }
        cameras.Clear();
        return best;
    }

    private sealed class CameraSearch
    {
        public readonly List<ViewCamera> Found = [];
    }
}
