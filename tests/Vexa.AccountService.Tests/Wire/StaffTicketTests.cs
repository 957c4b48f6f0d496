/*
 * Checks how staff list and answer support tickets, and who is turned away. SetUpAsync signs in
 * the player HelpMe, who opens (type 1), reads (type 2) and closes (type 5) tickets, while
 * StaffAsync provides a second account that has been given a role. Where a test needs the real
 * ticket id, it takes it from the player's own type 2 reply and passes it to the staff call.
 * Refusals are compared as whole sentences, and several tests then read the ticket again to show
 * that it did not change.
 */
using Vexa.AccountService.Tests.Operations;
using Vexa.AccountService.Tests.Support;

namespace Vexa.AccountService.Tests.Wire;

/// <summary>The staff's two support types: the list of tickets not closed (3) and a reply to one (4).</summary>
public sealed class StaffTicketTests : LoopbackServiceTest
{
    private const string StaffOnly = "Only administrators and moderators can list or answer support requests.";

    /// <summary>
    /// Filled by SetUpAsync before a test body uses it; the null! only quiets the nullable check.
    /// </summary>
    private SignedInPlayer player = null!;

    protected override async Task SetUpAsync() => player = await Service.NewPlayerAsync("helpme", nick: "HelpMe");

    [Theory]
    [InlineData("admin")]
    [InlineData("moderator")]
    public async Task Staff_list_the_open_tickets_and_answer_one_the_player_then_reads(string role)
    {
        var staff = await StaffAsync(role);
        // With no tickets the reply is the header alone, without a line break after it.
        Assert.Equal("tickets", await Service.SupportAsync(staff, 3));
        await Service.SupportAsync(player, 1, ("title", "Lost coins"), ("content", "My coins vanished after the match."));
        // The player's reply is reply|message|answer|id. An empty answer still keeps its place, as
        // in "reply|text||7", so the id is at index 3 whether or not staff have answered.
        var id = (await Service.SupportAsync(player, 2)).Split('|')[3];

        // A ticket line is id|nick|title|message|answer, so the bar at the end is the empty answer
        // of a waiting ticket.
        Assert.Equal($"tickets\n{id}|HelpMe|Lost coins|My coins vanished after the match.|", await Service.SupportAsync(staff, 3));
        Assert.Equal("success", await Service.SupportAsync(staff, 4, ("id", id), ("reply", "We restored them.")));

        // Answering does not take a ticket off the list; it stays, now with its answer, until it
        // is closed.
        Assert.Equal($"tickets\n{id}|HelpMe|Lost coins|My coins vanished after the match.|We restored them.", await Service.SupportAsync(staff, 3));
        Assert.Equal($"reply|My coins vanished after the match.|We restored them.|{id}", await Service.SupportAsync(player, 2));
    }

    [Fact]
    public async Task The_list_holds_every_ticket_not_closed_oldest_first()
    {
        var staff = await StaffAsync("admin");
        var second = await Service.NewPlayerAsync("second", nick: "Second");
        // Three players are needed because one player cannot have two open tickets. The ticket
        // that gets closed is written between the other two, so its removal and the order of the
        // rest are both visible.
        var gone = await Service.NewPlayerAsync("gone", nick: "Gone");
        await Service.SupportAsync(player, 1, ("title", "First"), ("content", "The first ticket text."));
        await Service.SupportAsync(gone, 1, ("title", "Closed"), ("content", "This one gets closed."));
        await Service.SupportAsync(second, 1, ("title", "Second"), ("content", "The second ticket text."));
        var goneId = (await Service.SupportAsync(gone, 2)).Split('|')[3];
        await Service.SupportAsync(gone, 5, ("id", goneId));

        var lines = (await Service.SupportAsync(staff, 3)).Split('\n');

        // Reduces each ticket line to its second field, the nick name. The header has no bar, so
        // it does not fit the pattern and stays whole: "7|HelpMe|First|text|" gives "HelpMe",
        // "tickets" gives "tickets".
        Assert.Equal(["tickets", "HelpMe", "Second"], lines.Select(l => l.Split('|') is [_, var nick, ..] ? nick : l));
    }

    [Fact]
    public async Task Separators_and_line_breaks_in_ticket_text_stay_inside_their_field()
    {
        var staff = await StaffAsync("moderator");
        await Service.SupportAsync(player, 1, ("title", "Bar | title"), ("content", "line one\r\nline two | with a bar"));
        var id = (await Service.SupportAsync(player, 2)).Split('|')[3];
        await Service.SupportAsync(staff, 4, ("id", id), ("reply", "First line\nsecond | line"));

        var lines = (await Service.SupportAsync(staff, 3)).Split('\n');

        // The header and one ticket; a line break let through from the text would make more lines.
        Assert.Equal(2, lines.Length);
        // Each bar becomes a slash and each break character becomes a space of its own, which is
        // why "\r\n" leaves two spaces and "\n" leaves one.
        Assert.Equal([id, "HelpMe", "Bar / title", "line one  line two / with a bar", "First line second / line"], lines[1].Split('|'));
        // The player's own check keeps the message's line breaks, as before.
        Assert.Equal($"reply|line one\r\nline two / with a bar|First line\nsecond / line|{id}", await Service.SupportAsync(player, 2));
    }

