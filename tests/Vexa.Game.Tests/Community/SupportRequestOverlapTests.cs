/*
 * Checks what the support window does when requests overlap, using a transport that keeps each
 * reply back until the test releases it. Signing in starts a ticket check, which stays open while
 * the test tries to send or close. The busy indicator and the sending flag must follow the running
 * requests.
 */
using Vexa.Game.Community;

namespace Vexa.Game.Tests.Community;

public sealed class SupportRequestOverlapTests
{
    private readonly HeldTransport _held = new();
    private readonly CommunityWorld _game;
    private readonly SupportScreen _screen;

    public SupportRequestOverlapTests()
    {
        _game = new CommunityWorld(_held);
        _screen = new SupportScreen(_game);
    }

    private vx_UserSupport Support => _screen.Support;

    [Fact]
    public void The_busy_indicator_shows_while_a_request_runs_and_send_is_ignored()
    {
        _screen.SignIn();
        _game.Frames();
        Assert.True(_screen.Loading.IsSelfActive);
        Assert.True(Support.sending);

        _screen.Title.Text = "Title";
        _screen.Content.Text = "A message long enough";
        // The texts are valid and the button is on, so only the running check can be what stops
        // Send.
        Assert.True(_screen.Summit.Interactable);
        Support.Send();
        _game.Frames();
        Assert.Single(_held.Sent);

        _held.Release("nothing");
        _game.Frames();
        Assert.False(_screen.Loading.IsSelfActive);
        Assert.False(Support.sending);

        Support.Send();
        // Counted without running frames, because Send passes its request on at once.
        Assert.Equal(2, _held.Sent.Count);
        Assert.False(_screen.Summit.Interactable);
    }

    [Fact]
    public void A_close_overlapping_a_check_keeps_the_indicator_until_both_end()
    {
        _screen.SignIn();
        _game.Frames();
        // Set by hand, since the held check has not delivered a ticket id yet.
        Support.PendingReplyID = 3;
        Support.CloseTicket();
        _game.Frames();
        Assert.Equal(2, _held.Sent.Count);

        // Ends one of the two requests. A plain on/off flag would be cleared here, although the
        // other is still running.
        _held.Release("nothing");
        _game.Frames();
        Assert.True(_screen.Loading.IsSelfActive);
        Assert.True(Support.sending);

        // The last request ends in a failure, which must release the indicator just as a reply
        // does.
        _held.ReleaseWithFailure("Connection reset");
        _game.Frames();
        Assert.False(_screen.Loading.IsSelfActive);
        Assert.False(Support.sending);
    }
}
