/*
 * Checks the ranking's order and totals, how soon a change shows, and how many rows a request can
 * get. Scores come from saved player statistics and are added up per clan, so the tests save
 * scores and change memberships, then compare the whole reply text. One test uses two service
 * instances on a shared store and moves the second one's clock by hand to reach the edge of the
 * refresh period.
 */
using Vexa.AccountService.Tests.Support;

namespace Vexa.AccountService.Tests.Clans;

/// <summary>The clan ranking: clans by their members' total score, served from memory like the player ranking.</summary>
public sealed class ClanRankingTests
{
    [Theory, InlineData(StoreKind.Sqlite), PostgresStore]
    public async Task Clans_rank_by_their_members_total_score_with_ties_in_the_order_they_were_made(StoreKind kind)
    {
        await using var service = await ClanCalls.StartAsync(kind);
        // With no clans the reply is the heading alone, without a line break.
        Assert.Equal("clanranking", await service.RankingAsync());
        var ann = await service.NewPlayerAsync("ann");
        var bob = await service.NewPlayerAsync("bob");
        var cat = await service.NewPlayerAsync("cat");
        var dan = await service.NewPlayerAsync("dan");
        await service.SaveStatisticsAsync(ann, 0, 0, 100);
        await service.SaveStatisticsAsync(bob, 0, 0, 80);
        await service.SaveStatisticsAsync(cat, 0, 0, 150);
        await service.SaveStatisticsAsync(dan, 0, 0, 30);
        var owls = await service.CreateClanAsync(ann, "Night Owls", "OWL");
        var wolves = await service.CreateClanAsync(cat, "Wolves", "WLF");
        var bears = await service.CreateClanAsync(dan, "Bears", "BR");
        await service.JoinAsync(bob, owls);

        // The owls' 180 is ann's 100 plus bob's 80, which puts them above cat's 150 although no
        // single owl scores that much.
        Assert.Equal($"clanranking\n{owls}|Night Owls|OWL|2|180\n{wolves}|Wolves|WLF|1|150\n{bears}|Bears|BR|1|30", await service.RankingAsync());
        Assert.Equal($"clanranking\n{owls}|Night Owls|OWL|2|180", await service.RankingAsync(top: 1));

        // A member leaving and a score saved both show at once on this instance.
        await service.ClanAsync(bob, ClanRequestType.Leave);
        // Dan now has 100, the same as the owls without bob. The owls come first because their
        // clan was made earlier.
        await service.SaveStatisticsAsync(dan, 0, 0, 100);
        Assert.Equal($"clanranking\n{wolves}|Wolves|WLF|1|150\n{owls}|Night Owls|OWL|1|100\n{bears}|Bears|BR|1|100", await service.RankingAsync());
    }

    [Fact]
    public async Task Another_instances_change_shows_within_the_refresh_period()
    {
        await using var pair = await ServicePair.StartAsync(StoreKind.Sqlite, o => o.RankingRefreshPeriod = TimeSpan.FromSeconds(1));
        var ann = await pair.First.NewPlayerAsync("ann");
        // This read makes the second instance keep an empty ranking before the clan exists; the
        // period is measured from here.
        Assert.Equal("clanranking", await pair.Second.RankingAsync());

        var id = await pair.First.CreateClanAsync(ann, "Night Owls", "OWL");
        Assert.Equal($"clanranking\n{id}|Night Owls|OWL|1|0", await pair.First.RankingAsync());

        // At 999 ms the old ranking still stands, and one more millisecond completes the second
        // and brings the new one.
        pair.Second.Clock.Advance(TimeSpan.FromMilliseconds(999));
        Assert.Equal("clanranking", await pair.Second.RankingAsync());
        pair.Second.Clock.Advance(TimeSpan.FromMilliseconds(1));
        Assert.Equal($"clanranking\n{id}|Night Owls|OWL|1|0", await pair.Second.RankingAsync());
    }

    /// <summary>
    /// "0" is raised to one row, "2" is taken as it is, and text that is no number gets the maximum
    /// of three.
    /// </summary>
    [Theory]
    [InlineData("0", 1)]
    [InlineData("2", 2)]
    [InlineData("lots", 3)]
    public async Task Top_limits_the_clans_within_the_services_maximum(string top, int rows)
    {
        // Four clans against a maximum of three, so the limit really cuts something off.
        await using var service = await TestService.StartAsync(o => o.Clans.MaxRankingRows = 3);
        for (var i = 0; i < 4; i++)
        {
            await service.CreateClanAsync(await service.NewPlayerAsync($"lead{i}"), $"Clan {i}", $"C{i}");
        }

        // Posted directly, because RankingAsync takes a number and could not send "lots".
        var reply = await service.PostAsync("vx_Clan.php", ("top", top), ("type", "12"));

        // The heading line is not a row.
        Assert.Equal(rows, reply.Split('\n').Length - 1);
    }
}
