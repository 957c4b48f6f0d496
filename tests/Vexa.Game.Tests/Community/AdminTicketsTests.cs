/*
 * Drives the staff ticket panel, vx_AdminTickets, against scripted service replies. Each test
 * queues the replies first, then calls Open, which places a signed-in player of the given role,
 * builds the panel and steps a frame so that the list is fetched. The tests then read the rows,
 * the status line and the form fields of the requests sent. Replies are used up in the order
 * queued, so a test that sends a ticket reply also has to queue what follows it.
 */
using Vexa.Engine.Logging;
using Vexa.Engine.Ui.Controls;
using Vexa.Game.Community;
using Vexa.Game.Community.Windows;
using Vexa.Game.Data;

namespace Vexa.Game.Tests.Community;

public sealed class AdminTicketsTests : IDisposable
{
    private const string StaffNick = "Morpheus";
    private const string StaffToken = "staff-token-9";
    /// <summary>
    /// A header line, then one ticket a line as id|nick|title|message|reply. Ticket 7 ends in an
    /// empty reply and so counts as awaiting one; ticket 8 is already answered.
    /// </summary>
    private const string TwoTickets = "tickets\n7|Neo|Lag spikes|Ping jumps every minute|\n8|Trin|Crash|The game quits on the dock map|Fixed in 1.2\n";

    /// <summary>
    /// xUnit builds a new instance for each test case, so the captured log, the queued replies and
    /// the list of sent requests start empty each time.
    /// </summary>
    private readonly LogCapture _log = new();
    private readonly CommunityWorld _game = new();

    public void Dispose() => _log.Dispose();

    [Fact]
    public void Staff_see_every_open_ticket_fetched_with_their_signed_session()
    {
        _game.Scripted.Reply(200, TwoTickets);
        var tickets = Open(LoginUserInfo.Status.Moderator);

        var sent = Assert.Single(_game.Scripted.Sent);
        Assert.Equal(SupportScreen.Url, sent.Url.ToString());
        Assert.Equal(
            [("hash", SupportScreen.ExpectedHash(StaffNick)), ("name", StaffNick), ("type", "3"), ("token", StaffToken)],
            CommunityWorld.Fields(sent));
        // The header line makes no row, so three lines of text give two rows, in the order the
        // service listed them.
        Assert.Equal(2, tickets.currentRows.Count);
        var first = Row(tickets, 0);
        Assert.Equal(("#7", "Neo", "Lag spikes", "Ping jumps every minute", vx_AdminTicketRow.AwaitingState),
            (first.IdText!.Text, first.NickText!.Text, first.TitleText!.Text, first.MessageText!.Text, first.StateText!.Text));
        Assert.Equal("answered: Fixed in 1.2", Row(tickets, 1).StateText!.Text);
        Assert.Equal("2 open tickets.", tickets.StatusText!.Text);
        // The list is in but no ticket is chosen yet, so there is nothing a reply could be sent
        // to.
        Assert.False(tickets.SendReplyButton!.Interactable);
    }

