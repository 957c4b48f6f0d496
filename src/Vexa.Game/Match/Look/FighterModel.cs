using System.Numerics;
using Vexa.Engine.Rendering;
using Vexa.Engine.Spatial;

namespace Vexa.Game.Match.Look;

/// <summary>
/// A fighter built from shapes, feet at the origin, facing −Z: legs and boots swing from the
/// hips, the arms from the shoulders, held forward round the weapon. Shirt, sleeves and helmet
/// take the team colour.
/// </summary>
public static class FighterModel
{
    public const float HipHeight = 0.9f;
    public const float ShoulderHeight = 1.42f;
    public const float ShoulderHalfWidth = 0.3f;

    /// <summary>Where a carried weapon's grip sits in model space: the right hand, at chest height.</summary>
    public static readonly Vector3 HandPoint = new(0.13f, 1.24f, -0.5f);

    private static readonly Color Skin = new(0.86f, 0.7f, 0.56f);
    private static readonly Color Trousers = new(0.22f, 0.23f, 0.22f);
    private static readonly Color Boots = new(0.12f, 0.1f, 0.08f);
    private static readonly Color Vest = new(0.3f, 0.3f, 0.26f);
    private static readonly Color Visor = new(0.08f, 0.09f, 0.1f);

    // Arms reach forward and in towards the weapon rather than hanging at the sides.
    private static readonly Quaternion RightReach = Quaternion.CreateFromYawPitchRoll(0.25f, 1.25f, 0f);
    private static readonly Quaternion LeftReach = Quaternion.CreateFromYawPitchRoll(-0.55f, 1.3f, 0f);

    public static ShapeModel Shared { get; } = Build();

    private static ShapeModel Build()
    {
        var leg = ShapeMesh.Capsule(0.1f, HipHeight);
        var arm = ShapeMesh.Capsule(0.075f, 0.62f);
        return new ShapeModel(
            "Fighter",
            new ModelPart(leg, new(-0.13f, HipHeight, 0f), new(0f, -HipHeight / 2f, 0f), Quaternion.Identity, Trousers, PartRole.LeftLeg),
            new ModelPart(leg, new(0.13f, HipHeight, 0f), new(0f, -HipHeight / 2f, 0f), Quaternion.Identity, Trousers, PartRole.RightLeg),
            new ModelPart(ShapeMesh.Box(new(0.16f, 0.1f, 0.28f)), new(-0.13f, HipHeight, 0f), new(0f, -HipHeight + 0.05f, -0.05f), Quaternion.Identity, Boots, PartRole.LeftLeg),
            new ModelPart(ShapeMesh.Box(new(0.16f, 0.1f, 0.28f)), new(0.13f, HipHeight, 0f), new(0f, -HipHeight + 0.05f, -0.05f), Quaternion.Identity, Boots, PartRole.RightLeg),
            ModelPart.Fixed(ShapeMesh.Box(new(0.46f, 0.22f, 0.26f)), new(0f, HipHeight + 0.05f, 0f), Trousers),
            ModelPart.Fixed(ShapeMesh.Box(new(0.52f, 0.5f, 0.28f)), new(0f, 1.22f, 0f), Color.White, teamColoured: true),
            ModelPart.Fixed(ShapeMesh.Box(new(0.5f, 0.3f, 0.32f)), new(0f, 1.26f, 0f), Vest),
            ModelPart.Fixed(ShapeMesh.Box(new(0.14f, 0.1f, 0.14f)), new(0f, 1.52f, 0f), Skin),
            ModelPart.Fixed(ShapeMesh.Sphere(0.19f), new(0f, 1.66f, 0f), Skin),
            ModelPart.Fixed(ShapeMesh.Box(new(0.4f, 0.14f, 0.42f)), new(0f, 1.79f, 0.01f), new Color(0.7f, 0.7f, 0.7f), teamColoured: true),
            ModelPart.Fixed(ShapeMesh.Box(new(0.3f, 0.07f, 0.06f)), new(0f, 1.68f, -0.17f), Visor),
            new ModelPart(arm, new(ShoulderHalfWidth, ShoulderHeight, 0f), new(0f, -0.28f, 0f), Quaternion.Identity, Color.White, PartRole.RightArm, TeamColoured: true),
            new ModelPart(arm, new(-ShoulderHalfWidth, ShoulderHeight, 0f), new(0f, -0.28f, 0f), Quaternion.Identity, Color.White, PartRole.LeftArm, TeamColoured: true),
            new ModelPart(ShapeMesh.Sphere(0.06f), new(ShoulderHalfWidth, ShoulderHeight, 0f), new(0f, -0.6f, 0f), Quaternion.Identity, Skin, PartRole.RightArm),
            new ModelPart(ShapeMesh.Sphere(0.06f), new(-ShoulderHalfWidth, ShoulderHeight, 0f), new(0f, -0.6f, 0f), Quaternion.Identity, Skin, PartRole.LeftArm));
    }

    /// <summary>
    /// Sets the swings of a fighter's limbs at <paramref name="phase"/> of its stride (radians),
    /// with <paramref name="stride"/> 0 standing still and 1 a full walk.
    /// </summary>
    public static void Walk(ModelView view, float phase, float stride)
    {
        ArgumentNullException.ThrowIfNull(view);
        stride = Math.Clamp(stride, 0f, 1f);
        var swing = MathF.Sin(phase) * 0.6f * stride;
        view.Swing(PartRole.LeftLeg, Quaternion.CreateFromAxisAngle(Vector3.UnitX, swing));
        view.Swing(PartRole.RightLeg, Quaternion.CreateFromAxisAngle(Vector3.UnitX, -swing));
        // The arms hold the weapon, so they only sway with the step.
        var sway = MathF.Sin(phase * 2f) * 0.05f * stride;
        view.Swing(PartRole.RightArm, Quaternion.CreateFromAxisAngle(Vector3.UnitX, sway) * RightReach);
        view.Swing(PartRole.LeftArm, Quaternion.CreateFromAxisAngle(Vector3.UnitX, -sway) * LeftReach);
    }
}
