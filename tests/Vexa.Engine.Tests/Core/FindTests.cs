/*
 * Checks how objects and traits are found in a world: by type or interface, by tag or name, and
 * through the parent and child tree. Searches by type pass over inactive objects unless
 * includeInactive is set, and leave templates out even then. The tests also fix when a destroyed
 * object stops being found, and which parents and added types are refused. Each test builds its
 * own small tree in a fresh world, and identity checks make sure that the very same trait or
 * object comes back.
 */
using Vexa.Engine;

namespace Vexa.Engine.Tests.Core;

public class FindTests
{
    private readonly World _world = new(makeCurrent: false);

    [Fact]
    public void Find_by_type_sees_active_objects_only_unless_asked_for_inactive_ones_and_never_templates()
    {
        var active = _world.Create("active").Add<Marker>();
        var hiddenParent = _world.Create("hidden-parent");
        // The child created below is never switched off itself; it counts as inactive because its
        // parent is.
        hiddenParent.SetSelfActive(false);
        var hidden = _world.Create("hidden", hiddenParent).Add<Marker>();
        var disabled = _world.Create("disabled").Add<Marker>();
        // Disabling a trait leaves its object active, so a search without includeInactive still
        // returns it.
        disabled.IsEnabled = false;
        _world.CreateTemplate("template").Add<Marker>();

        Assert.Equal([active, disabled], _world.FindAll<Marker>());
        // List comparison is sensitive to order, so the traits must come back in the order they
        // were created.
        Assert.Equal([active, hidden, disabled], _world.FindAll<Marker>(includeInactive: true));
        Assert.Same(active, _world.FindFirst<Marker>());
    }

    [Fact]
    public void Find_first_returns_null_when_only_inactive_ones_exist_and_finds_them_when_asked()
    {
        var obj = _world.Create("service");
        var marker = obj.Add<Marker>();
        obj.SetSelfActive(false);

        Assert.Null(_world.FindFirst<Marker>());
        Assert.Same(marker, _world.FindFirst<Marker>(includeInactive: true));
    }

    [Fact]
    public void Destroyed_objects_are_no_longer_found_but_pending_ones_are_until_the_frame_ends()
    {
        var marker = _world.Create("m").Add<Marker>();
        // Destroy only marks the object here; it stays findable until the end of the next Step.
        _world.Destroy(marker.Owner);
        Assert.Same(marker, _world.FindFirst<Marker>());

        _world.Step(0.1f);

        Assert.Null(_world.FindFirst<Marker>(includeInactive: true));
    }

    [Fact]
    public void Find_by_interface_works()
    {
        var marker = _world.Create("m").Add<Marker>();

        Assert.Same(marker, _world.FindFirst<IMarked>());
    }

    [Fact]
    public void Find_by_tag_and_name_sees_active_objects_only()
    {
        var player = _world.Create("Kit");
        player.Tag = "Player";
        var ghost = _world.Create("Ghost");
        // The ghost shares the player's tag, so its inactive state alone keeps it out of the tag
        // results.
        ghost.Tag = "Player";
        ghost.SetSelfActive(false);

        Assert.Same(player, _world.FindByTag("Player"));
        Assert.Equal([player], _world.FindAllByTag("Player"));
        Assert.Same(player, _world.FindByName("Kit"));
        Assert.Null(_world.FindByName("Ghost"));
        Assert.Null(_world.FindByTag("Enemy"));
    }

    [Fact]
    public void Searching_the_tree_finds_in_children_parents_and_by_path()
    {
        var root = _world.Create("Canvas");
        // The tree is Canvas, then Panels, then Login and Off side by side. Login carries a
        // Marker, while the inactive Off carries an Other.
        var panels = _world.Create("Panels", root);
        var login = _world.Create("Login", panels);
        var form = login.Add<Marker>();
        var off = _world.Create("Off", panels);
        off.SetSelfActive(false);
        var offMarker = off.Add<Other>();

        Assert.Same(form, root.FindInChildren<Marker>());
        Assert.Null(root.FindInChildren<Other>());
        Assert.Same(offMarker, root.FindInChildren<Other>(includeInactive: true));
        Assert.Equal([form], root.FindAllInChildren<IMarked>());
        // The search upwards starts at the object itself, so login finds its own trait. Panels
        // finds nothing, because a trait on a child does not count.
        Assert.Same(form, login.FindInParents<Marker>());
        Assert.Null(panels.FindInParents<Marker>());
        // The path is relative to the object searched and leaves out its name, unlike Path, which
        // begins with the root's name.
        Assert.Same(login, root.FindChild("Panels/Login"));
        Assert.Same(panels, root.FindChild("Panels"));
        Assert.Null(root.FindChild("Panels/Nope"));
        Assert.Equal("Canvas/Panels/Login", login.Path);
    }

    [Fact]
    public void Get_and_get_all_see_the_traits_of_one_object()
    {
        var obj = _world.Create("o");
        var first = obj.Add<Marker>();
        // An object may carry two traits of one type; Get then returns the one added first, and
        // GetAll returns both in order.
        var second = obj.Add<Marker>();
        var other = obj.Add(typeof(Other));

        Assert.Same(first, obj.Get<Marker>());
        Assert.Equal([first, second], obj.GetAll<Marker>());
        Assert.True(obj.TryGet<Other>(out var found));
        Assert.Same(other, found);
        Assert.False(obj.TryGet<Unused>(out _));
    }

    [Fact]
    public void Bad_parents_are_refused()
    {
        var parent = _world.Create("p");
        var child = _world.Create("c", parent);
        var elsewhere = new World(makeCurrent: false).Create("x");

        // A parent under its own child, or under itself, would close a loop in the tree.
        Assert.Throws<InvalidOperationException>(() => parent.SetParent(child));
        Assert.Throws<InvalidOperationException>(() => parent.SetParent(parent));
        // This parent lives in another world, which is refused as a bad argument and not as a bad
        // state.
        Assert.Throws<ArgumentException>(() => child.SetParent(elsewhere));
        Assert.Throws<ArgumentException>(() => parent.Add(typeof(string)));
    }

    [Fact]
    public void Adding_to_a_destroyed_object_is_refused()
    {
        var obj = _world.Create("o");
        // Unlike Destroy, this takes effect without a step, so the next lines already see a
        // destroyed object.
        _world.DestroyNow(obj);

        Assert.Throws<InvalidOperationException>(() => obj.Add<Marker>());
        // Unlike Add, this does not throw; the object simply stays inactive.
        obj.SetSelfActive(true);
        Assert.False(obj.IsActive);
    }

    private interface IMarked;

    private sealed class Marker : Trait, IMarked;

    private sealed class Other : Trait;

    /// <summary>
    /// Not added to any object, so that TryGet has a type it must fail to find.
    /// </summary>
    private sealed class Unused : Trait;
}
