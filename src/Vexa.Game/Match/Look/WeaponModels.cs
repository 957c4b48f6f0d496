/*
 * Holds a fixed table of weapon shapes, filled once by the static field initialisers. BuildAll
 * walks the list of GunType values and asks Build for each one's parts, which the small helpers
 * Box, Tube and Sphere place and colour. The list of kinds and the list of models run in parallel,
 * so For finds a kind's position in the first and reads the second at that position. MuzzleOf
 * stands apart: its points are written by hand and have to be kept in step with the shapes in
 * Build.
 */
using System.Collections.Immutable;
using System.Numerics;
using Vexa.Engine.Rendering;
using Vexa.Engine.Spatial;
using Vexa.Match;

namespace Vexa.Game.Match.Look;

/// <summary>
/// One model per weapon kind, built from boxes, tubes and balls. Model space: the hand's grip at
/// the origin, the barrel pointing along −Z, +Y up, sizes in metres, so the same model is held in
/// first person and carried by a fighter. Built once on first use and shared.
/// </summary>
public static class WeaponModels
{
    private static readonly Color Gunmetal = new(0.2f, 0.21f, 0.23f);
    private static readonly Color Polymer = new(0.11f, 0.11f, 0.12f);
    private static readonly Color Wood = new(0.46f, 0.29f, 0.15f);
    private static readonly Color Olive = new(0.34f, 0.39f, 0.22f);
    private static readonly Color Steel = new(0.78f, 0.8f, 0.83f);
    private static readonly Color Lens = new(0.25f, 0.55f, 0.75f);

