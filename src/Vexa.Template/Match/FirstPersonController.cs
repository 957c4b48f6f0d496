using System.Numerics;
using Vexa.Engine.Spatial;

namespace Vexa.Template.Match;

/// <summary>
/// The player's body as the player sees it: mouse look, the hands' input, and the place, motion
/// and view pitch that the match's fixed-step simulation hands over with <see cref="Follow"/>.
/// The simulation alone walks, jumps and slides the fighter along walls; the body is an upright
/// box (<see cref="Body"/>) on the collision layer; the camera is a child pitched up and down.
/// </summary>
public class FirstPersonController : FirstPersonMover
{
    public MoverInput Input { get; set; } = new();

    /// <summary>Degrees of turn per pixel of mouse movement.</summary>
    public float Sensitivity { get; set; } = 0.15f;

    public bool InvertY { get; set; }

    /// <summary>When false the view ignores the hands (pause, death).</summary>
    public bool AcceptsInput { get; set; } = true;

    /// <summary>The layers that stop the body, for whatever moves it.</summary>
    public int SolidMask { get; set; } = CollisionSpace.AllLayers;

    public BoxVolume? Body { get; set; }

    public Placement? Head { get; set; }

    public float Yaw { get; set; }

    public float Pitch { get; set; }

    public Vector3 Velocity { get; private set; }

    /// <summary>
    /// Something else always moves the body (the match's fixed-step simulation); the flag stays
    /// for the match code that still says so when it takes the body over.
    /// </summary>
    public bool FollowsOutside { get; set; } = true;

    /// <summary>Raised by <see cref="Teleport"/>, so whoever moves the body moves it there too.</summary>
    public event Action<Vector3, float>? Teleported;

    public bool IsGrounded { get; private set; }

    /// <summary>Ground covered while walking, for head bob and foot steps.</summary>
    public float Travelled { get; private set; }

    public float HorizontalSpeed => new Vector2(Velocity.X, Velocity.Z).Length();

    /// <summary>Places the body and stops it, as on a respawn.</summary>
    public void Teleport(Vector3 position, float yaw)
    {
        Placement.Of(Owner).Position = position;
        Yaw = yaw;
        Pitch = 0f;
        Velocity = Vector3.Zero;
        TryTakePlatformJump(out _);
        ApplyRotation();
        Teleported?.Invoke(position, yaw);
    }

    /// <summary>Turns the view by a mouse movement of <paramref name="look"/> pixels (x right, y down).</summary>
    public void Look(Vector2 look)
    {
        Yaw -= look.X * Sensitivity;
        Pitch = Math.Clamp(Pitch + ((InvertY ? look.Y : -look.Y) * Sensitivity), -85f, 85f);
        ApplyRotation();
    }

    /// <summary>
    /// Shows the body where its mover put it: the place, the motion head bob and foot steps
    /// follow, and the view's pitch with <paramref name="kickDegrees"/> of recoil on top.
    /// </summary>
    public void Follow(Vector3 position, Vector3 velocity, bool grounded, float kickDegrees)
    {
        var place = Placement.Of(Owner);
        var before = place.Position;
        place.Position = position;
        Velocity = velocity;
        IsGrounded = grounded;
        if (grounded)
            Travelled += new Vector2(position.X - before.X, position.Z - before.Z).Length();
        place.Rotation = WorldAxes.Yaw(Yaw);
        if (Head is not null)
            Head.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, Math.Clamp(Pitch + kickDegrees, -89f, 89f) * (MathF.PI / 180f));
    }

    private void ApplyRotation()
    {
        Placement.Of(Owner).Rotation = WorldAxes.Yaw(Yaw);
        if (Head is not null)
            Head.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, Pitch * (MathF.PI / 180f));
    }
}
