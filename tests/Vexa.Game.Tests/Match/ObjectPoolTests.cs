/*
 * Checks the life of a pooled copy: made by Take or ahead of time by Prewarm, parked under the
 * pool by Return, and handed out again by a later Take of the same template. Copies are counted
 * per template, and each test has its own world with one pool. Two small traits observe the
 * copies, one counting how often it was enabled, the other switching its object off after a delay.
 */
using Vexa.Engine;
using Vexa.Template.Match;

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
    public void Prewarmed_copies_wait_switched_off_without_having_been_switched_on_and_are_handed_out_first()
    {
        var marked = _world.CreateTemplate("Marked");
        marked.Add<SwitchCounter>();

        _pool.Prewarm(marked, 3);
        // Prewarm takes the number of copies to have ready, not a number to add: 3 and then 2
        // leaves 3, not 5.
        _pool.Prewarm(marked, 2);
        _world.Step(0.02f);

        Assert.Equal(3, _pool.CountFree(marked));
        var waiting = _pool.Owner.Children.Where(c => c.Name == "Marked").ToList();
        Assert.Equal(3, waiting.Count);
        // A count of 0 proves that OnEnabled did not run even briefly while the copies were made,
        // so effects that start there do not go off at filling time.
        Assert.All(waiting, c => Assert.Equal(0, c.Get<SwitchCounter>()!.Enabled));
        // A child named Prewarm may still be listed here, but only if it has already been
        // destroyed.
        Assert.DoesNotContain(_pool.Owner.Children, c => c.Name == "Prewarm" && !c.IsDestroyed);

        var taken = _pool.Take(marked);

        Assert.Contains(taken, waiting);
        Assert.True(taken.IsActive);
        Assert.Equal(1, taken.Get<SwitchCounter>()!.Enabled);
        Assert.Equal(2, _pool.CountFree(marked));
    }

    // Bullet holes are handed out in the middle of a fire fight: the copy and its timer must be
    // made when the pool is filled, not on the shot.
    [Fact]
    public void A_prewarmed_copy_is_handed_out_and_timed_without_allocating()
    {
        var hole = _world.CreateTemplate("TimedHole");
        hole.Add<Timed>();
        _pool.Prewarm(hole, 4);
        _world.Step(0.02f);
        // The first hand-out of a kind warms the frame's own lists; the copies after it are the test.
        _pool.Take(hole);
        _world.Step(0.02f);

        // A step of this test's world costs what stepping a world that is not the current one
        // costs, whatever it hands out; that is measured first and taken off.
        var idle = GC.GetAllocatedBytesForCurrentThread();
        _world.Step(0.02f);
        idle = GC.GetAllocatedBytesForCurrentThread() - idle;

        // Only the hand-out and one step lie between the two readings; the cost of an idle step,
        // measured above, is subtracted.
        var before = GC.GetAllocatedBytesForCurrentThread();
        var copy = _pool.Take(hole);
        _world.Step(0.02f);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before - idle;

        Assert.Equal(0, allocated);
        // The pending call shows that the copy really started its timer, so the zero above was not
        // reached by skipping the work. After 1.1 s the 1 s timer has switched it off.
        Assert.True(copy.Get<Timed>()!.HasPendingCall(nameof(Timed.Done)));
        _world.Step(1.1f);
        Assert.False(copy.IsSelfActive);
    }

    private sealed class Timed : Trait
    {
        /// <summary>
        /// The call is prepared at creation, so that CallLater in OnEnabled finds it ready and has
        /// nothing to allocate at hand-out.
        /// </summary>
        protected override void OnCreated() => PrepareCall(nameof(Done));

        protected override void OnEnabled() => CallLater(nameof(Done), 1f);

        public void Done() => Owner.SetSelfActive(false);
    }

    private sealed class SwitchCounter : Trait
    {
        public int Enabled { get; private set; }

        protected override void OnEnabled() => Enabled++;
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
        // Taken without a parent, the copy must leave the pool's object, or switching the pool off
        // would switch the copy off as well.
        Assert.Null(again.Parent);
    }

    [Fact]
    public void A_copy_destroyed_while_it_waited_is_not_handed_out()
    {
        var copy = _pool.Take(_template);
        _pool.Return(copy);
        // Destroyed behind the pool's back, the copy may still be on its free list, so Take has to
        // check for that before handing it out.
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
        // If the second return added another place, two later callers would be given the same
        // copy.
        _pool.Return(copy);
        var stranger = _world.Create("Stranger");
        // An object the pool did not make belongs to no template, so it is switched off and parked
        // but not added to the free copies.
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
