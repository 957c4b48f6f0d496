/*
 * Checks when DestroyAfter and DecalDestroyer remove their objects, by stepping a world forward
 * and looking just before and just after the time is up. A pooled decal goes back to the
 * ObjectPool, while one that is not pooled, or finds no pool, is destroyed. All time comes from
 * World.Step, mostly through StepSeconds, so no test waits on the real clock.
 */
using Vexa.Engine;
using Vexa.Game.Match;
using Vexa.Template.Match;

namespace Vexa.Game.Tests.Match;

public class TimedRemovalTests
{
    private readonly World _world = new(makeCurrent: false);

    /// <summary>
    /// Steps the world until the given time has passed. The small tolerance absorbs float rounding
    /// in the running sum, which could otherwise add a frame: 1.8 seconds at 0.1 gives 18 steps,
    /// not 19.
    /// </summary>
    private void StepSeconds(float seconds, float frame = 0.1f)
    {
        for (var t = 0f; t < seconds - 1e-4f; t += frame)
            _world.Step(frame);
    }

    [Fact]
    public void A_shell_is_destroyed_its_time_after_it_first_appears()
    {
        var shell = _world.Create("Shell");
        shell.Add<DestroyAfter>().destroyAfter = 2f;
        // With this step included, the two checks fall at 1.9 and 2.2 seconds, on either side of
        // the limit.
        _world.Step(0.1f);

        StepSeconds(1.8f);
        Assert.False(shell.IsDestroyed);
        StepSeconds(0.3f);

        Assert.True(shell.IsDestroyed);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-3f)]
    public void A_time_of_zero_or_less_leaves_the_object_alive(float after)
    {
        var shell = _world.Create("Shell");
        shell.Add<DestroyAfter>().destroyAfter = after;

        StepSeconds(30f, 1f);

        Assert.False(shell.IsDestroyed);
        Assert.True(shell.IsActive);
    }

    [Fact]
    public void Desactive_switches_the_object_off()
    {
        var shell = _world.Create("Shell");
        var trait = shell.Add<DestroyAfter>();

        trait.Desactive();

        Assert.False(shell.IsSelfActive);
    }

    [Fact]
    public void A_pooled_decal_goes_back_under_the_pool_switched_off_after_5_seconds()
    {
        var pool = _world.Create("Pool").Add<ObjectPool>();
        var wall = _world.Create("Wall");
        var decal = _world.Create("Decal", wall);
        decal.Add<DecalDestroyer>();

        // The checks at 4.9 and 5.1 seconds bracket the decal's life; the wall as parent shows
        // that the move to the pool happens only at the end.
        StepSeconds(4.9f);
        Assert.True(decal.IsActive);
        Assert.Same(wall, decal.Parent);
        StepSeconds(0.2f);

        Assert.False(decal.IsSelfActive);
        Assert.Same(pool.Owner, decal.Parent);
        Assert.False(decal.IsDestroyed);
    }

    [Fact]
    public void A_decal_that_is_not_pooled_is_destroyed_instead()
    {
        _world.Create("Pool").Add<ObjectPool>();
        var decal = _world.Create("Decal");
        decal.Add<DecalDestroyer>().Pooled = false;

        StepSeconds(5.1f);

        Assert.True(decal.IsDestroyed);
    }

    [Fact]
    public void A_pooled_decal_with_no_pool_in_the_scene_is_destroyed_with_a_warning()
    {
        using var log = new LogCapture();
        var decal = _world.Create("Decal");
        decal.Add<DecalDestroyer>();

        StepSeconds(5.1f);

        Assert.True(decal.IsDestroyed);
        Assert.Contains(log.Messages, m => m.Contains("no object pool", StringComparison.Ordinal));
    }

    [Fact]
    public void A_decal_handed_out_again_gets_its_full_time_and_the_pool_reuses_it()
    {
        var pool = _world.Create("Pool").Add<ObjectPool>();
        var template = _world.CreateTemplate("DecalTemplate");
        template.Add<DecalDestroyer>();
        var first = pool.Take(template);
        StepSeconds(5.1f);
        // One free object proves the decal came back, so the next Take must return that same
        // object and bring the count to zero.
        Assert.Equal(1, pool.CountFree(template));

        var again = pool.Take(template);
        Assert.Same(first, again);
        Assert.Equal(0, pool.CountFree(template));
        // Time runs from the second Take: 4.5 seconds is still inside the five, 5.1 is past them.
        StepSeconds(4.5f);
        Assert.True(again.IsActive);
        StepSeconds(0.6f);

        Assert.False(again.IsSelfActive);
    }

    [Fact]
    public void A_decal_switched_off_early_and_on_again_does_not_vanish_on_the_old_timer()
    {
        _world.Create("Pool").Add<ObjectPool>();
        var decal = _world.Create("Decal");
        decal.Add<DecalDestroyer>();
        StepSeconds(3f);

        decal.SetSelfActive(false);
        decal.SetSelfActive(true);
        // Six seconds after creation the old timer would have fired, but only three have passed
        // since the decal was switched on again.
        StepSeconds(3f);
        Assert.True(decal.IsActive);
        StepSeconds(2.1f);

        Assert.False(decal.IsSelfActive);
    }
}
