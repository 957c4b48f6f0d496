/*
 * Drives the support ticket screen frame by frame against scripted web replies, and checks what
 * the player sees, which form fields are sent and what is logged. Replies are queued before the
 * requests that use them and are consumed in order: signing in sends the ticket check, so the
 * first reply answers that, and the next one answers a close or a send. A frame must be stepped
 * after each request, since its reply takes effect only then. xUnit builds a new instance for each
 * test case, so the world, the screen and the log capture start fresh.
 */
using Vexa.Engine.Logging;
using Vexa.Game.Community;

namespace Vexa.Game.Tests.Community;

public sealed class SupportTicketTests : IDisposable
{
    private readonly LogCapture _log = new();
    private readonly CommunityWorld _game = new();
    private readonly SupportScreen _screen;

    public SupportTicketTests() => _screen = new SupportScreen(_game);

    public void Dispose() => _log.Dispose();

    private vx_UserSupport Support => _screen.Support;

    [Fact]
    public void Before_sign_in_the_form_is_covered_and_nothing_is_clickable()
    {
        // Frames pass without a sign-in, so the empty request list at the end shows that time
        // alone does not trigger the ticket check.
        _game.Frames(3);

        Assert.True(_screen.LoginBlock.IsSelfActive);
        Assert.False(_screen.ReplyWindow.IsSelfActive);
        Assert.False(_screen.Loading.IsSelfActive);
        Assert.False(_screen.Summit.Interactable);
        Assert.False(_screen.Close.Interactable);
        Assert.Equal(SupportScreen.HiddenX, _screen.WindowRect.AnchoredPosition.X);
        Assert.Same(_screen.Warden, Support.Warden);
        Assert.Same(_screen.DataBase, Support.DataBase);
        Assert.Empty(_game.Scripted.Sent);
    }

    /// <summary>
    /// In the fourth row the text stays "Done" after the close, because closing hides the reply
    /// window without clearing what it showed.
    /// </summary>
    public static TheoryData<string[], bool, bool, string> ScreenStates => new()
    {
        // replies in order, then: reply window shown, close button clickable, reply text
        { ["none"], false, false, "" },
        { ["reply|msg||4"], true, false, vx_UserSupport.AwaitingReply },
        { ["reply|msg|Done|4"], true, true, "Done" },
        { ["reply|msg|Done|4", "success"], false, false, "Done" },
        { ["none", "success"], true, false, vx_UserSupport.AwaitingReply },
    };

    [Theory]
    [MemberData(nameof(ScreenStates))]
    public void Each_reply_leads_to_the_screen_state_it_stands_for(string[] replies, bool replyWindow, bool closable, string replyText)
    {
        foreach (var reply in replies)
        {
            _game.Scripted.Reply(200, reply);
        }
        _screen.SignIn();
        _game.Frames();
        // The first reply decides what the second one answers. After "reply|msg|Done|4" a ticket
        // is open, so "success" answers a close; after "none" there is no ticket, so "success"
        // answers a send. Rows with one reply stop at the check.
        if (replies.Length > 1 && replies[0].StartsWith("reply", StringComparison.Ordinal))
        {
            _screen.Close.Click();
        }
        else if (replies.Length > 1)
        {
            // Five and twenty-one characters pass the minimum lengths of three and fourteen; with
            // shorter texts the send button would not be clickable.
            _screen.Title.Text = "Title";
            _screen.Content.Text = "A message long enough";
            _screen.Summit.Click();
        }
        _game.Frames();

        Assert.False(_screen.LoginBlock.IsSelfActive);
        Assert.Equal(replyWindow, _screen.ReplyWindow.IsSelfActive);
        Assert.Equal(closable, _screen.Close.Interactable);
        Assert.Equal(replyText, _screen.Reply.Text);
        AssertReleased();
    }

    [Fact]
    public void Sign_in_uncovers_the_form_and_fetches_the_ticket_signed_with_the_nick_name()
    {
        // This text lacks the open-ticket marker, so the test is left with the request alone to
        // look at.
        _game.Scripted.Reply(200, "no ticket");
        _screen.SignIn();
        _game.Frames();

        Assert.False(_screen.LoginBlock.IsSelfActive);
        var sent = Assert.Single(_game.Scripted.Sent);
        Assert.Equal(SupportScreen.Url, sent.Url.ToString());
        // The pairs are compared in the order sent, so reordering the form fields fails here even
        // if their values are right. Type "2" marks the ticket check.
        Assert.Equal(
            [("hash", SupportScreen.ExpectedHash("Neo")), ("name", "Neo"), ("type", "2"), ("token", SupportScreen.Token)],
            CommunityWorld.Fields(sent));
    }

