using Vexa.Platform.Engine;
using Vexa.Platform.Template.Match;

namespace Vexa.Game.Tests.Match;

public class ObjectPoolTests
{
    private readonly World _world = new(makeCurrent: false);
    private readonly ObjectPool _pool;
    private readonly SceneObject _template;

    public ObjectPoolTests()
    {
        _pool = _world.Create("Pool").Add<ObjectPool>();
        _template = _world.CreateTemplate("Hole");
    }

    [Fact]
    public void Taking_from_an_empty_pool_makes_a_new_live_copy_under_the_parent()
    {
        var wall = _world.Create("Wall");

        var copy = _pool.Take(_template, wall);

        Assert.NotSame(_template, copy);
        Assert.True(copy.IsActive);
        Assert.Same(wall, copy.Parent);
    }

    [Fact]
    public void A_returned_copy_waits_switched_off_under_the_pool_and_comes_back_live()
    {
        var copy = _pool.Take(_template);

        _pool.Return(copy);
        Assert.False(copy.IsSelfActive);
        Assert.Same(_pool.Owner, copy.Parent);
        var again = _pool.Take(_template);

        Assert.Same(copy, again);
        Assert.True(again.IsActive);
        Assert.Null(again.Parent);
    }

    [Fact]
    public void A_copy_destroyed_while_it_waited_is_not_handed_out()
    {
        var copy = _pool.Take(_template);
        _pool.Return(copy);
        _world.Destroy(copy);
        _world.Step(0.02f);

        var fresh = _pool.Take(_template);

        Assert.NotSame(copy, fresh);
        Assert.False(fresh.IsDestroyed);
    }

    [Fact]
    public void Returning_twice_keeps_one_place_and_a_stranger_is_parked_but_not_reused()
    {
        var copy = _pool.Take(_template);
        _pool.Return(copy);
        _pool.Return(copy);
        var stranger = _world.Create("Stranger");
        _pool.Return(stranger);

        Assert.Equal(1, _pool.CountFree(_template));
        Assert.False(stranger.IsSelfActive);
        Assert.Same(_pool.Owner, stranger.Parent);
    }

    [Fact]
    public void The_pool_is_found_in_its_world_even_when_switched_off()
    {
        _pool.Owner.SetSelfActive(false);

        Assert.Same(_pool, ObjectPool.Of(_world));
        Assert.Null(ObjectPool.Of(new World(makeCurrent: false)));
    }
}
