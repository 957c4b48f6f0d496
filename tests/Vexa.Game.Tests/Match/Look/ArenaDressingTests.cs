/*
 * Builds the halls and yard arenas in a bare world and checks how they are dressed: textures,
 * lights, edges, sun and atmosphere. Every test goes through Dressed, which builds an arena from a
 * layout and then dresses it, and reads the result from the children of the arena's root. xUnit
 * makes a new instance for each test, so the world is never shared between tests, though one test
 * may put both arenas in it.
 */
using System.Numerics;
using Vexa.Engine;
using Vexa.Engine.Spatial;
using Vexa.Game.Match.Look;
using Vexa.Game.Match.Play;
using Vexa.Match.Simulation;

namespace Vexa.Game.Tests.Match.Look;

/// <summary>Each arena dressed in its own look: the yard outdoors, the halls as the inside of a building.</summary>
public sealed class ArenaDressingTests : IDisposable
{
    private readonly World _world = new(makeCurrent: false);
    private readonly IDisposable _current;

    /// <summary>
    /// The world is built without becoming current, so that this call can hand back the handle that
    /// Dispose later releases.
    /// </summary>
    public ArenaDressingTests() => _current = _world.MakeCurrent();

    public void Dispose()
    {
        // Shut down first, while the world is still the current one; only then is the handle
        // released.
        _world.Shutdown();
        _current.Dispose();
    }

    private (MatchArena Arena, MatchAtmosphere Air) Dressed(ArenaLayout layout)
    {
        // The same layout goes to both calls, so the dressing matches the solids that were built.
        var arena = MatchArena.Build(_world, layout: layout);
        return (arena, MatchDressing.DressArena(arena.Root, layout));
    }

    /// <summary>
    /// Any missing link, from the child to the texture, gives null, which then fails the comparison
    /// with an expected name.
    /// </summary>
    private static string? TextureOf(MatchArena arena, string name) =>
        arena.Root.FindChild(name)?.Get<ShapeRenderer>()?.Material?.MainTexture?.Name;

    [Fact]
    public void The_halls_get_tiles_panels_and_tread_plate_three_textures_in_all_and_the_yard_keeps_concrete()
    {
        var (halls, _) = Dressed(ArenaLayout.Halls());
        var (yard, _) = Dressed(ArenaLayout.Standard());

        Assert.All(halls.Layout.Solids, solid => Assert.Equal(
            solid.Surface switch
            {
                ArenaSurface.Floor => "FloorTiles",
                ArenaSurface.Deck or ArenaSurface.Crate => "TreadPlate",
                _ => "WallPanels",
            },
            TextureOf(halls, solid.Name)));
        // Each texture more is one more group the software renderer pays for every frame.
        Assert.Equal(3, halls.Layout.Solids.Select(s => TextureOf(halls, s.Name)).Distinct().Count());
        Assert.Equal("Concrete", TextureOf(yard, "Floor"));
        Assert.Equal("Concrete", TextureOf(yard, "WallNorth"));
        Assert.Equal("Metal", TextureOf(yard, "Deck"));
        Assert.DoesNotContain(yard.Root.Children, c => c.Name.StartsWith(HallsDressing.LightName, StringComparison.Ordinal));
    }

    [Fact]
    public void The_halls_have_lights_at_the_top_of_the_walls_under_a_dark_roof_and_light_from_above()
    {
        var (halls, air) = Dressed(ArenaLayout.Halls());
        var (_, yardAir) = Dressed(ArenaLayout.Standard());

        var top = ArenaLayout.HallWallHeight;
        var lights = halls.Root.Children.Where(c => c.Name.StartsWith(HallsDressing.LightName, StringComparison.Ordinal)).ToList();
        Assert.NotEmpty(lights);
        // Heights are local to the arena's root: a wall top at 5 m would allow 4.8 to 5 m.
        Assert.All(lights, light => Assert.InRange(Placement.Of(light).LocalPosition.Y, top - 0.2f, top));
        // The highest a pad throws a body's eyes stays under them.
        var apex = (ArenaLayout.PadForce * ArenaLayout.PadForce / (2f * new MatchSimSettings().Gravity)) + FighterState.EyeHeight;
        // The rise is v² / 2g, with eye height added: a force of 10 under gravity 20 would lift
        // the eyes 100 / 40 = 2.5 m above standing.
        Assert.True(apex < top - 0.1f, $"eyes reach {apex} m");
        // Each gallery's open edge and its two ends.
        var galleries = halls.Layout.Solids.Count(s => s.Surface == ArenaSurface.Deck);
        Assert.Equal(3 * galleries, halls.Root.Children.Count(c => c.Name.StartsWith(HallsDressing.EdgeName, StringComparison.Ordinal)));

        var light = halls.Root.FindChild("Sun")!.Get<SunLight>()!;
        // For a unit vector, a dot product above 0.9 means within about 26 degrees of straight up.
        Assert.True(Vector3.Dot(light.Towards, Vector3.UnitY) > 0.9f, $"the light comes from {light.Towards}");
        Assert.True(light.Ambient > SunLight.Default.Ambient);
        // Indoors no sky but the dark roof, the haze closes in and the colours are dim; the yard keeps its sky.
        Assert.False(air.HasSky);
        Assert.Equal(HallsDressing.RoofColour, air.Horizon);
        Assert.True(yardAir.HasSky);
        Assert.True(air.FogEnd < yardAir.FogEnd);
        // The sum of the three channels serves as a plain measure of brightness.
        Assert.True(air.Horizon.R + air.Horizon.G + air.Horizon.B < yardAir.Horizon.R + yardAir.Horizon.G + yardAir.Horizon.B);
    }

    [Fact]
    public void What_the_halls_dressing_adds_is_drawn_only_and_stops_no_body()
    {
        var layout = ArenaLayout.Halls();
        var (halls, _) = Dressed(layout);
        var added = halls.Root.Children.Where(c =>
            c.Name.StartsWith(HallsDressing.LightName, StringComparison.Ordinal) || c.Name.StartsWith(HallsDressing.EdgeName, StringComparison.Ordinal)).ToList();

        // Assert.All passes on an empty list, so the checks below would prove nothing without this
        // one.
        Assert.NotEmpty(added);
        Assert.All(added, c => Assert.NotNull(c.Get<ShapeRenderer>()));
        Assert.All(added, c => Assert.Null(c.Get<BoxVolume>()));
        // One built solid for each in the layout: the dressing has added none to the arena's list.
        Assert.Equal(layout.Solids.Count, halls.Solids.Count);
    }
}
