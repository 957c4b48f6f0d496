using System.Numerics;
using Vexa.Engine.Rendering;
using Vexa.Engine.Spatial;

namespace Vexa.Game.Match.Look;

/// <summary>
/// One shape of a model: its mesh turned by <see cref="Turn"/>, set <see cref="Hang"/> away from
/// the joint it swings about, the joint at <see cref="Pivot"/> in model space. A part marked
/// <see cref="TeamColoured"/> takes the wearer's team colour times <see cref="Colour"/>.
/// </summary>
public readonly record struct ModelPart(
    ShapeMesh Mesh,
    Vector3 Pivot,
    Vector3 Hang,
    Quaternion Turn,
    Color Colour,
    PartRole Role = PartRole.Still,
    bool TeamColoured = false)
{
    /// <summary>A part that does not swing, centred at <paramref name="centre"/>.</summary>
    public static ModelPart Fixed(ShapeMesh mesh, Vector3 centre, Color colour, Quaternion? turn = null, bool teamColoured = false) =>
        new(mesh, centre, Vector3.Zero, turn ?? Quaternion.Identity, colour, PartRole.Still, teamColoured);

    /// <summary>Model space of the part's mesh when its role is swung by <paramref name="swing"/>.</summary>
    public Matrix4x4 Pose(Quaternion swing) =>
        Matrix4x4.CreateFromQuaternion(Turn)
        * Matrix4x4.CreateTranslation(Hang)
        * Matrix4x4.CreateFromQuaternion(swing)
        * Matrix4x4.CreateTranslation(Pivot);
}
