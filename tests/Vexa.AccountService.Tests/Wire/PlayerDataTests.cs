/*
 * Covers what vx_DataBase.php stores for a player and when it refuses. The typ field picks the
 * operation: 1 writes statistics, 2 reads the own record, 3 adds play time and 6 sets coins. Each
 * test starts with the new player "saver". Writes answer only with a confirmation word, so most
 * tests sign in again and compare the totals in that reply. The last two send many writes at once.
 */
using Vexa.AccountService.Tests.Support;

namespace Vexa.AccountService.Tests.Wire;

public sealed class PlayerDataTests : LoopbackServiceTest
{
    private SignedInPlayer player = null!;

    protected override async Task SetUpAsync() => player = await Service.NewPlayerAsync("saver");

    [Fact]
    public async Task Play_time_is_added_and_confirmed_with_successpt()
    {
        Assert.Equal("successpt", await Service.AddPlayTimeAsync(player, 125));
        Assert.Equal("successpt", await Service.AddPlayTimeAsync(player, 60));

        // 125 + 60 = 185: the second call adds to the first and does not replace it.
        Assert.Equal(185, (await Service.SignInAsync("saver", "secret1")).PlayTime);
    }

    [Fact]
    public async Task Play_time_past_what_the_game_can_hold_still_signs_in_at_the_largest_total()
    {
        // The next 3600 seconds would pass the 32-bit limit. The sign-in reply must then show
        // 2147483647, not a number wrapped below zero, and the write itself is still confirmed.
        Assert.Equal("successpt", await Service.AddPlayTimeAsync(player, int.MaxValue));
        Assert.Equal("successpt", await Service.AddPlayTimeAsync(player, 3600));

        Assert.Equal(int.MaxValue, (await Service.SignInAsync("saver", "secret1")).PlayTime);
    }

    [Fact]
    public async Task Statistics_are_written_as_totals_and_confirmed_with_success()
    {
        Assert.Equal("success", await Service.SaveStatisticsAsync(player, 7, 4, 110));
        Assert.Equal("success", await Service.SaveStatisticsAsync(player, 9, 5, 130));

        var after = await Service.SignInAsync("saver", "secret1");
        // The second write replaces the first: 9 kills, not 7 + 9 = 16.
        Assert.Equal((9, 5, 130), (after.Kills, after.Deaths, after.Score));
    }

    /// <summary>
    /// Sends a valid read unless the token or the hash is replaced. The reply lists kills, deaths,
    /// score and play time after the "ownrecord" marker.
    /// </summary>
    private Task<string> ReadRecordAsync(string? token = null, string? hash = null) =>
        Service.PostAsync("vx_DataBase.php", ("name", player.LoginName), ("typ", "2"), ("hash", hash ?? Support.Wire.Sign(player.LoginName)), ("token", token ?? player.Token));

    [Fact]
    public async Task The_own_record_reads_back_what_was_written_for_the_account()
    {
        Assert.Equal("ownrecord|0|0|0|0", await ReadRecordAsync());
        await Service.SaveStatisticsAsync(player, 7, 4, 110);
        await Service.AddPlayTimeAsync(player, 125);

        Assert.Equal("ownrecord|7|4|110|125", await ReadRecordAsync());
    }

    [Fact]
    public async Task The_own_record_needs_the_accounts_live_session_and_signature()
    {
        // Puts a recognisable 7 into the record first, so that a leaked reply would contain "|7|".
        await Service.SaveStatisticsAsync(player, 7, 4, 110);
        var other = await Service.NewPlayerAsync("snoop");

        // Three ways to fail: a live token of another account, a token that does not exist, and a
        // wrong signature with a valid token.
        foreach (var reply in new[] { await ReadRecordAsync(token: other.Token), await ReadRecordAsync(token: "not-a-token"), await ReadRecordAsync(hash: "0000") })
        {
            Assert.DoesNotContain("ownrecord", reply, StringComparison.Ordinal);
            Assert.DoesNotContain("|7|", reply, StringComparison.Ordinal);
        }
    }

    [Fact]
    public async Task The_coin_total_is_set_by_account_id_and_confirmed_with_save()
    {
        // Coins are set, not added, so 250 followed by 0 leaves 0; zero itself is an allowed
        // total.
        Assert.Equal("save", await Service.SetCoinsAsync(player, 250));
        Assert.Equal("save", await Service.SetCoinsAsync(player, 0));

        Assert.Equal(0, (await Service.SignInAsync("saver", "secret1")).Coins);
    }

    [Fact]
    public async Task A_coin_total_below_zero_is_refused_and_changes_nothing()
    {
        // Starts from 40 because a new account's 0 could not be told from a refused write that had
        // reset the total.
        await Service.SetCoinsAsync(player, 40);

        var reply = await Service.SetCoinsAsync(player, -10);

        Assert.Equal("A coin total can't be below 0.", reply);
        Assert.Equal(40, (await Service.SignInAsync("saver", "secret1")).Coins);
    }

