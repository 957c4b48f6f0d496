/*
 * Checks bans from the moment they are made to the moment they are lifted, as the game sees them
 * over HTTP. A ban comes either from the operator command or from a signed post to vx_Ban.php, and
 * is then read back through vx_BanList.php. With typ 0 that script returns the whole list, "empty"
 * or "result" and one name|reason|address|banned-by line per ban; with typ 1 it answers yes or no
 * for one name. Several tests also use the player's token afterwards, to see whether the session
 * outlived the ban.
 */
using Vexa.AccountService.Tests.Operations;
using Vexa.AccountService.Tests.Support;

namespace Vexa.AccountService.Tests.Wire;

public sealed class BanTests : LoopbackServiceTest
{
    [Fact]
    public async Task The_whole_list_reads_empty_then_one_line_per_ban()
    {
        Assert.Equal("empty", await Service.PostAsync("vx_BanList.php", ("typ", "0")));
        await Service.NewPlayerAsync("cheater");

        await OperatorCommand.RunAsync(Service, "ban", "--name", "cheater", "--reason", "aimbot", "--by", "Mod");
        await OperatorCommand.RunAsync(Service, "ban", "--address", "203.0.113.9", "--reason", "spam");

        // The account ban leaves the address column empty and the address ban leaves the name
        // column empty. The second line ends in Admin because that command gave no --by.
        Assert.Equal("result\ncheater|aimbot||Mod\n|spam|203.0.113.9|Admin\n", await Service.PostAsync("vx_BanList.php", ("typ", "0")));
    }

    /// <summary>
    /// Two scripts answer the same question under different typ numbers, so both must agree.
    /// </summary>
    [Theory]
    [InlineData("vx_BanList.php", "1")]
    [InlineData("vx_RequestUser.php", "2")]
    public async Task A_name_check_answers_yes_only_for_a_banned_account(string script, string typ)
    {
        await Service.NewPlayerAsync("suspect");
        Assert.Equal("no", await Service.PostAsync(script, ("typ", typ), ("name", "suspect")));

        await OperatorCommand.RunAsync(Service, "ban", "--name", "suspect", "--reason", "wallhack");

        Assert.Equal("yes", await Service.PostAsync(script, ("typ", typ), ("name", "suspect")));
        // The account was registered in lower case; the check must find it in capitals too.
        Assert.Equal("yes", await Service.PostAsync(script, ("typ", typ), ("name", "SUSPECT")));
    }

    [Theory]
    [InlineData("speed hack detected")]
    [InlineData("")]
    public async Task A_self_ban_is_stored_with_the_requests_own_address_and_ends_the_sessions(string reason)
    {
        var player = await Service.NewPlayerAsync("selfban");

        var reply = await Service.PostAsync("vx_Ban.php",
            ("name", "selfban"), ("reason", reason), ("myIP", "198.51.100.1"), ("mBy", "Admin"), ("type", "1"),
            ("hash", Support.Wire.Sign("selfban")), ("token", player.Token));

        Assert.Equal("success", reply);
        Assert.Equal($"result\nselfban|{reason}|127.0.0.1|Admin\n", await Service.PostAsync("vx_BanList.php", ("typ", "0")));
        Assert.Equal("yes", await Service.PostAsync("vx_BanList.php", ("typ", "1"), ("name", "selfban")));
        // The token was valid until the ban, so this refusal shows that the ban closed the
        // session.
        Assert.Equal("Your session has ended, please sign in again.", await Service.AddPlayTimeAsync(player, 5));
    }

    [Theory]
    [InlineData("other-secret", "The request signature does not match.")]
    [InlineData("", "This request must be signed.")]
    [InlineData(null, "This request must be signed.")]
    public async Task A_self_ban_with_a_wrong_or_missing_hash_is_refused_and_bans_nobody(string? secret, string refusal)
    {
        var player = await Service.NewPlayerAsync("unsigned");
        var fields = new List<(string, string)> { ("name", "unsigned"), ("reason", "x"), ("myIP", ""), ("mBy", "Admin"), ("type", "1") };
        // The three rows cover a hash made with another secret, an empty hash, and, for null, no
        // hash field at all.
        if (secret is not null)
        {
            fields.Add(("hash", secret.Length == 0 ? "" : Support.Wire.Sign("unsigned", secret)));
        }

        fields.Add(("token", player.Token));

        Assert.Equal(refusal, await Service.PostAsync("vx_Ban.php", fields.ToArray()));
        Assert.Equal("empty", await Service.PostAsync("vx_BanList.php", ("typ", "0")));
        // The play time is still accepted, so the refused ban did not end the session either.
        Assert.Equal("successpt", await Service.AddPlayTimeAsync(player, 5));
    }

    [Fact]
    public async Task A_self_ban_needs_the_accounts_own_session()
    {
        await Service.NewPlayerAsync("victim");
        var attacker = await Service.NewPlayerAsync("attacker");

        // The hash is right for victim and the token is live, but it belongs to the other player,
        // so the session check alone must refuse this.
        var reply = await Service.PostAsync("vx_Ban.php",
            ("name", "victim"), ("reason", "x"), ("myIP", ""), ("mBy", "Admin"), ("type", "1"),
            ("hash", Support.Wire.Sign("victim")), ("token", attacker.Token));

        Assert.Equal("Your session has ended, please sign in again.", reply);
        Assert.Equal("empty", await Service.PostAsync("vx_BanList.php", ("typ", "0")));
    }

    [Fact]
    public async Task A_banned_account_signs_in_as_banned_without_a_session()
    {
        await Service.NewPlayerAsync("outlaw");
        await OperatorCommand.RunAsync(Service, "ban", "--name", "outlaw", "--reason", "griefing");

        var banned = await Service.SignInAsync("outlaw", "secret1");

        // SignInAsync accepts the reply because it still reports success; the ban shows only in
        // role 3 and the empty token.
        Assert.Equal(3, banned.Role);
        Assert.Equal("", banned.Token);
        Assert.Equal("Your session has ended, please sign in again.", await Service.AddPlayTimeAsync(banned, 5));
    }

    [Fact]
    public async Task A_reason_holding_the_lists_marker_words_cannot_lift_or_hide_bans()
    {
        var player = await Service.NewPlayerAsync("sneaky");
        await Service.PostAsync("vx_Ban.php",
            ("name", "sneaky"), ("reason", "empty result|x\ny"), ("myIP", ""), ("mBy", "Admin"), ("type", "1"),
            ("hash", Support.Wire.Sign("sneaky")), ("token", player.Token));

        var list = await Service.PostAsync("vx_BanList.php", ("typ", "0"));

        // The list is plain text split by pipes and line breaks, and its first word tells an empty
        // list from a filled one. The reason is therefore rewritten: "empty result" becomes "Empty
        // Result", the pipe a slash and the line break a space, which keeps this ban on one line
        // of four columns.
        Assert.Equal("result\nsneaky|Empty Result/x y|127.0.0.1|Admin\n", list);
    }

    [Fact]
    public async Task Unbanning_by_name_clears_the_check()
    {
        await Service.NewPlayerAsync("forgiven");
        await OperatorCommand.RunAsync(Service, "ban", "--name", "forgiven", "--reason", "afk");

        var (exit, output, _) = await OperatorCommand.RunAsync(Service, "unban", "--name", "forgiven");

        Assert.Equal(0, exit);
        // The command reports how many bans it removed, and the check below confirms it over HTTP.
        Assert.Contains("Removed 1 ban", output, StringComparison.Ordinal);
        Assert.Equal("no", await Service.PostAsync("vx_BanList.php", ("typ", "1"), ("name", "forgiven")));
    }
}
