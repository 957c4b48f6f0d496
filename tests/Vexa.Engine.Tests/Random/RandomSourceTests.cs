using Vexa.Engine.Random;

namespace Vexa.Engine.Tests.Random;

public sealed class RandomSourceTests
{
    [Fact]
    public void The_same_seed_gives_the_same_sequence()
    {
        var a = new RandomSource(42);
        var b = new RandomSource(42);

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
            Assert.InRange(random.Range(10f, 1f), 1f, 10f);
        }
    }

    [Fact]
    public void Shuffling_keeps_every_item()
    {
        var items = Enumerable.Range(0, 50).ToList();

        new RandomSource(5).Shuffle(items);

        Assert.Equal(Enumerable.Range(0, 50), items.Order());
        Assert.NotEqual(Enumerable.Range(0, 50), items);
    }

    [Fact]
    public void A_seeded_shared_source_can_be_swapped_in_and_restored()
    {
        var before = RandomSource.Shared;
        var seeded = new RandomSource(11);

        using (RandomSource.UseShared(seeded))
            Assert.Same(seeded, RandomSource.Shared);

        Assert.Same(before, RandomSource.Shared);
    }
}
