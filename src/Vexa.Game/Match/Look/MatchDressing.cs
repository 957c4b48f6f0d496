using Vexa.Engine;
using Vexa.Engine.Rendering;
using Vexa.Engine.Spatial;

namespace Vexa.Game.Match.Look;

/// <summary>
/// Gives the arena its surfaces and air when the match loads: concrete floor and walls, metal
/// deck, plank crates (textures drawn once here, so no frame of the match makes one), the sky
/// and the fog.
/// </summary>
public static class MatchDressing
{
    /// <summary>Metres one repeat of each surface covers.</summary>
    public const float ConcreteTile = 4f;
    public const float MetalTile = 2f;
    /// <summary>Crates show one set of planks per face.</summary>
    public const float CrateTile = 0f;

    public static MatchAtmosphere DressArena(SceneObject arenaRoot)
    {
        ArgumentNullException.ThrowIfNull(arenaRoot);
        var concrete = Material("Concrete", SurfaceTextures.Concrete());
        var metal = Material("Metal", SurfaceTextures.Metal());
        var planks = Material("WoodPlanks", SurfaceTextures.WoodPlanks());
        foreach (var child in arenaRoot.Children)
        {
            if (child.Get<ShapeRenderer>() is not { Mesh.Kind: ShapeKind.Box } shape)
                continue;
            var name = child.Name;
            if (name.StartsWith("Crate", StringComparison.Ordinal))
                Dress(shape, planks, CrateTile, new Color(0.95f, 0.85f, 0.7f));
            else if (name.StartsWith("Deck", StringComparison.Ordinal))
                Dress(shape, metal, MetalTile, new Color(0.8f, 0.84f, 0.9f));
            else if (name.StartsWith("Floor", StringComparison.Ordinal))
                Dress(shape, concrete, ConcreteTile, new Color(0.78f, 0.78f, 0.74f));
            else if (name.StartsWith("Wall", StringComparison.Ordinal))
                Dress(shape, concrete, ConcreteTile, new Color(0.95f, 0.9f, 0.82f));
        }
        return arenaRoot.Get<MatchAtmosphere>() ?? arenaRoot.Add<MatchAtmosphere>();
    }

    private static SurfaceMaterial Material(string name, TextureData texture) => new(name) { MainTexture = texture };

    private static void Dress(ShapeRenderer shape, SurfaceMaterial material, float tile, Color tint)
    {
        shape.Material = material;
        shape.TileSize = tile;
        shape.Tint = tint;
    }
}
