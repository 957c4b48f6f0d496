using System.Numerics;
using Vexa.Engine;
using Vexa.Engine.Rendering;

namespace Vexa.Game.Match.Look;

/// <summary>
/// Shows a <see cref="ShapeModel"/> at its object's placement. The swing of each
/// <see cref="PartRole"/> is kept here, so one shared model can walk differently on every
/// fighter; the desktop asks <see cref="PoseOf"/> for each part as it draws. Changing the model
/// or a swing allocates nothing.
/// </summary>
public sealed class ModelView : Trait
{
    private readonly Quaternion[] _swings = [Quaternion.Identity, Quaternion.Identity, Quaternion.Identity, Quaternion.Identity, Quaternion.Identity];

    public ShapeModel? Model { get; set; }

    /// <summary>The colour of the parts marked as team coloured (white leaves them as built).</summary>
    public Color TeamColour { get; set; } = Color.White;

    public bool IsVisible { get; set; } = true;

    public Quaternion SwingOf(PartRole role) => _swings[(int)role];

    public void Swing(PartRole role, Quaternion swing) => _swings[(int)role] = swing;

    /// <summary>Part <paramref name="index"/> of the model in the object's own space, as swung now.</summary>
    public Matrix4x4 PoseOf(int index)
    {
        var part = Model![index];
        return part.Pose(_swings[(int)part.Role]);
    }

    /// <summary>The colour part <paramref name="index"/> is drawn in before light.</summary>
    public Color ColourOf(int index)
    {
        var part = Model![index];
        return part.TeamColoured ? part.Colour * TeamColour : part.Colour;
    }
}