    [Fact]
    public void A_ticket_without_reply_shows_the_message_and_awaits_the_staff()
    {
        // The third field is empty, which means no answer from the staff yet: the waiting text is
        // shown and Close stays off, but the id 7 from the fourth field is already stored.
        _game.Scripted.Reply(200, "reply|My gun does not fire||7");
        _screen.SignIn();
        _game.Frames();

        Assert.True(_screen.ReplyWindow.IsSelfActive);
        Assert.Equal("My gun does not fire", _screen.Message.Text);
        Assert.Equal(vx_UserSupport.AwaitingReply, _screen.Reply.Text);
        Assert.False(_screen.Close.Interactable);
        Assert.Equal(7, Support.PendingReplyID);
        AssertReleased();
    }

    [Fact]
    public void An_answered_ticket_can_be_closed_with_its_id()
    {
        _game.Scripted.Reply(200, "reply|My gun does not fire|Fixed in 1.2|7").Reply(200, "success");
        _screen.SignIn();
        _game.Frames();
        Assert.Equal("Fixed in 1.2", _screen.Reply.Text);
        Assert.True(_screen.Close.Interactable);

        // Close goes off at the click, before any frame handles the reply, so a second click
        // cannot send the same close again.
        Assert.True(_screen.Close.Click());
        Assert.False(_screen.Close.Interactable);
        _game.Frames();

        // Index 0 is the check made at sign-in, so the close is the second request. It carries the
        // id taken from the ticket and type "5".
        var close = _game.Scripted.Sent[1];
        Assert.Equal(SupportScreen.Url, close.Url.ToString());
        Assert.Equal(
            [("hash", SupportScreen.ExpectedHash("Neo")), ("name", "Neo"), ("id", "7"), ("type", "5"), ("token", SupportScreen.Token)],
            CommunityWorld.Fields(close));
        Assert.Equal(vx_UserSupport.ClosedMessage, _screen.LogLine);
        Assert.False(_screen.ReplyWindow.IsSelfActive);
        AssertReleased();
    }

    /// <summary>
    /// The last case has the marker and a number, but in the second and fourth fields. Only the
    /// first field decides whether a ticket is open, so the id stays 0.
    /// </summary>
    [Theory]
    [InlineData("no open ticket")]
    [InlineData("")]
    [InlineData("none|reply|x|3")]
    public void A_check_reply_without_the_marker_in_its_first_field_leaves_the_window_hidden(string reply)
    {
        _game.Scripted.Reply(200, reply);
        _screen.SignIn();
        _game.Frames();

        Assert.False(_screen.ReplyWindow.IsSelfActive);
        Assert.Equal(0, Support.PendingReplyID);
        AssertReleased();
    }

    /// <summary>
    /// The cases have two fields, three fields, an id that is no number and an empty id. An open
    /// ticket needs at least four fields with a numeric fourth.
    /// </summary>
    [Theory]
    [InlineData("reply|cut short")]
    [InlineData("reply|message|answer")]
    [InlineData("reply|message|answer|seven")]
    [InlineData("reply|message||")]
    public void A_malformed_open_ticket_is_logged_and_leaves_the_screen_as_it_was(string reply)
    {
        _game.Scripted.Reply(200, reply);
        // This known text would be overwritten if the message were shown before the id had been
        // parsed, so it proves that a bad reply is rejected as a whole.
        _screen.Message.Text = "before";
        _screen.SignIn();
        _game.Frames();

        Assert.False(_screen.ReplyWindow.IsSelfActive);
        Assert.Equal("before", _screen.Message.Text);
        Assert.False(_screen.Close.Interactable);
        Assert.Equal(0, Support.PendingReplyID);
        // The warning has to quote the raw reply, so that the log shows what the service sent.
        Assert.Contains(_log.Sink.TextsAt(LogLevel.Warning), w => w.Contains(reply, StringComparison.Ordinal));
        AssertReleased();
    }

