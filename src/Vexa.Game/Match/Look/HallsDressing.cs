using System.Collections.Immutable;
using System.Numerics;
using Vexa.Engine;
using Vexa.Engine.Rendering;
using Vexa.Engine.Spatial;
using Vexa.Match.Simulation;

namespace Vexa.Game.Match.Look;

/// <summary>
/// The halls dressed as the inside of a building, not as another yard: tiled floor below, painted
/// panel walls, tread plate on the galleries of the upper floor with a yellow edge where they drop
/// off and on the steel crates, rows of light panels at the top of the walls under a dark roof, the light falling from
/// above and a close, dim haze instead of a sky. Everything added here is only drawn: the simulation's boxes
/// stay the arena's shape, and nothing of it is made again after the match loads.
/// </summary>
public static class HallsDressing
{
    /// <summary>Metres one repeat of the floor's tiles covers (two tiles a side).</summary>
    public const float FloorTile = 2f;
    public const float WallTile = 3f;
    public const float PlateTile = 2f;

    /// <summary>The names of the light panels under the arena's root start with this.</summary>
    public const string LightName = "HallsLight";

    /// <summary>The names of the galleries' edge strips under the arena's root start with this.</summary>
    public const string EdgeName = "HallsEdge";

    // Rows of panels down the side corridors, under the galleries' ceiling, and across the cross hall and the spawn halls.
    private static readonly ImmutableArray<(Vector3 Centre, Vector3 Size)> Lights =
    [
        (new(-16.5f, 0f, -6f), new(1.2f, 0.08f, 5f)), (new(-16.5f, 0f, 6f), new(1.2f, 0.08f, 5f)),
        (new(16.5f, 0f, -6f), new(1.2f, 0.08f, 5f)), (new(16.5f, 0f, 6f), new(1.2f, 0.08f, 5f)),
        (new(0f, 0f, 0f), new(10f, 0.08f, 1.2f)),
        (new(-8f, 0f, 16f), new(5f, 0.08f, 1.2f)), (new(8f, 0f, 16f), new(5f, 0.08f, 1.2f)),
        (new(-8f, 0f, -16f), new(5f, 0.08f, 1.2f)), (new(8f, 0f, -16f), new(5f, 0.08f, 1.2f)),
    ];

    public static readonly Color FloorTint = new(0.74f, 0.74f, 0.72f);
    public static readonly Color WallTint = new(0.78f, 0.86f, 0.84f);
    public static readonly Color GalleryTint = new(0.82f, 0.84f, 0.88f);
    public static readonly Color CrateTint = new(0.62f, 0.7f, 0.52f);
    /// <summary>The dark of the roof over the walls, which the haze fades far walls towards.</summary>
    public static readonly Color RoofColour = new(0.17f, 0.18f, 0.2f);
    public static readonly Color LightTint = new(1f, 0.97f, 0.86f);
    public static readonly Color EdgeTint = new(0.95f, 0.72f, 0.1f);

    /// <summary>Dresses the halls' <paramref name="solids"/> found under <paramref name="arenaRoot"/> and adds the ceiling's lights and the galleries' edges.</summary>
    public static MatchAtmosphere Dress(SceneObject arenaRoot, IReadOnlyList<ArenaSolid> solids)
    {
        ArgumentNullException.ThrowIfNull(arenaRoot);
        ArgumentNullException.ThrowIfNull(solids);
        var tiles = MatchDressing.Material("FloorTiles", SurfaceTextures.FloorTiles());
        var panels = MatchDressing.Material("WallPanels", SurfaceTextures.WallPanels());
        var plate = MatchDressing.Material("TreadPlate", SurfaceTextures.TreadPlate());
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
                    // Steel crates in the gallery's plate: a fourth texture cost the software
                    // renderer 1.5 to 2 ms a frame in runs taken turn about, three do not.
                    MatchDressing.Dress(shape, plate, PlateTile, CrateTint);
                    break;
                case ArenaSurface.Deck:
                    MatchDressing.Dress(shape, plate, PlateTile, GalleryTint);
                    break;
                case ArenaSurface.Floor:
                    MatchDressing.Dress(shape, tiles, FloorTile, FloorTint);
                    break;
                default:
                    MatchDressing.Dress(shape, panels, WallTile, WallTint);
                    break;
            }
        }
        var top = ArenaLayout.HallWallHeight;
        for (var i = 0; i < Lights.Length; i++)
        {
            var (centre, size) = Lights[i];
            Add(arenaRoot, LightName + i.ToString(System.Globalization.CultureInfo.InvariantCulture), centre with { Y = top - (size.Y / 2f) }, size, LightTint);
        }
        // A strip along each gallery's open edge and its ends: where the upper floor drops off.
        var edge = 0;
        foreach (var solid in solids)
        {
            if (solid.Surface != ArenaSurface.Deck)
                continue;
            var inner = solid.Centre.X > 0f ? solid.Centre.X - (solid.Size.X / 2f) : solid.Centre.X + (solid.Size.X / 2f);
            var y = solid.Centre.Y + (solid.Size.Y / 2f);
            Add(arenaRoot, EdgeName + (edge++).ToString(System.Globalization.CultureInfo.InvariantCulture), new Vector3(inner, y + 0.01f, solid.Centre.Z), new Vector3(0.25f, 0.02f, solid.Size.Z), EdgeTint);
            foreach (var end in (ReadOnlySpan<float>)[-1f, 1f])
            {
                Add(arenaRoot, EdgeName + (edge++).ToString(System.Globalization.CultureInfo.InvariantCulture),
                    new Vector3(solid.Centre.X, y + 0.01f, solid.Centre.Z + (end * ((solid.Size.Z / 2f) - 0.125f))), new Vector3(solid.Size.X, 0.02f, 0.25f), EdgeTint);
            }
        }
        // The light falls from the panels above: floors bright, walls by the light thrown round the room.
        if (arenaRoot.FindChild("Sun")?.Get<SunLight>() is { } light)
        {
            light.Towards = new Vector3(0.2f, 1f, 0.35f);
            light.Ambient = 0.62f;
            light.Strength = 0.38f;
        }
        // The roof is the dark above the walls: no sky is drawn, the window clears to the haze's
        // colour. A slab over the whole hall cost the software renderer a layer of the screen for
        // nothing the dark does not show as well.
        var air = arenaRoot.Get<MatchAtmosphere>() ?? arenaRoot.Add<MatchAtmosphere>();
        air.HasSky = false;
        air.Zenith = RoofColour;
        air.Horizon = RoofColour;
        air.Ground = RoofColour;
        air.FogStart = 12f;
        air.FogEnd = 48f;
        air.FogMax = 0.4f;
        return air;
    }

    private static void Add(SceneObject root, string name, Vector3 centre, Vector3 size, Color tint)
    {
        var obj = root.World.Create(name, root);
        Placement.Of(obj).LocalPosition = centre;
        var shape = obj.Add<ShapeRenderer>();
        shape.Mesh = ShapeMesh.Box(size);
        shape.Tint = tint;
    }
}
