using System.Numerics;
using Vexa.Engine.Spatial;

namespace Vexa.Template.Match;

/// <summary>
/// The player's body: mouse look, walking on the keys, jumping, gravity and sliding along
/// solid boxes. The body is an upright box (<see cref="Body"/>) so it meets walls the way the
/// collision layer sees them; the camera is a child pitched up and down.
/// </summary>
public class FirstPersonController : FirstPersonMover
{
    private readonly List<BoxVolume> _hits = [];

    public MoverInput Input { get; set; } = new();

    /// <summary>Degrees of turn per pixel of mouse movement.</summary>
    public float Sensitivity { get; set; } = 0.15f;

    public bool InvertY { get; set; }

    /// <summary>When false the body still falls but ignores the hands (pause, death).</summary>
    public bool AcceptsInput { get; set; } = true;

    public float WalkSpeed { get; set; } = 5f;

    public float JumpSpeed { get; set; } = 6f;

    public float Gravity { get; set; } = 20f;

    public int SolidMask { get; set; } = CollisionSpace.AllLayers;

    public BoxVolume? Body { get; set; }

    public Placement? Head { get; set; }

    public float Yaw { get; set; }

    public float Pitch { get; set; }

    public Vector3 Velocity { get; private set; }

    /// <summary>
    /// When true something else moves the body (the match's fixed-step simulation) and hands it
    /// over with <see cref="Follow"/>; the controller still turns the view and holds the input.
    /// </summary>
    public bool FollowsOutside { get; set; }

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

    protected override void OnFrame()
    {
        if (!FollowsOutside)
            Advance(World.Clock.DeltaTime);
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

    /// <summary>One movement step of <paramref name="dt"/> seconds.</summary>
    public void Advance(float dt)
    {
        if (dt <= 0f)
            return;
        Look(AcceptsInput ? Input.Look : Vector2.Zero);

        var place = Placement.Of(Owner);
        var move = AcceptsInput ? Input.Move : Vector2.Zero;
        if (move.LengthSquared() > 1f)
            move = Vector2.Normalize(move);
        var forward = place.Forward with { Y = 0f };
        var right = place.Right with { Y = 0f };
        var walk = ((forward * move.Y) + (right * move.X)) * WalkSpeed;
        var vy = Velocity.Y - (Gravity * dt);
        if (AcceptsInput && Input.JumpPressed && IsGrounded)
            vy = JumpSpeed;
        if (TryTakePlatformJump(out var force))
            vy = force;
        Velocity = new Vector3(walk.X, vy, walk.Z);

        var before = place.Position;
        var position = before;
        position.X = Slide(position, 0, Velocity.X * dt);
        position.Z = Slide(position, 2, Velocity.Z * dt);
        var wantY = position.Y + (Velocity.Y * dt);
        position.Y = Slide(position, 1, Velocity.Y * dt);
        var blockedY = MathF.Abs(position.Y - wantY) > 1e-5f;
        IsGrounded = blockedY && Velocity.Y <= 0f;
        if (blockedY)
            Velocity = Velocity with { Y = 0f };
        place.Position = position;
        if (IsGrounded)
            Travelled += new Vector2(position.X - before.X, position.Z - before.Z).Length();
    }

    private void ApplyRotation()
    {
        Placement.Of(Owner).Rotation = WorldAxes.Yaw(Yaw);
        if (Head is not null)
            Head.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, Pitch * (MathF.PI / 180f));
    }

    /// <summary>Moves along one axis and stops at the first solid box in the way.</summary>
    private float Slide(Vector3 position, int axis, float delta)
    {
        var start = Axis(position, axis);
        if (delta == 0f || Body is null)
            return start + delta;
        var moved = SetAxis(position, axis, start + delta);
        var offset = moved - Placement.Of(Owner).Position;
        var bounds = Body.WorldBounds;
        bounds = new Bounds(bounds.Min + offset, bounds.Max + offset);
        _hits.Clear();
        CollisionSpace.Of(World).FindSolidOverlaps(bounds, SolidMask, _hits, Body);
        var result = start + delta;
        var half = Axis(bounds.Size, axis) * 0.5f;
        var centreShift = Axis(bounds.Centre, axis) - (start + delta);
        foreach (var hit in _hits)
        {
            var box = hit.WorldBounds;
            result = delta > 0f
                ? Math.Min(result, Axis(box.Min, axis) - half - centreShift - 1e-4f)
                : Math.Max(result, Axis(box.Max, axis) + half - centreShift + 1e-4f);
        }
        // Never pushed backwards past where the step began (a box we were already inside).
        return delta > 0f ? Math.Max(result, start) : Math.Min(result, start);
    }

    private static float Axis(Vector3 v, int axis) => axis switch { 0 => v.X, 1 => v.Y, _ => v.Z };

    private static Vector3 SetAxis(Vector3 v, int axis, float value) => axis switch
    {
        0 => v with { X = value },
        1 => v with { Y = value },
        _ => v with { Z = value },
    };
}