    /// <summary>
    /// Each row makes just one of the three values negative, so each is shown to be checked by
    /// itself.
    /// </summary>
    [Theory]
    [InlineData(-1, 0, 0)]
    [InlineData(0, -1, 0)]
    [InlineData(0, 0, -1)]
    public async Task Negative_statistics_are_refused(int kills, int deaths, int score)
    {
        Assert.Equal("Values can't be negative.", await Service.SaveStatisticsAsync(player, kills, deaths, score));
    }

    [Fact]
    public async Task Writes_without_a_live_token_of_that_account_are_refused()
    {
        // The token of this second player is live, so its refusal below shows that a session
        // counts only for its own account.
        var other = await Service.NewPlayerAsync("other");
        const string refused = "Your session has ended, please sign in again.";

        Assert.Equal(refused, await Service.AddPlayTimeAsync(player, 10, token: ""));
        Assert.Equal(refused, await Service.AddPlayTimeAsync(player, 10, token: "made-up-token"));
        Assert.Equal(refused, await Service.SaveStatisticsAsync(player, 1, 1, 1, token: other.Token));
        Assert.Equal(refused, await Service.SetCoinsAsync(player, 99999, token: other.Token));

        // A refusal text alone would not prove that nothing was stored, so the totals are read
        // back.
        var after = await Service.SignInAsync("saver", "secret1");
        Assert.Equal((0, 0, 0), (after.PlayTime, after.Kills, after.Coins));
    }

    [Fact]
    public async Task A_session_ends_when_its_lifetime_is_over()
    {
        // Only the hand-moved clock advances, one minute past the lifetime, which keeps the test
        // off the exact boundary.
        Service.Clock.Advance(Service.Options.SessionLifetime + TimeSpan.FromMinutes(1));

        Assert.Equal("Your session has ended, please sign in again.", await Service.AddPlayTimeAsync(player, 10));
    }

    [Theory]
    [InlineData("1", "kills")]
    [InlineData("3", "playTime")]
    [InlineData("6", "coins")]
    public async Task Writes_with_a_wrong_hash_are_refused(string typ, string amountField)
    {
        // One form serves all three types: the amount field changes its name with typ, and deaths
        // and score are there for typ 1. The hash is correctly formed but signs another value, so
        // it reaches the comparison.
        var reply = await Service.PostAsync("vx_DataBase.php",
            (amountField, "5"), ("deaths", "5"), ("score", "5"), ("name", player.LoginName), ("typ", typ),
            ("hash", Support.Wire.Sign("someone else")), ("token", player.Token));

        Assert.Equal("The request signature does not match.", reply);
    }

    [Fact]
    public async Task An_unsigned_write_is_refused()
    {
        // Leaves the hash field out altogether, which gets a different answer from a hash that
        // does not match.
        var reply = await Service.PostAsync("vx_DataBase.php",
            ("playTime", "5"), ("name", player.LoginName), ("typ", "3"), ("token", player.Token));

        Assert.Equal("This request must be signed.", reply);
    }

    [Fact]
    public async Task A_write_for_an_unknown_account_answers_8()
    {
        // The fields stand in the order of a sign-in reply, with the unknown login name second and
        // the unknown id 99999 ninth. The token is live but belongs to "saver", so the expected 8
        // shows that a missing account is reported before a session that does not fit.
        var ghost = new SignedInPlayer(["success", "ghost", "Ghost", "0", "0", "0", "0", "0", "99999", "", "0", "", player.Token, "0", ""]);

        Assert.Equal("8", await Service.AddPlayTimeAsync(ghost, 5));
        Assert.Equal("8", await Service.SetCoinsAsync(ghost, 5));
    }

    [Theory]
    [InlineData("")]
    [InlineData("2")]
    [InlineData("abc")]
    public async Task An_unknown_or_missing_typ_is_refused(string typ)
    {
        // Carries no hash and no token, so even "2", which ReadRecordAsync uses for a valid read,
        // must not succeed. Only the absence of a success marker is checked, not the wording.
        var reply = await Service.PostAsync("vx_DataBase.php", ("name", player.LoginName), ("typ", typ));

        Assert.False(Markers.AnyIn(reply), reply);
    }

    [Fact]
    public async Task Play_time_additions_arriving_at_once_all_count()
    {
        const int writers = 64;
        var replies = await Task.WhenAll(Enumerable.Range(0, writers).Select(_ => Service.AddPlayTimeAsync(player, 3)));

        Assert.All(replies, r => Assert.Equal("successpt", r));
        // 64 × 3 = 192. If two additions read the same old total before writing, one would be lost
        // and the sum would come out lower.
        Assert.Equal(writers * 3, (await Service.SignInAsync("saver", "secret1")).PlayTime);
    }

    [Fact]
    public async Task Statistics_written_at_once_are_applied_whole_one_after_the_other()
    {
        // Every write carries three equal totals; a mixed result would show unequal ones.
        await Task.WhenAll(Enumerable.Range(1, 40).Select(n => Service.SaveStatisticsAsync(player, n, n, n)));

        var after = await Service.SignInAsync("saver", "secret1");
        Assert.Equal(after.Kills, after.Deaths);
        Assert.Equal(after.Kills, after.Score);
        // Which write lands last is not fixed, so any total from 1 to 40 is right; 0 would mean
        // that none was stored.
        Assert.InRange(after.Kills, 1, 40);
    }
}
