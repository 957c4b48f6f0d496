/*
 * Reads the ranking board over the wire from running account services and compares the whole text
 * reply, so a kept reading and a fresh one differ in their numbers. A first read fills the memory,
 * a save then changes the store, and a second read shows which of the two was served. Time is
 * moved by hand through the service's Clock instead of by waiting, except where the period is zero
 * and no step is needed.
 */
using Vexa.AccountService.Tests.Support;

namespace Vexa.AccountService.Tests.Wire;

/// <summary>The board is served from memory and read again at most once per refresh period, whatever
/// the writes: a save shows within the period, at every instance alike.</summary>
public sealed class RankingCacheTests
{
    [Fact]
    public async Task A_save_shows_at_every_instance_within_the_period_and_saves_do_not_bring_it_sooner()
    {
        await using var pair = await ServicePair.StartAsync(StoreKind.Sqlite, o => o.RankingRefreshPeriod = TimeSpan.FromSeconds(1));
        var player = await pair.First.NewPlayerAsync("climber");
        Assert.Equal("climber|climber_n|0|0|0|0\n", await Ranking(pair.First));
        Assert.Equal("climber|climber_n|0|0|0|0\n", await Ranking(pair.Second));

        // Saves all through the period: each instance keeps its reading until the period has passed.
        for (var i = 1; i <= 3; i++)
        {
            Assert.Equal("success", await pair.First.SaveStatisticsAsync(player, i, 1, 50 * i));
            // Three steps of 333 ms come to 999 ms, one short of the 1000 ms period, so both
            // instances must still answer with zeros.
            pair.First.Clock.Advance(TimeSpan.FromMilliseconds(333));
            Assert.Equal("climber|climber_n|0|0|0|0\n", await Ranking(pair.First));
            Assert.Equal("climber|climber_n|0|0|0|0\n", await Ranking(pair.Second));
        }

        // 999 + 1 = 1000 ms: a reading is out of date at exactly the period, and the last save (3,
        // 1, 150) shows. The earlier steps went through the first instance, so this holds only if
        // the pair shares one clock.
        pair.Second.Clock.Advance(TimeSpan.FromMilliseconds(1));
        Assert.Equal("climber|climber_n|3|1|150|0\n", await Ranking(pair.First));
        Assert.Equal("climber|climber_n|3|1|150|0\n", await Ranking(pair.Second));
    }

    [Fact]
    public async Task A_new_player_shows_within_the_period_and_each_top_gets_its_own_rows()
    {
        await using var service = await TestService.StartAsync();
        await service.NewPlayerAsync("first");
        Assert.Equal("first|first_n|0|0|0|0\n", await Ranking(service, "1"));

        var second = await service.NewPlayerAsync("second");
        await service.SaveStatisticsAsync(second, 1, 0, 10);
        service.Clock.Advance(service.Options.RankingRefreshPeriod);

        Assert.Equal("second|second_n|1|0|10|0\n", await Ranking(service, "1"));
        // Asked straight after top 1 with no time between: the one-row reply must not be served
        // for a hundred.
        Assert.Equal("second|second_n|1|0|10|0\nfirst|first_n|0|0|0|0\n", await Ranking(service, "100"));
    }

    [Fact]
    public async Task With_no_period_every_request_reads_the_board()
    {
        await using var pair = await ServicePair.StartAsync(StoreKind.Sqlite, o => o.RankingRefreshPeriod = TimeSpan.Zero);
        var player = await pair.First.NewPlayerAsync("direct");
        // Read before the save, so a reading wrongly kept would show zeros below.
        Assert.Equal("direct|direct_n|0|0|0|0\n", await Ranking(pair.Second));

        await pair.First.SaveStatisticsAsync(player, 0, 0, 5);

        Assert.Equal("direct|direct_n|0|0|5|0\n", await Ranking(pair.Second));
    }

    [Fact]
    public async Task Many_requests_at_once_on_an_out_of_date_board_get_the_same_fresh_reply()
    {
        await using var service = await TestService.StartAsync();
        var player = await service.NewPlayerAsync("crowd");
        // Puts the zero row in memory, so the crowd meets an old board and not an empty one.
        await Ranking(service);
        await service.SaveStatisticsAsync(player, 2, 2, 20);
        service.Clock.Advance(service.Options.RankingRefreshPeriod);

        var replies = await Task.WhenAll(Enumerable.Range(0, 50).Select(_ => Ranking(service)));

        Assert.All(replies, r => Assert.Equal("crowd|crowd_n|2|2|20|0\n", r));
    }

    private static Task<string> Ranking(TestService service, string top = "100") => service.PostAsync("vx_Ranking.php", ("top", top));
}