    /// <summary>
    /// A quarter turn about X carries +Y onto +Z, so a shape whose length runs along Y comes to lie
    /// along the barrel's axis.
    /// </summary>
    private static readonly Quaternion AlongZ = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);

    /// <summary>
    /// Enum.GetValues sorts by the values' unsigned magnitude, not by the order of declaration. A
    /// kind's index here is also the index of its model, so neither list may be reordered or
    /// filtered alone.
    /// </summary>
    private static readonly ImmutableArray<GunType> Kinds = [.. Enum.GetValues<GunType>()];
    /// <summary>
    /// Static initialisers run from top to bottom, and BuildAll reads the colours, AlongZ and
    /// Kinds, so this field has to stay below them. Placed above Kinds it would meet a default
    /// ImmutableArray, whose Length throws; placed above a colour it would silently build with that
    /// colour's default value.
    /// </summary>
    private static readonly ImmutableArray<ShapeModel> Models = BuildAll();

    /// <summary>Every weapon kind there is, in the order of the kind's values.</summary>
    public static ReadOnlySpan<GunType> AllKinds => Kinds.AsSpan();

    /// <summary>The model of <paramref name="kind"/>; an unknown kind shows the rifle.</summary>
    public static ShapeModel For(GunType kind)
    {
        // A linear search rather than a cast of the enum to an index, so the kinds' values need
        // not start at 0 or be contiguous.
        var index = Kinds.IndexOf(kind);
        // IndexOf gives -1 for a value the enum does not define, such as a number cast to GunType;
        // the Machinegun entry, whose model is named "Rifle", then stands in.
        return Models[index >= 0 ? index : Kinds.IndexOf(GunType.Machinegun)];
    }

    /// <summary>Where the muzzle of <paramref name="kind"/> is in model space, or null for what does not fire rounds.</summary>
    public static Vector3? MuzzleOf(GunType kind) => kind switch
    {
        GunType.Pistol => new Vector3(0f, 0.045f, -0.2f),
        GunType.Machinegun => new Vector3(0f, 0.04f, -0.62f),
        GunType.Burst => new Vector3(0f, 0.05f, -0.38f),
        GunType.Shotgun => new Vector3(0f, 0.05f, -0.66f),
        GunType.Sniper => new Vector3(0f, 0.04f, -0.86f),
        GunType.Launcher => new Vector3(0f, 0.1f, -0.7f),
        _ => null,
    };

    private static ImmutableArray<ShapeModel> BuildAll()
    {
        // The capacity has to equal the number of models added, because MoveToImmutable throws
        // when Count and Capacity differ.
        var models = ImmutableArray.CreateBuilder<ShapeModel>(Kinds.Length);
        for (var i = 0; i < Kinds.Length; i++)
            models.Add(Build(Kinds[i]));
        // Hands over the builder's own array without copying it and leaves the builder empty.
        return models.MoveToImmutable();
    }

    /// <summary>
    /// Each kind the enum defines needs an arm here. A new one without it reaches the throw while
    /// the static fields are being set, which surfaces as a TypeInitializationException and leaves
    /// all the models unavailable, not just the new one; the rifle fallback in For does not help.
    /// When a barrel moves, change MuzzleOf too: the pistol's top box is 0.2 long and centred at z
    /// -0.09, so it ends at -0.19, and its muzzle point sits just ahead at -0.2.
    /// </summary>
    private static ShapeModel Build(GunType kind) => kind switch
    {
        GunType.Pistol => new ShapeModel(
            "Pistol",
            Box(new(0.034f, 0.04f, 0.2f), new(0f, 0.045f, -0.09f), Gunmetal),
            Box(new(0.03f, 0.03f, 0.16f), new(0f, 0.015f, -0.08f), Polymer),
            Box(new(0.03f, 0.11f, 0.045f), new(0f, -0.035f, 0f), Polymer, Tilt(-0.25f)),
            Box(new(0.006f, 0.025f, 0.04f), new(0f, -0.01f, -0.045f), Gunmetal),
            Box(new(0.008f, 0.012f, 0.01f), new(0f, 0.071f, -0.18f), Steel)),
        GunType.Machinegun => new ShapeModel(
            "Rifle",
            Box(new(0.05f, 0.08f, 0.3f), new(0f, 0.03f, -0.1f), Gunmetal),
            Tube(0.012f, 0.3f, new(0f, 0.04f, -0.46f), Polymer),
            Box(new(0.056f, 0.06f, 0.16f), new(0f, 0.035f, -0.3f), Polymer),
            Box(new(0.035f, 0.14f, 0.05f), new(0f, -0.06f, -0.13f), Polymer, Tilt(0.25f)),
            Box(new(0.03f, 0.1f, 0.04f), new(0f, -0.04f, 0.02f), Polymer, Tilt(-0.3f)),
            Box(new(0.045f, 0.09f, 0.2f), new(0f, 0.01f, 0.15f), Polymer),
            Box(new(0.02f, 0.03f, 0.09f), new(0f, 0.085f, -0.08f), Gunmetal)),
        GunType.Burst => new ShapeModel(
            "Burst rifle",
            Box(new(0.06f, 0.11f, 0.42f), new(0f, 0.02f, -0.02f), Olive),
            Tube(0.013f, 0.14f, new(0f, 0.05f, -0.3f), Polymer),
            Box(new(0.03f, 0.05f, 0.2f), new(0f, 0.11f, -0.05f), Polymer),
            Box(new(0.035f, 0.12f, 0.05f), new(0f, -0.07f, 0.09f), Polymer, Tilt(0.2f)),
            Box(new(0.032f, 0.1f, 0.04f), new(0f, -0.06f, -0.03f), Polymer, Tilt(-0.2f))),
        GunType.Shotgun => new ShapeModel(
            "Shotgun",
            Box(new(0.055f, 0.075f, 0.2f), new(0f, 0.03f, -0.06f), Gunmetal),
            Tube(0.017f, 0.5f, new(0f, 0.05f, -0.4f), Gunmetal),
            Tube(0.014f, 0.44f, new(0f, 0.015f, -0.37f), Polymer),
            Box(new(0.05f, 0.05f, 0.14f), new(0f, 0.012f, -0.36f), Wood),
            Box(new(0.03f, 0.1f, 0.04f), new(0f, -0.04f, 0.03f), Wood, Tilt(-0.35f)),
            Box(new(0.045f, 0.08f, 0.24f), new(0f, -0.005f, 0.17f), Wood, Tilt(0.08f))),
        GunType.Sniper => new ShapeModel(
            "Sniper rifle",
            Box(new(0.05f, 0.07f, 0.32f), new(0f, 0.02f, -0.12f), Olive),
            Tube(0.011f, 0.5f, new(0f, 0.04f, -0.6f), Gunmetal),
            Tube(0.024f, 0.26f, new(0f, 0.11f, -0.1f), Polymer),
            Box(new(0.035f, 0.035f, 0.01f), new(0f, 0.11f, 0.035f), Lens),
            Box(new(0.014f, 0.04f, 0.02f), new(0f, 0.075f, -0.04f), Polymer),
            Box(new(0.014f, 0.04f, 0.02f), new(0f, 0.075f, -0.17f), Polymer),
            Box(new(0.035f, 0.08f, 0.05f), new(0f, -0.05f, 0f), Olive, Tilt(-0.3f)),
            Box(new(0.045f, 0.11f, 0.26f), new(0f, -0.01f, 0.17f), Olive),
            Box(new(0.03f, 0.05f, 0.07f), new(0f, -0.02f, -0.1f), Polymer)),
        GunType.Launcher => new ShapeModel(
            "Launcher",
            Tube(0.055f, 0.95f, new(0f, 0.1f, -0.15f), Olive),
            Sphere(0.07f, new(0f, 0.1f, -0.66f), Olive),
            Box(new(0.03f, 0.12f, 0.04f), new(0f, -0.01f, 0f), Polymer, Tilt(-0.2f)),
            Box(new(0.03f, 0.1f, 0.04f), new(0f, 0f, -0.3f), Polymer),
            Box(new(0.02f, 0.07f, 0.06f), new(-0.06f, 0.16f, -0.2f), Polymer),
            Tube(0.062f, 0.12f, new(0f, 0.1f, 0.28f), Polymer)),
        GunType.Grenade => new ShapeModel(
            "Grenade",
            Sphere(0.045f, new(0f, 0.03f, -0.03f), Olive),
            Box(new(0.02f, 0.03f, 0.02f), new(0f, 0.08f, -0.03f), Gunmetal),
            Box(new(0.014f, 0.07f, 0.012f), new(0.02f, 0.05f, -0.03f), Steel, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -0.3f)),
            Sphere(0.012f, new(-0.02f, 0.09f, -0.03f), Steel)),
        GunType.Knife => new ShapeModel(
            "Knife",
            Box(new(0.006f, 0.035f, 0.19f), new(0f, 0.03f, -0.15f), Steel),
            Box(new(0.004f, 0.012f, 0.17f), new(0f, 0.05f, -0.14f), Gunmetal),
            Box(new(0.03f, 0.06f, 0.012f), new(0f, 0.025f, -0.05f), Gunmetal),
            Tube(0.016f, 0.12f, new(0f, 0.02f, 0.01f), Polymer)),
        _ => throw new ArgumentOutOfRangeException(nameof(kind), kind, "no model for this weapon kind"),
    };

    /// <summary>
    /// A positive angle swings a part's lower end forward, towards −Z, and a negative one swings it
    /// back. The pistol's grip at -0.25 has its foot, 0.055 below the centre, moved about 0.014
    /// towards +Z.
    /// </summary>
    private static Quaternion Tilt(float radians) => Quaternion.CreateFromAxisAngle(Vector3.UnitX, radians);

    /// <summary>
    /// The turn is a whole quaternion rather than a Tilt angle because a part may lean about
    /// another axis, as the grenade's steel strip does about Z.
    /// </summary>
    private static ModelPart Box(Vector3 size, Vector3 centre, Color colour, Quaternion? turn = null) =>
        ModelPart.Fixed(ShapeMesh.Box(size), centre, colour, turn);

    /// <summary>
    /// Always laid along Z, so length is measured front to back and a tube cannot be tilted through
    /// this helper.
    /// </summary>
    private static ModelPart Tube(float radius, float length, Vector3 centre, Color colour) =>
        ModelPart.Fixed(ShapeMesh.Capsule(radius, length), centre, colour, AlongZ);

    /// <summary>
    /// Takes no turn, since a ball of one colour looks the same whichever way it faces.
    /// </summary>
    private static ModelPart Sphere(float radius, Vector3 centre, Color colour) =>
        ModelPart.Fixed(ShapeMesh.Sphere(radius), centre, colour);
}
