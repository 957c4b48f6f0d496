using System.Numerics;
using Vexa.Engine.Rendering;

namespace Vexa.Engine.Spatial;

/// <summary>
/// Draws a <see cref="ShapeMesh"/> at its object's <see cref="Placement"/> with a material.
/// The material is shared: a team texture set on it shows on every shape that uses it.
/// Without a material the shape is drawn in <see cref="Tint"/> alone.
/// </summary>
public sealed class ShapeRenderer : Trait
{
    public ShapeMesh Mesh { get; set; } = ShapeMesh.Box(Vector3.One);

    public SurfaceMaterial? Material { get; set; }

    /// <summary>Multiplied with the material's main colour; lets one material serve several tints.</summary>
    public Color Tint { get; set; } = Color.White;

    /// <summary>
    /// Metres one repeat of the material's texture covers on each face of a box, so a long wall
    /// shows many tiles instead of one stretched one; 0 stretches the texture once over each face.
    /// </summary>
    public float TileSize { get; set; }

    /// <summary>Whether the desktop draws it; a hidden shape still keeps its place.</summary>
    public bool IsVisible { get; set; } = true;

    /// <summary>The colour the desktop draws with: tint times the material's main colour.</summary>
    public Color DrawColor => Material is null ? Tint : Tint * Material.GetColor(SurfaceMaterial.MainColorProperty);
}
