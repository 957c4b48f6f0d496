/*
 * Checks when a kept ranking reply may be reused and when it must be read again. The tests with a
 * ServicePair run two instances over one store, where a write at the first reaches the second only
 * through the store. Each instance has its own clock, so a test can let the period pass at one of
 * them alone. Ranking posts the request and returns the raw rows, one per player, ending in a line
 * feed.
 */
using Vexa.AccountService.Tests.Support;

namespace Vexa.AccountService.Tests.Wire;

/// <summary>The board is served from memory: this instance's writes show at once, another instance's within the refresh period.</summary>
public sealed class RankingCacheTests
{
    [Fact]
    public async Task A_save_at_this_instance_shows_at_once_and_one_at_another_within_the_period()
    {
        await using var pair = await ServicePair.StartAsync(StoreKind.Sqlite, o => o.RankingRefreshPeriod = TimeSpan.FromSeconds(1));
        var player = await pair.First.NewPlayerAsync("climber");
        Assert.Equal("climber|climber_n|0|0|0|0\n", await Ranking(pair.First));
        // This read makes the second instance keep the zeros. Without it, its first read would
        // come after the save and show the new row at once.
        Assert.Equal("climber|climber_n|0|0|0|0\n", await Ranking(pair.Second));

        Assert.Equal("success", await pair.First.SaveStatisticsAsync(player, 3, 1, 50));
        Assert.Equal("climber|climber_n|3|1|50|0\n", await Ranking(pair.First));

        // The other instance keeps its reading until the period has passed on its clock.
        pair.Second.Clock.Advance(TimeSpan.FromMilliseconds(999));
        Assert.Equal("climber|climber_n|0|0|0|0\n", await Ranking(pair.Second));
        // 999 and 1 add up to exactly 1,000 ms, so a reading as old as the period already counts
        // as out of date.
        pair.Second.Clock.Advance(TimeSpan.FromMilliseconds(1));
        Assert.Equal("climber|climber_n|3|1|50|0\n", await Ranking(pair.Second));
    }

    [Fact]
    public async Task A_new_player_shows_at_once_and_each_top_gets_its_own_rows()
    {
        await using var service = await TestService.StartAsync();
        await service.NewPlayerAsync("first");
        // Fills the kept reply for top 1 while "first" is the only player, so the next read has
        // something old to replace.
        Assert.Equal("first|first_n|0|0|0|0\n", await Ranking(service, "1"));

        var second = await service.NewPlayerAsync("second");
        await service.SaveStatisticsAsync(second, 1, 0, 10);

        Assert.Equal("second|second_n|1|0|10|0\n", await Ranking(service, "1"));
        // Asked for right after top 1; a reply kept without regard to top would return one row
        // here.
        Assert.Equal("second|second_n|1|0|10|0\nfirst|first_n|0|0|0|0\n", await Ranking(service, "100"));
    }

    [Fact]
    public async Task With_no_period_every_request_reads_the_board()
    {
        await using var pair = await ServicePair.StartAsync(StoreKind.Sqlite, o => o.RankingRefreshPeriod = TimeSpan.Zero);
        var player = await pair.First.NewPlayerAsync("direct");
        // Read once before the save, as in the test with a period, but here no clock is moved
        // before the new score must show.
        Assert.Equal("direct|direct_n|0|0|0|0\n", await Ranking(pair.Second));

        await pair.First.SaveStatisticsAsync(player, 0, 0, 5);

        Assert.Equal("direct|direct_n|0|0|5|0\n", await Ranking(pair.Second));
    }

    [Fact]
    public async Task Many_requests_at_once_on_an_out_of_date_board_get_the_same_fresh_reply()
    {
        await using var service = await TestService.StartAsync();
        var player = await service.NewPlayerAsync("crowd");
        // Puts a reading in memory that the save then makes out of date, so the 50 requests meet
        // an old board and not an empty one.
        await Ranking(service);
        await service.SaveStatisticsAsync(player, 2, 2, 20);

        var replies = await Task.WhenAll(Enumerable.Range(0, 50).Select(_ => Ranking(service)));

        Assert.All(replies, r => Assert.Equal("crowd|crowd_n|2|2|20|0\n", r));
    }

    private static Task<string> Ranking(TestService service, string top = "100") => service.PostAsync("vx_Ranking.php", ("top", top));
}
