/*
 * Checks which box a ray meets first in a CollisionSpace and what it reports about the hit, then
 * how the space finds solid overlaps. Each test places boxes through SpatialScene and usually
 * casts from the origin along -Z, so the expected distance is that of the box's front face, not of
 * its centre. Layer masks, triggers, switched-off owners and a start inside a box each change
 * which boxes count. Boxes have no turn here, so faces lie along the axes.
 */
using System.Numerics;
using Vexa.Engine.Spatial;

namespace Vexa.Engine.Tests.Spatial;

public class RayCastTests
{
    private readonly SpatialScene _scene = new();

    [Fact]
    public void A_ray_hits_the_nearest_box_with_the_point_normal_and_distance()
    {
        _scene.Box("far", new Vector3(0, 0, -20), Vector3.One);
        // Two units deep around z -10, this box has its front face at -9, hence a distance of 9
        // and a normal pointing back at the ray. The far box is added first so that insertion
        // order cannot pass for nearness, and the side box starts at x 4.5, clear of the ray.
        _scene.Box("near", new Vector3(0, 0, -10), new Vector3(2, 2, 2));
        _scene.Box("side", new Vector3(5, 0, -5), Vector3.One);

        var hit = _scene.Space.CastRay(Vector3.Zero, -Vector3.UnitZ, 100f, CollisionSpace.AllLayers, out var result);

        Assert.True(hit);
        Assert.Equal("near", result.Object.Name);
        Assert.Equal(9f, result.Distance, 4);
        Assert.Equal(new Vector3(0, 0, -9), result.Point);
        Assert.Equal(Vector3.UnitZ, result.Normal);
    }

    /// <summary>
    /// The front face is 9 away, and the limit is inclusive: a reach of exactly 9 hits.
    /// </summary>
    [Theory]
    [InlineData(8f, false)]
    [InlineData(9f, true)]
    public void A_box_beyond_the_distance_is_not_hit(float maxDistance, bool expected)
    {
        _scene.Box("wall", new Vector3(0, 0, -10), new Vector3(2, 2, 2));

        Assert.Equal(expected, _scene.Space.CastRay(Vector3.Zero, -Vector3.UnitZ, maxDistance, CollisionSpace.AllLayers, out _));
    }

    [Fact]
    public void The_layer_mask_passes_over_boxes_on_other_layers()
    {
        _scene.Box("glass", new Vector3(0, 0, -5), Vector3.One, layer: 3);
        _scene.Box("wall", new Vector3(0, 0, -10), Vector3.One, layer: 0);

        // A layer number picks a bit of the mask, so ~(1 << 3) accepts every layer but 3, and 1 <<
        // 3 accepts that one alone.
        Assert.True(_scene.Space.CastRay(Vector3.Zero, -Vector3.UnitZ, 100f, ~(1 << 3), out var past));
        Assert.Equal("wall", past.Object.Name);
        Assert.True(_scene.Space.CastRay(Vector3.Zero, -Vector3.UnitZ, 100f, 1 << 3, out var only));
        Assert.Equal("glass", only.Object.Name);
        Assert.False(_scene.Space.CastRay(Vector3.Zero, -Vector3.UnitZ, 100f, 1 << 7, out _));
    }

    [Fact]
    public void Triggers_are_passed_through_unless_asked_for()
    {
        _scene.Box("zone", new Vector3(0, 0, -5), Vector3.One, trigger: true);
        _scene.Box("wall", new Vector3(0, 0, -10), Vector3.One);

        _scene.Space.CastRay(Vector3.Zero, -Vector3.UnitZ, 100f, CollisionSpace.AllLayers, out var solid);
        _scene.Space.CastRay(Vector3.Zero, -Vector3.UnitZ, 100f, CollisionSpace.AllLayers, out var any, includeTriggers: true);

        Assert.Equal("wall", solid.Object.Name);
        Assert.Equal("zone", any.Object.Name);
    }

    [Fact]
    public void A_shot_from_inside_the_shooters_own_box_goes_on_to_the_target()
    {
        // The ray starts at the centre of this box, which must not count as a hit at distance zero
        // or on the way out.
        _scene.Box("shooter", Vector3.Zero, new Vector3(1, 2, 1));
        _scene.Box("target", new Vector3(0, 0, -6), Vector3.One);

        Assert.True(_scene.Space.CastRay(Vector3.Zero, -Vector3.UnitZ, 100f, CollisionSpace.AllLayers, out var hit));
        Assert.Equal("target", hit.Object.Name);
    }

    [Fact]
    public void A_switched_off_box_stops_no_ray()
    {
        var wall = _scene.Box("wall", new Vector3(0, 0, -5), Vector3.One);
        wall.Owner.SetSelfActive(false);

        Assert.False(_scene.Space.CastRay(Vector3.Zero, -Vector3.UnitZ, 100f, CollisionSpace.AllLayers, out _));
    }

    [Fact]
    public void A_slanted_ray_hits_the_face_it_crosses_first()
    {
        _scene.Box("crate", new Vector3(0, 0, 0), new Vector3(2, 2, 2));

        // The ray drops half a unit per unit of x. At the left face, x -1, it is still at y 1.5
        // and above the box; it comes down to y 1 at x 0, so it enters through the top.
        Assert.True(_scene.Space.CastRay(new Vector3(-4, 3, 0), Vector3.Normalize(new Vector3(1, -0.5f, 0)), 100f, CollisionSpace.AllLayers, out var hit));
        Assert.Equal(WorldAxes.Up, hit.Normal);
        Assert.Equal(1f, hit.Point.Y, 4);
    }

    [Fact]
    public void A_ray_needs_a_direction()
    {
        Assert.Throws<ArgumentException>(() => new SpatialRay(Vector3.Zero, Vector3.Zero));
    }

    [Fact]
    public void A_box_takes_its_objects_scale()
    {
        var box = _scene.Box("scaled", new Vector3(0, 0, -10), Vector3.One);
        // Scaling after the box was made must still count: a size of 1 grows to 4, the front face
        // moves to z -8, and the distance is 8 instead of 9.5.
        Placement.Of(box.Owner).LocalScale = new Vector3(4, 4, 4);

        Assert.True(_scene.Space.CastRay(Vector3.Zero, -Vector3.UnitZ, 100f, CollisionSpace.AllLayers, out var hit));
        Assert.Equal(8f, hit.Distance, 4);
    }

    [Fact]
    public void Solid_overlaps_leave_out_triggers_other_layers_and_the_asker()
    {
        var mover = _scene.Box("mover", Vector3.Zero, Vector3.One);
        // Wall, zone and ghost all overlap the mover, so only the filters decide the result: the
        // zone falls out as a trigger, the ghost by its layer, and the mover through except.
        _scene.Box("wall", new Vector3(0.8f, 0, 0), Vector3.One);
        _scene.Box("zone", new Vector3(-0.5f, 0, 0), Vector3.One, trigger: true);
        _scene.Box("ghost", new Vector3(0, 0.5f, 0), Vector3.One, layer: 4);
        var found = new List<BoxVolume>();

        _scene.Space.FindSolidOverlaps(mover.WorldBounds, ~(1 << 4), found, except: mover);

        Assert.Equal(["wall"], found.Select(b => b.Owner.Name));
    }
}
