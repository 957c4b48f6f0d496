/*
 * Checks how an object's place, turn and scale combine with its parent's, and what cameras and
 * shape meshes derive from them. Each test builds objects in its own World, gets their placement
 * through Placement.Of, sets local values and reads back world values that were worked out by
 * hand. The camera tests go on from there to screen points and to which camera is shown. The World
 * is made with makeCurrent false, so tests pass it or its objects explicitly.
 */
using System.Numerics;
using Vexa.Engine;
using Vexa.Engine.Spatial;

namespace Vexa.Engine.Tests.Spatial;

public class PlacementTests
{
    private readonly World _world = new(makeCurrent: false);

    [Fact]
    public void A_child_is_placed_through_its_parents_move_turn_and_scale()
    {
        var parent = _world.Create("parent");
        var parentPlacement = Placement.Of(parent);
        parentPlacement.LocalPosition = new Vector3(10, 0, 0);
        parentPlacement.LocalRotation = WorldAxes.Yaw(90f);
        parentPlacement.LocalScale = new Vector3(2, 2, 2);
        var child = Placement.Of(_world.Create("child", parent));
        // The local offset is scaled, turned and then moved: (1, 0, 0) doubles to (2, 0, 0), a yaw
        // of 90 degrees swings it to (0, 0, -2), and the parent's position gives (10, 0, -2).
        child.LocalPosition = new Vector3(1, 0, 0);

        AssertNear(new Vector3(10, 0, -2), child.Position);
        Assert.Equal(new Vector3(2, 2, 2), child.Scale);
    }

    [Fact]
    public void Setting_a_childs_world_position_works_back_to_its_local_one()
    {
        var parent = _world.Create("parent");
        Placement.Of(parent).LocalPosition = new Vector3(0, 5, 0);
        var child = Placement.Of(_world.Create("child", parent));

        // The parent sits at y 5, so a world y of 1 must be stored as 1 - 5 = -4 locally.
        child.Position = new Vector3(1, 1, 1);

        AssertNear(new Vector3(1, -4, 1), child.LocalPosition);
        AssertNear(new Vector3(1, 1, 1), child.Position);
    }

    [Fact]
    public void Forward_is_minus_z_turned_by_the_rotation()
    {
        var placement = Placement.Of(_world.Create("eye"));
        AssertNear(-Vector3.UnitZ, placement.Forward);

        placement.LocalRotation = WorldAxes.Yaw(90f);

        AssertNear(-Vector3.UnitX, placement.Forward);
    }

    [Fact]
    public void The_camera_puts_a_point_straight_ahead_in_the_middle_of_the_screen_and_nothing_behind_it()
    {
        var obj = _world.Create("camera");
        Placement.Of(obj).LocalPosition = new Vector3(0, 1.7f, 0);
        var camera = obj.Add<ViewCamera>();

        // A point on the view axis lands at half the width and height, 1280 / 2 = 640 and 720 / 2
        // = 360.
        var ahead = camera.WorldToScreen(new Vector3(0, 1.7f, -10), 1280, 720);
        var behind = camera.WorldToScreen(new Vector3(0, 1.7f, 10), 1280, 720);

        Assert.NotNull(ahead);
        Assert.Equal(640f, ahead.Value.X, 2);
        Assert.Equal(360f, ahead.Value.Y, 2);
        Assert.Null(behind);
    }

    [Fact]
    public void A_camera_with_odd_planes_or_a_screen_without_size_still_answers()
    {
        var camera = _world.Create("camera").Add<ViewCamera>();
        // A near plane of zero and a far plane behind it cannot form a usable view as given, yet a
        // point half a unit ahead must still project.
        camera.NearPlane = 0f;
        camera.FarPlane = -5f;

        Assert.NotNull(camera.WorldToScreen(new Vector3(0, 0, -0.5f), 1280, 720));
        Assert.Null(camera.WorldToScreen(new Vector3(0, 0, -10), 0, 720));
    }

    [Fact]
    public void The_shown_camera_is_the_live_one_with_the_highest_order()
    {
        var low = _world.Create("low").Add<ViewCamera>();
        var high = _world.Create("high").Add<ViewCamera>();
        high.Order = 5;
        Assert.Same(high, ViewCamera.Shown(_world));

        // Switching the owner off takes its camera out of the choice, so the lower order wins.
        high.Owner.SetSelfActive(false);

        Assert.Same(low, ViewCamera.Shown(_world));
    }

    [Theory]
    [InlineData(ShapeKind.Sphere, 2f, 2f, 2f)]
    [InlineData(ShapeKind.Capsule, 1f, 3f, 1f)]
    [InlineData(ShapeKind.Plane, 4f, 0f, 6f)]
    public void Shapes_report_the_box_that_holds_them(ShapeKind kind, float x, float y, float z)
    {
        var mesh = kind switch
        {
            ShapeKind.Sphere => ShapeMesh.Sphere(1f),
            ShapeKind.Capsule => ShapeMesh.Capsule(0.5f, 3f),
            _ => ShapeMesh.Plane(4f, 6f),
        };

        Assert.Equal(kind, mesh.Kind);
        Assert.Equal(new Vector3(x, y, z), mesh.Extent);
    }

    [Fact]
    public void A_shape_with_a_negative_size_is_refused()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => ShapeMesh.Box(new Vector3(1, -1, 1)));
    }

    /// <summary>
    /// Compares by distance with a small tolerance, because turning by a quaternion leaves rounding
    /// errors that an exact match would reject.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
    }
}