    [Fact]
    public void Extra_fields_after_the_id_are_ignored()
    {
        // The first field is "replyticket", not "reply", and still counts as an open ticket, so
        // the marker is not compared for equality. The id is read from the fourth field, not from
        // the last.
        _game.Scripted.Reply(200, "replyticket|msg|answer|9|later|fields");
        _screen.SignIn();
        _game.Frames();

        Assert.Equal(9, Support.PendingReplyID);
        Assert.Equal("answer", _screen.Reply.Text);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_failed_check_is_logged_as_an_error_and_changes_nothing(bool network)
    {
        if (network)
        {
            _game.Scripted.Fail("Connection refused");
        }
        else
        {
            // The body is a well-formed answered ticket, so a hidden window shows that the status
            // is judged before the body is read.
            _game.Scripted.Reply(500, "reply|msg|answer|7");
        }
        _screen.SignIn();
        _game.Frames();

        Assert.False(_screen.ReplyWindow.IsSelfActive);
        Assert.NotEmpty(_log.Sink.TextsAt(LogLevel.Error));
        AssertReleased();
    }

    /// <summary>
    /// The cases sit on both sides of the limits: "ab" has two characters and "abc" three,
    /// "thirteen char" has thirteen and "fourteen chars" fourteen. Both texts must be long enough.
    /// </summary>
    [Theory]
    [InlineData("ab", "fourteen chars", false)]
    [InlineData("abc", "fourteen chars", true)]
    [InlineData("abc", "thirteen char", false)]
    [InlineData("", "fourteen chars", false)]
    [InlineData("a longer title", "a message that is long enough", true)]
    public void The_send_button_needs_a_title_of_three_and_a_message_of_fourteen(string title, string content, bool clickable)
    {
        _screen.Title.Text = title;
        _screen.Content.Text = content;
        // Nobody has signed in here, so the button follows from the two lengths alone.
        Support.CheckTexts();

        Assert.Equal(clickable, _screen.Summit.Interactable);
    }

    [Fact]
    public void Submitting_sends_title_and_message_and_then_awaits_the_reply()
    {
        // The success word sits inside a longer text, so the submit reply is searched for it and
        // not compared as a whole.
        _game.Scripted.Reply(200, "nothing").Reply(200, "ticket saved: success!");
        _screen.SignIn();
        _game.Frames();
        // The ampersand here and the equals sign in the message are the form's own separators.
        // Sent unescaped, the ampersand would split the title into an extra field.
        _screen.Title.Text = "Lag & spikes";
        _screen.Content.Text = "Ping jumps to 900 ms every minute = bad";

        Assert.True(_screen.Summit.Click());
        // Between the click and the next frame the request is under way: the flag is set and the
        // button is off, which keeps a second click from sending the ticket twice.
        Assert.False(_screen.Summit.Interactable);
        Assert.True(Support.sending);
        _game.Frames();

        Assert.Equal(
            [
                ("hash", SupportScreen.ExpectedHash("Neo")), ("name", "Neo"), ("title", "Lag & spikes"),
                ("content", "Ping jumps to 900 ms every minute = bad"), ("type", "1"), ("token", SupportScreen.Token),
            ],
            CommunityWorld.Fields(_game.Scripted.Sent[1]));
        Assert.Equal(vx_UserSupport.SubmittedMessage, _screen.LogLine);
        Assert.True(_screen.ReplyWindow.IsSelfActive);
        // The reply to a submit carries neither message nor id. The window therefore shows the
        // text just typed, the pending id stays 0 and Close stays off.
        Assert.Equal("Ping jumps to 900 ms every minute = bad", _screen.Message.Text);
        Assert.Equal(vx_UserSupport.AwaitingReply, _screen.Reply.Text);
        Assert.False(_screen.Close.Interactable);
        Assert.Equal("Lag & spikes", _screen.Title.Text);
        Assert.Equal(0, Support.PendingReplyID);
        Assert.False(_screen.Summit.Interactable);
        AssertReleased();
    }

    [Theory]
    [InlineData(200, "5")]
    [InlineData(500, "Internal error")]
    public void A_refused_or_failed_submit_shows_nothing(int status, string reply)
    {
        _game.Scripted.Reply(200, "nothing").Reply(status, reply);
        _screen.SignIn();
        _game.Frames();
        _screen.Title.Text = "Title";
        _screen.Content.Text = "A message long enough";
        _screen.Summit.Click();
        _game.Frames();

        Assert.False(_screen.ReplyWindow.IsSelfActive);
        // An empty line is turned into null first, so both an unset and an empty line count as
        // nothing shown.
        Assert.Null(_screen.LogLine is { Length: > 0 } ? _screen.LogLine : null);
        // A refusal that arrives with status 200 is logged as a warning, while an HTTP failure is
        // logged as an error.
        var level = status == 200 ? LogLevel.Warning : LogLevel.Error;
        Assert.NotEmpty(_log.Sink.TextsAt(level));
        AssertReleased();
    }

    /// <summary>
    /// Status 0 is this test's own sign for a network failure. It selects the scripted failure
    /// below, and the reply text of that row is not used.
    /// </summary>
    [Theory]
    [InlineData(200, "5")]
    [InlineData(500, "Internal error")]
    [InlineData(0, "network")]
    public void After_a_send_that_did_not_go_through_send_is_usable_again_and_sends_the_same_ticket(int status, string reply)
    {
        _game.Scripted.Reply(200, "nothing");
        if (status == 0)
        {
            _game.Scripted.Fail();
        }
        else
        {
            _game.Scripted.Reply(status, reply);
        }
        _game.Scripted.Reply(200, "success");
        _screen.SignIn();
        _game.Frames();
        _screen.Title.Text = "Title";
        _screen.Content.Text = "A message long enough";
        Assert.True(_screen.Summit.Click());
        _game.Frames();

        // The button comes back without any edit of the texts, so the player can retry at once.
        Assert.True(_screen.Summit.Interactable);
        Assert.True(_screen.Summit.Click());
        _game.Frames();
        // The three requests are the check, the send that failed and the retry. The last two must
        // match field by field.
        Assert.Equal(3, _game.Scripted.Sent.Count);
        Assert.Equal(CommunityWorld.Fields(_game.Scripted.Sent[1]), CommunityWorld.Fields(_game.Scripted.Sent[2]));
        Assert.Equal(vx_UserSupport.SubmittedMessage, _screen.LogLine);

        // Once it went through, the same text is not sent twice; an edit offers Send again.
        Assert.False(_screen.Summit.Interactable);
        _screen.Content.Text = "A message long enough, and more";
        Assert.True(_screen.Summit.Interactable);
        AssertReleased();
    }

    /// <summary>
    /// Unlike a failed send, a failed close does not give its button back: the ticket stays on
    /// screen with Close off.
    /// </summary>
    [Theory]
    [InlineData(200, "refused")]
    [InlineData(404, "Not found")]
    public void A_refused_or_failed_close_keeps_the_ticket_and_the_button_off(int status, string reply)
    {
        _game.Scripted.Reply(200, "reply|msg|answer|7").Reply(status, reply);
        _screen.SignIn();
        _game.Frames();
        _screen.Close.Click();
        _game.Frames();

        Assert.True(_screen.ReplyWindow.IsSelfActive);
        Assert.False(_screen.Close.Interactable);
        Assert.NotEqual(vx_UserSupport.ClosedMessage, _screen.LogLine);
        AssertReleased();
    }

    [Fact]
    public void Send_is_ignored_without_a_signed_in_user_or_with_an_empty_field()
    {
        _screen.Title.Text = "Title";
        _screen.Content.Text = "A message long enough";
        // Calling the method directly goes around the button, so its own guards are tested. The
        // texts are valid here and only the user is missing; further down the user is there and
        // the message is empty.
        Support.Send();
        _game.Frames();
        Assert.Empty(_game.Scripted.Sent);

        _game.Scripted.Reply(200, "nothing");
        _screen.SignIn();
        _game.Frames();
        _screen.Content.Text = "";
        Support.Send();
        _game.Frames();
        // The one request is the check made at sign-in; the send with an empty message added none.
        Assert.Single(_game.Scripted.Sent);
    }

    [Fact]
    public void A_peer_without_sessions_gets_an_empty_token()
    {
        _game.Scripted.Reply(200, "nothing");
        _screen.SignIn(token: "");
        _game.Frames();

        // The token field is still sent, as the last one and with an empty value, rather than left
        // out.
        Assert.Equal(("token", ""), CommunityWorld.Fields(_game.Scripted.Sent[0])[^1]);
    }

    [Fact]
    public void Without_a_sign_in_screen_the_confirmation_goes_to_the_log()
    {
        // The shared screen was built with a sign-in screen, so this test needs a world and a
        // screen of its own. The log capture still receives what this second world logs.
        var game = new CommunityWorld();
        var screen = new SupportScreen(game, withWarden: false);
        game.Scripted.Reply(200, "nothing").Reply(200, "success");
        screen.SignIn();
        game.Frames();
        screen.Title.Text = "Title";
        screen.Content.Text = "A message long enough";
        screen.Support.Send();
        game.Frames();

        Assert.True(_log.Has(LogLevel.Info, vx_UserSupport.SubmittedMessage));
        Assert.True(screen.ReplyWindow.IsSelfActive);
    }

    /// <summary>
    /// Checks that both signs of a running request are gone, the flag and the loading display.
    /// Tests call it after success, refusal and failure alike, so a path that returns early without
    /// clearing them is caught.
    /// </summary>
    private void AssertReleased()
    {
        Assert.False(Support.sending);
        Assert.False(_screen.Loading.IsSelfActive);
    }
}
