/*
 * Checks the rows of the ranking reply: their order, their number and their fields. Players are
 * registered and given scores through the service, then the raw text is compared. A row holds
 * login name, nick, kills, deaths, score and role, parted by bars.
 */
using Vexa.AccountService.Tests.Support;

namespace Vexa.AccountService.Tests.Wire;

public sealed class RankingTests : LoopbackServiceTest
{
    [Fact]
    public async Task An_empty_board_answers_009()
    {
        Assert.Equal("009", await Service.PostAsync("vx_Ranking.php", ("top", "100")));
    }

    [Fact]
    public async Task Players_come_best_score_first_with_ties_in_the_order_they_joined()
    {
        foreach (var (name, score) in new[] { ("low", 40), ("tieA", 150), ("high", 300), ("tieB", 150) })
        {
            var p = await Service.NewPlayerAsync(name, nick: name.ToUpperInvariant());
            // Kills come from the score, so 40 gives 4 and 150 gives 15. tieA joins before tieB
            // and must stay ahead of it at the same 150.
            await Service.SaveStatisticsAsync(p, score / 10, 2, score);
        }

        var reply = await Service.PostAsync("vx_Ranking.php", ("top", "100"));

        Assert.Equal(
            "high|HIGH|30|2|300|0\ntieA|TIEA|15|2|150|0\ntieB|TIEB|15|2|150|0\nlow|LOW|4|2|40|0\n",
            reply);
    }

    /// <summary>
    /// With three players, 0 and -5 are raised to 1 row, 100000 is cut to what the service allows,
    /// and text that is no number still brings all three.
    /// </summary>
    [Theory]
    [InlineData("2", 2)]
    [InlineData("0", 1)]
    [InlineData("-5", 1)]
    [InlineData("100000", 3)]
    [InlineData("lots", 3)]
    public async Task Top_limits_the_rows_within_the_services_maximum(string top, int rows)
    {
        foreach (var name in new[] { "one", "two", "three" })
        {
            await Service.NewPlayerAsync(name);
        }

        var reply = await Service.PostAsync("vx_Ranking.php", ("top", top));

        Assert.Equal(rows, reply.Split('\n', StringSplitOptions.RemoveEmptyEntries).Length);
    }

    [Fact]
    public async Task Staff_roles_show_in_the_sixth_field()
    {
        await Service.NewPlayerAsync("boss", nick: "Boss");
        // Sets the role with the operator command, as no player request here does; the last field
        // then reads 1 where other players have 0.
        await Operations.OperatorCommand.RunAsync(Service, "role", "boss", "admin");

        var reply = await Service.PostAsync("vx_Ranking.php", ("top", "10"));

        Assert.Equal("boss|Boss|0|0|0|1\n", reply);
    }
}
