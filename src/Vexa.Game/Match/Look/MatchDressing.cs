using Vexa.Engine;
using Vexa.Engine.Rendering;
using Vexa.Engine.Spatial;
using Vexa.Match.Simulation;

namespace Vexa.Game.Match.Look;

/// <summary>
/// Gives the arena its surfaces and air when the match loads: in the yard concrete floor and
/// walls, metal deck, plank crates (textures drawn once here, so no frame of the match makes
/// one), the sky and the fog; the halls get a look of their own (<see cref="HallsDressing"/>).
/// </summary>
public static class MatchDressing
{
    /// <summary>Metres one repeat of each surface covers.</summary>
    public const float ConcreteTile = 4f;
    public const float MetalTile = 2f;
    /// <summary>Crates show one set of planks per face.</summary>
    public const float CrateTile = 0f;

    /// <summary>Dresses the arena of <paramref name="layout"/> in its own look: the halls indoors, any other as the yard.</summary>
    public static MatchAtmosphere DressArena(SceneObject arenaRoot, ArenaLayout layout)
    {
        ArgumentNullException.ThrowIfNull(layout);
        return layout.Name == ArenaLayout.HallsName ? HallsDressing.Dress(arenaRoot, layout.Solids) : DressArena(arenaRoot, layout.Solids);
    }

    /// <summary>Paints each of <paramref name="solids"/> found under <paramref name="arenaRoot"/> by its surface, and gives the arena its air.</summary>
    public static MatchAtmosphere DressArena(SceneObject arenaRoot, IReadOnlyList<ArenaSolid> solids)
    {
        ArgumentNullException.ThrowIfNull(arenaRoot);
        ArgumentNullException.ThrowIfNull(solids);
        var concrete = Material("Concrete", SurfaceTextures.Concrete());
        var metal = Material("Metal", SurfaceTextures.Metal());
        var planks = Material("WoodPlanks", SurfaceTextures.WoodPlanks());
        var surfaces = new Dictionary<string, ArenaSurface>(StringComparer.Ordinal);
        foreach (var solid in solids)
            surfaces[solid.Name] = solid.Surface;
        foreach (var child in arenaRoot.Children)
        {
            if (child.Get<ShapeRenderer>() is not { Mesh.Kind: ShapeKind.Box } shape || !surfaces.TryGetValue(child.Name, out var surface))
                continue;
            switch (surface)
            {
                case ArenaSurface.Crate:
                    Dress(shape, planks, CrateTile, new Color(0.95f, 0.85f, 0.7f));
                    break;
                case ArenaSurface.Deck:
                    Dress(shape, metal, MetalTile, new Color(0.8f, 0.84f, 0.9f));
                    break;
                case ArenaSurface.Floor:
                    Dress(shape, concrete, ConcreteTile, new Color(0.78f, 0.78f, 0.74f));
                    break;
                default:
                    Dress(shape, concrete, ConcreteTile, new Color(0.95f, 0.9f, 0.82f));
                    break;
            }
        }
        return arenaRoot.Get<MatchAtmosphere>() ?? arenaRoot.Add<MatchAtmosphere>();
    }

    internal static SurfaceMaterial Material(string name, TextureData texture) => new(name) { MainTexture = texture };

    internal static void Dress(ShapeRenderer shape, SurfaceMaterial material, float tile, Color tint)
    {
        shape.Material = material;
        shape.TileSize = tile;
        shape.Tint = tint;
    }
}
