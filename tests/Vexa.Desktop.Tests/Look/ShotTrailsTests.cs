/*
 * Checks the streaks and muzzle flashes that shots leave behind. Shots enter a ShotTrails through
 * Add, or through Take from a step's match events, and Advance ages them until they are no longer
 * live. The storage has a fixed capacity and is exposed as spans that also hold dead entries, so
 * the tests go through Live and LiveFlashes, which filter those out.
 */
using System.Numerics;
using Vexa.Game.Match.Look;
using Vexa.Match;
using Vexa.Match.Simulation;

namespace Vexa.Desktop.Tests.Look;

public sealed class ShotTrailsTests
{
    [Fact]
    public void A_streak_runs_from_the_muzzle_to_where_the_round_ended_and_then_is_gone()
    {
        var trails = new ShotTrails();
        var muzzle = new Vector3(0f, 1.5f, 0f);
        var end = new Vector3(0f, 1.5f, -40f);

        trails.Add(muzzle, end, GunType.Machinegun);
        trails.Advance(0.01f);
        var streak = Assert.Single(Live(trails));
        var (tail, head) = streak.Segment;
        Assert.Equal(muzzle, tail);
        // 2.2 units in 0.01 s is 220 units a second. At that pace the 40 units take about 0.18 s,
        // so the streak is in flight at 0.11 s and gone at 0.31 s.
        Assert.Equal(-2.2f, head.Z, 3);

        trails.Advance(0.1f);
        (tail, head) = Assert.Single(Live(trails)).Segment;
        // Flight is towards −Z, so a smaller Z is further along: the tail has left the muzzle and
        // the head is still in front of it.
        Assert.True(tail.Z < muzzle.Z && head.Z < tail.Z);
        Assert.True(head.Z >= end.Z);

        trails.Advance(0.2f);
        Assert.Empty(Live(trails));
    }

    [Fact]
    public void A_flash_lasts_a_few_hundredths_of_a_second_and_fades()
    {
        var trails = new ShotTrails();
        trails.Add(Vector3.Zero, new Vector3(0f, 0f, -10f), GunType.Shotgun);

        // The flash is looked at when 0.01, 0.04 and 0.06 s old; it must be alive at the second
        // and gone at the third.
        trails.Advance(0.01f);
        var early = Assert.Single(LiveFlashes(trails)).Strength;
        trails.Advance(0.03f);
        var late = Assert.Single(LiveFlashes(trails)).Strength;
        trails.Advance(0.02f);

        Assert.True(early > late && late > 0f);
        Assert.Empty(LiveFlashes(trails));
    }

    [Theory]
    [InlineData(GunType.Knife, false)]
    [InlineData(GunType.Grenade, false)]
    [InlineData(GunType.Pistol, true)]
    [InlineData(GunType.Sniper, true)]
    [InlineData(GunType.Launcher, true)]
    public void Only_what_fires_rounds_leaves_a_streak_and_a_flash(GunType kind, bool shows)
    {
        var trails = new ShotTrails();
        trails.Add(Vector3.Zero, new Vector3(0f, 0f, -10f), kind);
        // A millisecond is well within a flash's life, so a count of 0 means nothing was added,
        // not that it ran out.
        trails.Advance(0.001f);

        Assert.Equal(shows ? 1 : 0, Live(trails).Count);
        Assert.Equal(shows ? 1 : 0, LiveFlashes(trails).Count);
    }

    [Fact]
    public void A_long_burst_keeps_the_newest_shots_and_allocates_nothing()
    {
        var trails = new ShotTrails();
        trails.Add(Vector3.Zero, -Vector3.UnitZ * 50f, GunType.Machinegun);
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 1; i <= ShotTrails.Capacity * 3; i++)
        {
            trails.Add(new Vector3(i, 0f, 0f), new Vector3(i, 0f, -50f), GunType.Machinegun);
            // So short a step that shots leave by being overwritten, not by age.
            trails.Advance(0.0001f);
        }
        // Read before Live is called, as that allocates a list.
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        var live = Live(trails);
        Assert.Equal(ShotTrails.Capacity, live.Count);
        Assert.Equal(ShotTrails.Capacity * 3, (int)live.Max(s => s.From.X));
        // The start's X numbers the shots. With a capacity of 4, for example, 12 shots are added
        // and 9 to 12 remain, so the lowest is 4 * 2 + 1.
        Assert.Equal((ShotTrails.Capacity * 2) + 1, (int)live.Min(s => s.From.X));
    }

    [Fact]
    public void Shots_among_a_steps_events_start_at_the_drawn_muzzle()
    {
        var trails = new ShotTrails();
        var muzzle = new Vector3(5f, 1.3f, 0f);
        MatchEvent[] events =
        [
            Event(MatchEventKind.Spawned, actor: 1),
            Event(MatchEventKind.ShotFired, actor: 2),
            Event(MatchEventKind.Hit, actor: 2),
            Event(MatchEventKind.ShotFired, actor: 3),
        ];

        // Only the two ShotFired events may leave a streak. The Hit shares actor 2 with a shot, so
        // a streak made from it would raise the count to three.
        trails.Take(events, id => id == 2 ? muzzle : null);
        trails.Advance(0.001f);

        var live = Live(trails);
        Assert.Equal(2, live.Count);
        Assert.Contains(live, s => s.From == muzzle);
        // Without a drawn muzzle the round's own origin is used.
        Assert.Contains(live, s => s.From == new Vector3(0f, 1.6f, 0f));
    }

    private static MatchEvent Event(MatchEventKind kind, int actor) =>
        new(kind, 1, actor, 0, new Vector3(0f, 1.6f, 0f), -Vector3.UnitZ, new Vector3(0f, 1.6f, -20f), Vector3.Zero, GunType.Machinegun, 0, 0f, false, false);

    private static List<ShotTrails.Streak> Live(ShotTrails trails) => Alive(trails.Streaks, s => s.IsLive);

    private static List<ShotTrails.Flash> LiveFlashes(ShotTrails trails) => Alive(trails.Flashes, f => f.IsLive);

    /// <summary>
    /// A span cannot go through LINQ, hence the loop. Tests should not read an age from the list's
    /// order, as it follows the storage.
    /// </summary>
    private static List<T> Alive<T>(ReadOnlySpan<T> ring, Func<T, bool> live)
    {
        var list = new List<T>();
        foreach (var item in ring)
        {
            if (live(item))
                list.Add(item);
        }
        return list;
    }
}