    [Theory]
    [InlineData(3)]
    [InlineData(4)]
    public async Task A_player_who_is_not_staff_is_refused_without_a_success_marker(int type)
    {
        await Service.SupportAsync(player, 1, ("title", "Mine"), ("content", "Private words here."));
        var id = (await Service.SupportAsync(player, 2)).Split('|')[3];

        // Sends the id of the player's own open ticket, so the refusal is down to the role and not
        // to an unknown ticket.
        var reply = await Service.SupportAsync(player, type, ("id", id), ("reply", "I answer myself."));

        Assert.Equal(StaffOnly, reply);
        Assert.False(Markers.AnyIn(reply), reply);
        // The empty third field shows that the player's answer was not stored.
        Assert.Equal($"reply|Private words here.||{id}", await Service.SupportAsync(player, 2));
    }

    [Theory]
    [InlineData(3)]
    [InlineData(4)]
    public async Task Staff_without_a_live_session_are_refused(int type)
    {
        var staff = await StaffAsync("admin");
        // Copies the signed-in staff member and replaces only index 12, the session token, so the
        // name and role stay valid and the session alone is wrong.
        var stale = staff with { Fields = [.. staff.Fields[..12], "not-a-session", .. staff.Fields[13..]] };

        var reply = await Service.SupportAsync(stale, type, ("id", "1"), ("reply", "answered"));

        Assert.Equal("Your session has ended, please sign in again.", reply);
    }

    [Fact]
    public async Task Staff_demoted_after_signing_in_are_refused_at_once()
    {
        var staff = await StaffAsync("admin");
        // Runs after the sign-in, so the staff member still holds the token obtained as an admin.
        // The refusal shows that the role is looked up for the request and not carried over from
        // the sign-in.
        await OperatorCommand.RunAsync(Service, "role", "staffer", "user");

        Assert.Equal(StaffOnly, await Service.SupportAsync(staff, 3));
    }

    [Fact]
    public async Task A_forged_staff_signature_is_refused()
    {
        var staff = await StaffAsync("admin");
        // Written out by hand so that the hash can be made with a wrong secret while the name and
        // the token are the real ones.
        var forged = new List<(string, string)>
        {
            ("hash", Support.Wire.Sign(staff.NickName, "guessed-secret")), ("name", staff.NickName), ("type", "3"), ("token", staff.Token),
        };

        var reply = await Service.PostAsync("vx_Support.php", forged.ToArray());

        Assert.Equal("The request signature does not match.", reply);
    }

    /// <summary>
    /// The rows cover an id with no ticket, an id that is not a number, and text made of spaces
    /// only, which is refused just like empty text.
    /// </summary>
    [Theory]
    [InlineData("999", "An answer.", "That ticket was not found.")]
    [InlineData("abc", "An answer.", "The field id must be a whole number.")]
    [InlineData("1", "   ", "The answer to the ticket has no text.")]
    [InlineData("1", "", "The answer to the ticket has no text.")]
    public async Task A_reply_to_no_ticket_or_with_no_text_is_refused(string id, string text, string expected)
    {
        var staff = await StaffAsync("admin");
        await Service.SupportAsync(player, 1, ("title", "Mine"), ("content", "Private words here."));

        var reply = await Service.SupportAsync(staff, 4, ("id", id), ("reply", text));

        Assert.Equal(expected, reply);
        // The bar at the end is the empty answer field, so the refused reply left the ticket
        // waiting.
        Assert.EndsWith("|Private words here.|", await Service.SupportAsync(staff, 3), StringComparison.Ordinal);
    }

    [Fact]
    public async Task An_over_long_answer_is_refused_without_a_success_marker()
    {
        var staff = await StaffAsync("admin");
        await Service.SupportAsync(player, 1, ("title", "Mine"), ("content", "Private words here."));

        var reply = await Service.SupportAsync(staff, 4, ("id", "1"), ("reply", new string('a', 2001)));

        Assert.Equal("The answer to the ticket is too long.", reply);
    }

    [Fact]
    public async Task A_closed_ticket_cannot_be_answered()
    {
        var staff = await StaffAsync("admin");
        await Service.SupportAsync(player, 1, ("title", "Mine"), ("content", "Private words here."));
        var id = (await Service.SupportAsync(player, 2)).Split('|')[3];
        await Service.SupportAsync(player, 5, ("id", id));

        // The id was good until the player closed the ticket; staff now get the same sentence as
        // for an id that never existed.
        Assert.Equal("That ticket was not found.", await Service.SupportAsync(staff, 4, ("id", id), ("reply", "Too late.")));
    }

    /// <summary>
    /// Registers the login "staffer", gives it the role through the operator command and only then
    /// signs in, so the returned session starts with the role in place. Call it once per service,
    /// because the login name is fixed; the demotion test relies on that same name. A failed
    /// command stops the test with its error output.
    /// </summary>
    private async Task<SignedInPlayer> StaffAsync(string role)
    {
        await Service.NewPlayerAsync("staffer", nick: "Staffer");
        var (exit, _, errors) = await OperatorCommand.RunAsync(Service, "role", "staffer", role);
        Assert.True(exit == 0, errors);
        return await Service.SignInAsync("staffer", "secret1");
    }
}
