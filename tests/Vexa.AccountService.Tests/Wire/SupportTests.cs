/*
 * Follows a support ticket from the player's side: opening (type 1), reading (type 2) and closing
 * (type 5). SetUpAsync signs in the player that the tests act through, and staff answers come from
 * the operator command line instead of a staff session. After a refused request, several tests
 * read the ticket again with type 2, where "none" means there is no open ticket. This tells a
 * request that was only refused in words from one that still changed something.
 */
using Vexa.AccountService.Tests.Operations;
using Vexa.AccountService.Tests.Support;

namespace Vexa.AccountService.Tests.Wire;

public sealed class SupportTests : LoopbackServiceTest
{
    private SignedInPlayer player = null!;

    protected override async Task SetUpAsync() => player = await Service.NewPlayerAsync("helpme", nick: "HelpMe");

    [Fact]
    public async Task A_ticket_goes_from_open_to_awaiting_to_answered_by_the_staff_to_closed()
    {
        Assert.Equal("none", await Service.SupportAsync(player, 2));

        Assert.Equal("success", await Service.SupportAsync(player, 1, ("title", "Lost coins"), ("content", "My coins vanished after the match.")));
        var awaiting = (await Service.SupportAsync(player, 2)).Split('|');
        // Compares the three known fields, with an empty answer so far. The service picks the id,
        // so it is read from the reply and used in the later steps.
        Assert.Equal(["reply", "My coins vanished after the match.", ""], awaiting[..3]);
        var id = awaiting[3];

        var (_, listed, _) = await OperatorCommand.RunAsync(Service, "tickets");
        Assert.Contains($"#{id}\tHelpMe\tawaiting reply\tLost coins", listed, StringComparison.Ordinal);
        // The words arrive as separate arguments and are joined with single spaces, giving "We
        // restored them." in the player's reply.
        var (exit, _, _) = await OperatorCommand.RunAsync(Service, "reply", id, "We", "restored", "them.");
        Assert.Equal(0, exit);

        Assert.Equal($"reply|My coins vanished after the match.|We restored them.|{id}", await Service.SupportAsync(player, 2));

        Assert.Equal("success", await Service.SupportAsync(player, 5, ("id", id)));
        Assert.Equal("none", await Service.SupportAsync(player, 2));
        Assert.Contains("0 ticket(s) not closed", (await OperatorCommand.RunAsync(Service, "tickets")).Output, StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_second_ticket_waits_until_the_first_is_closed()
    {
        await Service.SupportAsync(player, 1, ("title", "First"), ("content", "The first ticket text."));

        var reply = await Service.SupportAsync(player, 1, ("title", "Second"), ("content", "The second ticket text."));

        Assert.Equal("You already have an open ticket; close it before writing a new one.", reply);
    }

    /// <summary>
    /// Covers the three player types. An empty secret in a row means that the request goes out with
    /// an empty hash.
    /// </summary>
    [Theory]
    [InlineData(1, "other-secret", "The request signature does not match.")]
    [InlineData(1, "", "This request must be signed.")]
    [InlineData(2, "other-secret", "The request signature does not match.")]
    [InlineData(5, "other-secret", "The request signature does not match.")]
    public async Task A_ticket_request_with_a_wrong_or_missing_hash_is_refused_and_changes_nothing(int type, string secret, string refusal)
    {
        // Gives the forged request something to damage. In the type 1 rows this open ticket would
        // also block a second one, so getting the signature sentence shows that the signature is
        // judged first.
        await Service.SupportAsync(player, 1, ("title", "Kept"), ("content", "The ticket that must stay open."));
        var before = await Service.SupportAsync(player, 2);
        var id = before.Split('|')[3];

        // Sends the fields of all three types in one body, so the same request fits each row, with
        // the player's real name and token. Only the hash is wrong.
        var reply = await Service.PostAsync("vx_Support.php",
            ("hash", secret.Length == 0 ? "" : Support.Wire.Sign(player.NickName, secret)), ("name", player.NickName),
            ("title", "Forged"), ("content", "Written without the secret."), ("id", id), ("type", type.ToString(System.Globalization.CultureInfo.InvariantCulture)),
            ("token", player.Token));

        Assert.Equal(refusal, reply);
        // Must match the earlier reply in full: a closed ticket would answer "none", and a
        // replaced one would show other text.
        Assert.Equal(before, await Service.SupportAsync(player, 2));
    }

    [Fact]
    public async Task A_player_cannot_read_or_close_another_players_ticket()
    {
        await Service.SupportAsync(player, 1, ("title", "Mine"), ("content", "Private words here."));
        var id = (await Service.SupportAsync(player, 2)).Split('|')[3];
        var other = await Service.NewPlayerAsync("snoop", nick: "Snoop");

        Assert.Equal("none", await Service.SupportAsync(other, 2));
        // Another player's ticket gets the sentence for an unknown id, so the reply does not give
        // away that it exists.
        Assert.Equal("That ticket was not found.", await Service.SupportAsync(other, 5, ("id", id)));
        // Index 2 of the sign-in fields is the nick name. The copy claims to be HelpMe but keeps
        // Snoop's token, and a session counts only for the player it was given to.
        var impostor = other with { Fields = [.. other.Fields[..2], "HelpMe", .. other.Fields[3..]] };
        Assert.Equal("Your session has ended, please sign in again.", await Service.SupportAsync(impostor, 2));
    }

    [Fact]
    public async Task Sql_shaped_and_separator_text_is_stored_as_text_and_kept_out_of_the_layout()
    {
        const string content = "'); DROP TABLE accounts; --\nsecond line | with a bar";

        Assert.Equal("success", await Service.SupportAsync(player, 1, ("title", "Robert'); --"), ("content", content)));

        var fields = (await Service.SupportAsync(player, 2)).Split('|');
        Assert.Equal(4, fields.Length);
        // The line break survives in the player's reply, but the bar becomes a slash; otherwise
        // the split would give five fields instead of four.
        Assert.Equal("'); DROP TABLE accounts; --\nsecond line / with a bar", fields[1]);
        // Signing in needs the accounts table, so this fails if the text was ever run as a
        // statement.
        await Service.SignInAsync("helpme", "secret1");
    }

    [Theory]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(9)]
    public async Task Staff_and_unknown_types_are_refused(int type)
    {
        var reply = await Service.SupportAsync(player, type, ("id", "1"), ("reply", "answered"));

        // Checks only that no success marker appears, so the wording of these refusals is left
        // open here.
        Assert.False(Markers.AnyIn(reply), reply);
    }

    [Fact]
    public async Task An_over_long_ticket_is_refused()
    {
        var reply = await Service.SupportAsync(player, 1, ("title", "Long"), ("content", new string('a', 2001)));

        Assert.Equal("The field content is too long.", reply);
        // Nothing was stored, not even a shortened ticket.
        Assert.Equal("none", await Service.SupportAsync(player, 2));
    }
}