    [Fact]
    public void A_chosen_ticket_gets_the_reply_and_the_list_is_fetched_again()
    {
        // In order: the first list, the answer to the stored reply, and the list fetched again.
        // The last holds the header alone, which means no open tickets and not a refusal.
        _game.Scripted.Reply(200, TwoTickets).Reply(200, "success").Reply(200, "tickets\n");
        var tickets = Open(LoginUserInfo.Status.Admin);

        Assert.True(Row(tickets, 0).SelectButton!.Click());
        Assert.Equal(7, tickets.SelectedId);
        Assert.Equal("#7 from Neo: Lag spikes", tickets.SelectedText!.Text);
        tickets.ReplyInput!.Text = "We moved you to a closer server.";
        Assert.True(tickets.SendReplyButton!.Click());
        // Storing the reply and fetching the list again are two requests, one after the other, so
        // a single frame is not relied on to finish both.
        _game.Frames(2);

        Assert.Equal(
            [
                ("hash", SupportScreen.ExpectedHash(StaffNick)), ("name", StaffNick), ("id", "7"),
                ("reply", "We moved you to a closer server."), ("type", "4"), ("token", StaffToken),
            ],
            CommunityWorld.Fields(_game.Scripted.Sent[1]));
        Assert.Equal(3, _game.Scripted.Sent.Count);
        // Field 2 comes after hash and name and holds the request type: 3 asks for the list, 4
        // stores a reply.
        Assert.Equal("3", CommunityWorld.Fields(_game.Scripted.Sent[2])[2].Value);
        Assert.Empty(tickets.currentRows);
        // The outcome of the reply is kept in front of the new list's own message, so the second
        // fetch does not wipe it out.
        Assert.Equal("Reply sent to ticket #7. " + vx_AdminTickets.NoTicketsMessage, tickets.StatusText!.Text);
        Assert.Equal(0, tickets.SelectedId);
        Assert.Equal(string.Empty, tickets.ReplyInput.Text);
    }

    [Fact]
    public void Choosing_an_answered_ticket_opens_its_reply_for_editing()
    {
        _game.Scripted.Reply(200, TwoTickets);
        var tickets = Open(LoginUserInfo.Status.Admin);

        Row(tickets, 1).SelectButton!.Click();

        Assert.Equal("Fixed in 1.2", tickets.ReplyInput!.Text);
        // Choosing the row is enough to enable sending, because the old reply already fills the
        // input.
        Assert.True(tickets.SendReplyButton!.Interactable);
    }

    [Fact]
    public void A_refused_reply_is_shown_and_the_ticket_stays_chosen()
    {
        // Anything but a success text counts as a refusal, even with HTTP status 200; here the
        // body is the bare text 8, which the status line repeats.
        _game.Scripted.Reply(200, TwoTickets).Reply(200, "8");
        var tickets = Open(LoginUserInfo.Status.Admin);
        Row(tickets, 0).SelectButton!.Click();
        tickets.ReplyInput!.Text = "Hello";
        tickets.SendReply();
        _game.Frames(2);

        Assert.Equal("The reply was not stored: 8", tickets.StatusText!.Text);
        Assert.Equal(7, tickets.SelectedId);
        // One list and one reply: a refused reply does not fetch the list again, so the selection
        // survives for another try.
        Assert.Equal(2, _game.Scripted.Sent.Count);
        Assert.False(tickets.Requesting);
    }

    [Theory]
    [InlineData(LoginUserInfo.Status.NormalUser)]
    [InlineData(LoginUserInfo.Status.Banned)]
    public void A_player_who_is_not_staff_sends_nothing(LoginUserInfo.Status status)
    {
        var tickets = Open(status);

        // No reply is queued either, since the role is checked before a request is made.
        Assert.Empty(_game.Scripted.Sent);
        Assert.Equal(vx_AdminTickets.StaffOnlyMessage, tickets.StatusText!.Text);
        Assert.False(tickets.Requesting);
    }

    /// <summary>
    /// Each body arrives with HTTP status 200, so the missing tickets header is the sole sign of
    /// refusal. An empty body is refused too, unlike a body with the header and no lines, which is
    /// an empty list.
    /// </summary>
    [Theory]
    [InlineData("13")]
    [InlineData("refused: staff only")]
    [InlineData("")]
    public void A_list_without_its_header_is_a_refusal(string reply)
    {
        _game.Scripted.Reply(200, reply);
        var tickets = Open(LoginUserInfo.Status.Admin);

        Assert.Equal(vx_AdminTickets.ListRefusedMessage, tickets.StatusText!.Text);
        Assert.Empty(tickets.currentRows);
        Assert.Contains(_log.Sink.TextsAt(LogLevel.Warning), w => w.StartsWith("Ticket list refused", StringComparison.Ordinal));
    }

