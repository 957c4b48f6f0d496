using System.Numerics;
using Vexa.Engine;
using Vexa.Engine.Rendering;
using Vexa.Engine.Spatial;
using Vexa.Match;

namespace Vexa.Game.Match.Look;

/// <summary>
/// Dresses a fighter's object as a body of shapes in the team colour, with the weapon it holds
/// in the right hand and a blob shadow at its feet, and walks the legs as fast as the object
/// moves over the ground. It reads the movement after the frame's steps, so it follows the
/// drawn (in-between) position, and allocates nothing once built.
/// </summary>
public sealed class FighterLook : Trait
{
    /// <summary>Metres covered per stride cycle (two steps).</summary>
    public const float StrideLength = 1.6f;

    /// <summary>The speed at which the stride is at its full swing, metres a second.</summary>
    public const float FullStrideSpeed = 3.5f;

    /// <summary>How long a fallen fighter takes to hit the ground, seconds.</summary>
    public const float FallSeconds = 0.45f;

    /// <summary>How long a fallen fighter lies there before the body leaves the field until its respawn.</summary>
    public const float LieSeconds = 1.2f;

    // Half the depth of the torso: what lies below the feet' pivot once the body is flat.
    private const float LyingLift = 0.16f;

    private Vector3 _lastPosition;
    private bool _placed;
    private float _speed;
    private float _down = -1f;

    public ModelView Body { get; private set; } = null!;

    public ModelView Gun { get; private set; } = null!;

    /// <summary>The kind of weapon in hand now; asked once a frame.</summary>
    public Func<GunType>? HeldKind { get; set; }

    /// <summary>Where the stride is, in radians; grows with the distance walked.</summary>
    public float Phase { get; private set; }

    /// <summary>The horizontal speed the legs are walking at, smoothed over a few frames.</summary>
    public float Speed => _speed;

    /// <summary>True from the fall until the body is taken away or the fighter is back.</summary>
    public bool IsDown => _down >= 0f;

    /// <summary>How far over the body has gone: 0 standing, 1 on the ground.</summary>
    public float Fallen => _down < 0f ? 0f : Math.Clamp(_down / FallSeconds, 0f, 1f);

    /// <summary>
    /// The fighter was killed: the body tips over backwards, lies a moment, then its object is switched
    /// off; switching it on again (the respawn) stands it up.
    /// </summary>
    public void Fall()
    {
        if (_down >= 0f)
            return;
        _down = 0f;
        // Legs together and arms let go of the weapon, which drops out of sight: a stride or an aim
        // frozen as the fighter goes over would stick a leg or a gun in the air.
        if (Body is null)
            return;
        FighterModel.Walk(Body, 0f, 0f);
        Body.Swing(PartRole.RightArm, Quaternion.Identity);
        Body.Swing(PartRole.LeftArm, Quaternion.Identity);
        Gun.Owner.SetSelfActive(false);
    }

    /// <summary>Adds the body, the weapon and the shadow under <paramref name="fighter"/>.</summary>
    public static FighterLook Dress(SceneObject fighter, Color teamColour, Func<GunType>? heldKind)
    {
        ArgumentNullException.ThrowIfNull(fighter);
        var world = fighter.World;
        var look = fighter.Add<FighterLook>();
        look.HeldKind = heldKind;
        var body = world.Create("BodyLook", fighter);
        Placement.Of(body);
        look.Body = body.Add<ModelView>();
        look.Body.Model = FighterModel.Shared;
        look.Body.TeamColour = teamColour;
        FighterModel.Walk(look.Body, 0f, 0f);
        var gun = world.Create("GunLook", body);
        Placement.Of(gun).LocalPosition = FighterModel.HandPoint;
        look.Gun = gun.Add<ModelView>();
        look.Gun.Model = WeaponModels.For(heldKind?.Invoke() ?? GunType.Machinegun);
        fighter.Add<BlobShadow>();
        return look;
    }

    /// <summary>Where the muzzle of the carried weapon is in the world now, or the hand for a weapon without one.</summary>
    public Vector3 MuzzleInWorld()
    {
        var muzzle = HeldKind is { } held ? WeaponModels.MuzzleOf(held()) ?? Vector3.Zero : Vector3.Zero;
        return Placement.Nearest(Gun.Owner) is { } place ? Vector3.Transform(muzzle, place.WorldMatrix) : muzzle;
    }

    /// <summary>Moves the stride on by <paramref name="distance"/> metres walked in <paramref name="seconds"/>.</summary>
    public void Advance(float distance, float seconds)
    {
        if (seconds > 0f)
        {
            // Light smoothing: the drawn position can stand still for a frame between steps.
            var measured = distance / seconds;
            _speed += (measured - _speed) * Math.Min(1f, seconds * 12f);
        }
        Phase = (Phase + (distance / StrideLength * MathF.Tau)) % MathF.Tau;
        var stride = _speed / FullStrideSpeed;
        if (stride < 0.05f)
            Phase *= 0.9f;
        FighterModel.Walk(Body, Phase, stride);
    }

    /// <summary>Back on its feet with its weapon: a respawn, also one that comes before the body is taken away.</summary>
    public void Stand()
    {
        _down = -1f;
        if (Body is not null && Placement.Nearest(Body.Owner) is { } body)
        {
            body.LocalRotation = Quaternion.Identity;
            body.LocalPosition = Vector3.Zero;
        }
        Gun?.Owner.SetSelfActive(true);
    }

    protected override void OnEnabled()
    {
        _placed = false;
        Stand();
    }

    protected override void OnAfterFrame()
    {
        if (Body is null)
            return;
        if (_down >= 0f)
        {
            _down += World.Clock.DeltaTime;
            // Falling gathers speed as it goes, about the feet.
            var over = Fallen * Fallen;
            if (Placement.Nearest(Body.Owner) is { } body)
            {
                body.LocalRotation = Quaternion.CreateFromAxisAngle(new Vector3(1f, 0f, 0f), over * MathF.PI * 0.5f);
                // Lying on its back rather than half sunk into the floor.
                body.LocalPosition = new Vector3(0f, over * LyingLift, 0f);
            }
            if (_down >= FallSeconds + LieSeconds)
                Owner.SetSelfActive(false);
            return;
        }
        var position = Placement.WorldPositionOf(Owner);
        var distance = 0f;
        if (_placed)
        {
            var moved = position - _lastPosition;
            distance = MathF.Sqrt((moved.X * moved.X) + (moved.Z * moved.Z));
            // A respawn or teleport is not a step.
            if (distance > 3f)
                distance = 0f;
        }
        _lastPosition = position;
        _placed = true;
        Advance(distance, World.Clock.DeltaTime);
        if (HeldKind is { } held)
            Gun.Model = WeaponModels.For(held());
    }
}
