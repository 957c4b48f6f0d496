/*
 * Checks the seeded random source and the way its shared instance is tied to the current world.
 * The first tests use sources of their own with fixed seeds, so their outcomes repeat from run to
 * run. The later ones swap the shared source through UseShared, which returns a scope that puts
 * the former one back when disposed.
 */
using Vexa.Engine;
using Vexa.Engine.Random;

namespace Vexa.Engine.Tests.Random;

public sealed class RandomSourceTests
{
    [Fact]
    public void The_same_seed_gives_the_same_sequence()
    {
        var a = new RandomSource(42);
        var b = new RandomSource(42);

        // ToArray draws the numbers now; a lazy sequence would draw fresh ones each time it was
        // enumerated.
        var first = Enumerable.Range(0, 20).Select(_ => a.Range(100, 500)).ToArray();
        var second = Enumerable.Range(0, 20).Select(_ => b.Range(100, 500)).ToArray();

        Assert.Equal(first, second);
        a.Reseed(42);
        Assert.Equal(first, Enumerable.Range(0, 20).Select(_ => a.Range(100, 500)));
    }

    [Fact]
    public void Whole_ranges_include_the_minimum_and_exclude_the_maximum()
    {
        var random = new RandomSource(1);

        // With 2000 draws over four values, a missing one would point to a wrong bound rather than
        // bad luck.
        var seen = Enumerable.Range(0, 2000).Select(_ => random.Range(0, 4)).ToHashSet();

        Assert.Equal([0, 1, 2, 3], seen.Order());
    }

    [Theory]
    [InlineData(5, 5)]
    [InlineData(7, 3)]
    public void An_empty_or_reversed_whole_range_gives_its_minimum(int min, int max) =>
        Assert.Equal(min, new RandomSource(3).Range(min, max));

    [Fact]
    public void Float_ranges_and_values_stay_within_their_bounds()
    {
        var random = new RandomSource(9);

        for (var i = 0; i < 5000; i++)
        {
            var value = random.Value;
            Assert.InRange(value, 0f, 1f);
            Assert.InRange(random.Range(-2.5f, 2.5f), -2.5f, 2.5f);
            // Reversed float bounds still give a value between the two, unlike reversed whole
            // ranges, which give their first argument.
            Assert.InRange(random.Range(10f, 1f), 1f, 10f);
        }
    }

    [Fact]
    public void Shuffling_keeps_every_item()
    {
        var items = Enumerable.Range(0, 50).ToList();

        new RandomSource(5).Shuffle(items);

        Assert.Equal(Enumerable.Range(0, 50), items.Order());
        // An unchanged order would be a legal shuffle, but the fixed seed makes this outcome
        // repeatable.
        Assert.NotEqual(Enumerable.Range(0, 50), items);
    }

    [Fact]
    public void A_seeded_shared_source_can_be_swapped_in_and_restored()
    {
        var world = new World();
        var before = RandomSource.Shared;
        var seeded = new RandomSource(11);

        using (RandomSource.UseShared(seeded))
            Assert.Same(seeded, RandomSource.Shared);

        Assert.Same(before, RandomSource.Shared);
        // The shared source is the one registered in the current world's services, so restoring it
        // must bring back that very instance.
        Assert.Same(before, world.Services.Get<RandomSource>());
    }

    [Fact]
    public void Worlds_side_by_side_draw_from_their_own_sources()
    {
        var first = new World(makeCurrent: false);
        var second = new World(makeCurrent: false);
        using (first.MakeCurrent())
        using (RandomSource.UseShared(new RandomSource(3)))
        {
            using (second.MakeCurrent())
            {
                // With the second world current, Shared must not lead to the first world's source.
                Assert.NotSame(first.Services.Get<RandomSource>(), RandomSource.Shared);
            }
            // The first world is current again and its swapped source has not been drawn from, so
            // its first number equals that of a fresh source with seed 3.
            Assert.Equal(new RandomSource(3).Range(0, 1000), RandomSource.Shared.Range(0, 1000));
        }
    }

    [Fact]
    public void Without_a_world_the_shared_source_still_draws_but_cannot_be_swapped()
    {
        // Both results are taken inside the delegate, because the absence of a current world holds
        // only while it runs.
        var (drawn, refused) = WithoutWorld.Run(() => (
            RandomSource.Shared.Range(10, 20),
            Record.Exception(() => RandomSource.UseShared(new RandomSource(1)))));

        Assert.InRange(drawn, 10, 19);
        Assert.IsType<InvalidOperationException>(refused);
    }
}