    [Fact]
    public void A_transport_failure_tells_staff_the_service_is_out_of_reach()
    {
        _game.Scripted.Fail("Connection refused");
        var tickets = Open(LoginUserInfo.Status.Admin);

        Assert.Equal(vx_AdminTickets.UnreachableMessage, tickets.StatusText!.Text);
        Assert.NotEmpty(_log.Sink.TextsAt(LogLevel.Error));
        Assert.False(tickets.Requesting);
    }

    public static TheoryData<string> TwoTicketsCut => Faults.ReplyCuts.Table(TwoTickets);

    /// <summary>
    /// Runs once for each shortened form of TwoTickets. Wherever the cut falls, the panel must stop
    /// requesting and hide its loading sign, and may show fewer tickets but none that is wrong or
    /// out of order.
    /// </summary>
    [Theory]
    [MemberData(nameof(TwoTicketsCut))]
    public void A_ticket_list_cut_short_shows_the_tickets_in_order_with_their_leading_fields_whole_and_releases_the_list(string cut)
    {
        _game.Scripted.Reply(200, cut);
        StaffTicket[] sent =
        [
            new(7, "Neo", "Lag spikes", "Ping jumps every minute", ""),
            new(8, "Trin", "Crash", "The game quits on the dock map", "Fixed in 1.2"),
        ];

        var tickets = Open(LoginUserInfo.Status.Admin);

        Assert.False(tickets.Requesting);
        Assert.False(tickets.Loading?.IsSelfActive ?? false);
        var shown = tickets.currentRows.Select(r => r.Get<vx_AdminTicketRow>()!.Ticket!).ToList();
        Assert.True(shown.Count <= sent.Length, cut);
        for (var i = 0; i < shown.Count; i++)
        {
            // The reply is the line's last field, so only it can arrive shortened without the line looking cut.
            Assert.Equal(sent[i] with { Reply = shown[i].Reply }, shown[i]);
            // The equality above borrows the shown reply, so it compares just the other four
            // fields. This line checks the reply itself: "Fixed in" passes as the start of "Fixed
            // in 1.2", while any other text fails.
            Assert.StartsWith(shown[i].Reply, sent[i].Reply, StringComparison.Ordinal);
        }
    }

    [Fact]
    public void Broken_ticket_lines_are_skipped_and_player_text_is_shown_as_typed()
    {
        _game.Scripted.Reply(200, "tickets\r\nx|Neo|t|m|\r\n3|Neo|short\r\n4|<b>Neo</b>|<size=80>t</size>|m|\r\n");
        var tickets = Open(LoginUserInfo.Status.Admin);

        var row = Assert.Single(tickets.currentRows).Get<vx_AdminTicketRow>()!;
        // VisibleText still holds the tags, which shows that a player's markup is not applied as
        // styling in the staff panel.
        Assert.Equal("<b>Neo</b>", row.NickText!.VisibleText);
        Assert.Equal("<size=80>t</size>", row.TitleText!.VisibleText);
        Assert.Equal(2, _log.Sink.TextsAt(LogLevel.Warning).Count(w => w.StartsWith("Ticket line skipped", StringComparison.Ordinal)));
    }

    /// <summary>
    /// Queue the list reply before calling this: the frame stepped at the end already sends the
    /// request and handles its answer.
    /// </summary>
    private vx_AdminTickets Open(LoginUserInfo.Status role)
    {
        var dataBase = _game.Place<vx_DataBase>("DataBase", _ => { });
        // Set by hand rather than through the sign-in hand-over, which would enter staff in the game's shared team list.
        dataBase.LocalUser = new LoginUserInfo { LoginName = "morpheus", NickName = StaffNick, UserStatus = role };
        dataBase.isLogged = true;
        dataBase.SessionToken = StaffToken;
        // The panel is built after the session is filled in, so it finds the role, nick and token
        // when it starts.
        var tickets = AdminPanelScene.Build(_game.World, _game.Settings);
        _game.Frames();
        return tickets;
    }

    private static vx_AdminTicketRow Row(vx_AdminTickets tickets, int index) => tickets.currentRows[index].Get<vx_AdminTicketRow>()!;
}
