/*
 * Plays the sign-in screen against scripted replies and checks the message line, the busy state
 * and the requests sent. Each test builds a GameRun on a scripted transport, starts the sign-in
 * scene and steps the game clock by hand, so waits are counted in frames of 1/60 s unless a step
 * says otherwise. Tests about signing in let the start-up requests finish first, then script the
 * login reply and call Login or click the form. The start-up tests instead script failures of
 * vx_Init before the scene loads, because the first check goes out as the scene starts.
 */
using System.Text;
using Vexa.Engine.Http;
using Vexa.Engine.Ui;
using Vexa.Engine.Ui.Input;
using Vexa.Game.Account;
using Vexa.Template;

namespace Vexa.Game.Tests.Flows;

/// <summary>The sign-in screen when the service is slow, away or talks nonsense: the player always reads what happened and gets the screen back.</summary>
public class ServiceTroubleTests
{
    private const string Form = "Panels/SignInPanel/";

    /// <summary>
    /// Only queues the key press and release; the screen reacts when the next frame is stepped, so
    /// callers must step after it.
    /// </summary>
    private static void Escape(GameRun run)
    {
        UiSystem.Of(run.World).Input.Enqueue(UiInputEvent.KeyDown(UiKey.Escape));
        UiSystem.Of(run.World).Input.Enqueue(UiInputEvent.KeyUp(UiKey.Escape));
    }

    [Theory]
    [InlineData("button")]
    [InlineData("escape")]
    public void A_request_pending_past_three_seconds_offers_cancel_which_frees_the_screen(string how)
    {
        var peer = new ScriptedPeer();
        using var run = new GameRun(peer.Transport);
        run.Start();
        run.SettleStartUp();
        // Hold names no script, so it comes after start-up has settled and the login is the next
        // request to meet it. "2" is the wrong-password reply, which makes a late delivery visible
        // in the message line.
        var held = peer.Transport.Hold(200, "2");

        run.Warden.Login("alice", "hunter22");
        run.Step(1);
        var cancel = run.Object("LoadingUI/CancelButton");
        // 1 + 170 frames is about 2.85 s, just short of the three seconds, so the button is still
        // hidden and the Escape below must change nothing.
        run.Step(170);
        Assert.True(run.Warden.isRequesting);
        Assert.False(cancel.IsSelfActive);
        Escape(run);
        run.Step(1);
        Assert.True(run.Warden.isRequesting);

        // Brings the total to 187 frames, about 3.12 s, just past the point where cancelling is
        // offered.
        run.Step(15);
        Assert.True(cancel.IsSelfActive);
        if (how == "button")
        {
            run.Click("LoadingUI/CancelButton");
        }
        else
        {
            Escape(run);
        }
        run.Step(2);

        Assert.False(run.Warden.isRequesting);
        Assert.False(run.Warden.LoadingUI!.IsSelfActive);
        Assert.False(cancel.IsSelfActive);
        Assert.Equal(ServiceTrouble.Cancelled, run.MessageLine);
        // The request itself was given up, not left running behind the screen.
        run.SettleIo();
        // The held reply is still unreleased here, so an empty count can only come from the cancel
        // having ended the request.
        Assert.Equal(0, GameServices.Of(run.World).Http.InFlight);
        // Releasing the reply after the cancel shows that a late "2" does not overwrite the
        // cancelled message.
        held.Release();
        run.Step(2);
        Assert.Equal(ServiceTrouble.Cancelled, run.MessageLine);

        // The screen takes the next try.
        peer.Reply("vx_Login", SignInTests.Reply("alice", "Ace"));
        run.Warden.Login("alice", "hunter22");
        Assert.True(run.Warden.isRequesting);
        run.Step(90);
        Assert.Equal(vx_Warden.SignedInPanel, run.VisiblePanel());
    }

    [Fact]
    public void A_request_started_right_after_a_cancel_keeps_the_screen_busy_until_its_own_reply()
    {
        var peer = new ScriptedPeer();
        using var run = new GameRun(peer.Transport);
        run.Start();
        run.SettleStartUp();
        run.Type(Form + "UserNameInput", "alice");
        run.Type(Form + "PasswordInput", "hunter22");
        peer.Transport.Hold(200, "2");
        run.Click(Form + "SignInButton");
        // 200 frames is about 3.3 s, long enough for Escape to count as a cancel.
        run.Step(200);

        // Escape and a click on the sign-in button within one frame: the screen takes the new request
        // at once, and nothing of the cancelled one ends it.
        var second = peer.Transport.Hold(200, SignInTests.Reply("alice", "Ace"));
        // The click goes in as pointer events at the button's centre, so it shares one input queue
        // with Escape and is handled after it in the same frame.
        var button = run.Find<Vexa.Engine.Ui.UiRect>(Form + "SignInButton").PixelBox.Center;
        var input = UiSystem.Of(run.World).Input;
        input.Enqueue(UiInputEvent.KeyDown(UiKey.Escape));
        input.Enqueue(UiInputEvent.Down(button.X, button.Y));
        input.Enqueue(UiInputEvent.Up(button.X, button.Y));
        run.Step(3);

        // Two sent logins prove that the click got through; a screen still blocked by the first
        // request would have left the count at one.
        Assert.Equal(2, peer.SentTo("vx_Login").Count);
        Assert.True(run.Warden.isRequesting);
        Assert.True(run.Warden.LoadingUI!.IsSelfActive);
        second.Release();
        run.SettleIo();
        run.Step(90);
        Assert.Equal(vx_Warden.SignedInPanel, run.VisiblePanel());
        Assert.False(run.Warden.isRequesting);
    }

    [Fact]
    public void A_failed_start_up_check_is_asked_again_with_a_countdown_and_guest_play_opens_once_it_succeeds()
    {
        var peer = new ScriptedPeer();
        // The failures are used up in order: the first check gets no reply, the second a 502, and
        // the third falls through to the peer's normal answer.
        peer.Fail("vx_Init").Reply("vx_Init", "<h1>Bad gateway</h1>", 502);
        using var run = new GameRun(peer.Transport);
        run.Start();
        run.Step(2);
        var line = run.Find<UiText>("BanSystem/CheckingBanUI");
        var guest = run.Object(Form + "GuestButton");

        Assert.Equal(ServiceTrouble.Unreachable, run.MessageLine);
        Assert.Equal("Offline: can't reach the account service, retrying in 2 s", line.Text);
        Assert.True(line.Owner.IsSelfActive);
        Assert.False(guest.IsSelfActive);
        run.Step(60);
        Assert.Equal("Offline: can't reach the account service, retrying in 1 s", line.Text);
        // Together with the 60 frames before, this is 122 frames or about 2.03 s, enough for the 2
        // s wait to run out and the second reply to be handled.
        run.Step(62);
        Assert.Equal(2, peer.SentTo("vx_Init").Count);
        Assert.Equal(ServiceTrouble.HttpProblem(502), run.MessageLine);
        // The 502 came from the service itself: it is in trouble, not out of reach.
        Assert.Equal("The account service is having trouble, retrying in 4 s", line.Text);

        // Six seconds covers the 4 s wait and leaves time for the ban list request that follows a
        // successful check.
        run.Step(6 * 60);
        Assert.Equal(3, peer.SentTo("vx_Init").Count);
        Assert.Single(peer.SentTo("vx_BanList"));
        Assert.True(guest.IsSelfActive);
        Assert.True(run.Find<Vexa.Engine.Ui.Controls.UiButton>(Form + "GuestButton").Interactable);
        Assert.Equal(string.Empty, run.MessageLine);
        Assert.Equal(vx_Warden.CheckingText, line.Text);
        Assert.Equal("127.0.0.5", run.Warden.CurrentIp);

        // Once through, nothing is asked again.
        run.Step(40 * 60);
        Assert.Equal(3, peer.SentTo("vx_Init").Count);
    }

    [Fact]
    public void The_retry_waits_double_up_to_thirty_seconds()
    {
        var peer = new ScriptedPeer();
        // Eight failures last the whole 150 s: requests fall near 0, 2, 6, 14, 30, 60, 90 and 120
        // s, so no check succeeds and ends the retries early.
        for (var i = 0; i < 8; i++)
        {
            peer.Fail("vx_Init");
        }
        using var run = new GameRun(peer.Transport);
        run.Start();
        // The first request leaves during Start, before the loop can notice it, so its time is
        // entered by hand as zero.
        var asked = new List<double> { 0 };
        for (var frame = 0; frame < 150 * 10; frame++)
        {
            var before = peer.SentTo("vx_Init").Count;
            run.Step(1, 0.1f);
            if (peer.SentTo("vx_Init").Count > before)
            {
                asked.Add(run.World.Clock.TimeAsDouble);
            }
        }
        // Each gap is the wait plus the frame or two a request takes to come back.
        var waits = asked.Zip(asked.Skip(1), (a, b) => Math.Floor(b - a)).ToList();
        // Rounding down drops the reply delay: a gap of 2.2 s counts as 2. The second 30 shows
        // that the wait stays at its ceiling.
        Assert.Equal([2, 4, 8, 16, 30, 30], waits.Take(6));
    }

    [Theory]
    [InlineData("\n")]
    [InlineData("\r\n")]
    public void A_sign_in_reply_ending_in_a_line_break_reads_like_one_without(string ending)
    {
        var peer = new ScriptedPeer();
        using var run = new GameRun(peer.Transport);
        run.Start();
        run.SettleStartUp();
        peer.Reply("vx_Login", SignInTests.Reply("alice", "Ace", shop: "0,3-1,4-") + ending);

        run.Warden.Login("alice", "hunter22");
        run.Step(2);

        var shop = run.Warden.LocalUserInfo!.ShopData!;
        // An exact match, so a line break stuck to the end of the shop field would fail here.
        Assert.Equal("0,3-1,4-", shop.PurchasesSource);
        Assert.True(shop.isItemPurchase(1, 4));
        Assert.Equal("Sign In success!", run.MessageLine);
    }

    [Fact]
    public void A_sign_in_reply_that_is_not_utf8_is_never_shown_and_says_it_cannot_be_read()
    {
        var transport = new ScriptedTransport();
        // Answers by script name taken from the URL, so /game/vx_Init.php matches "vx_Init".
        // Start-up gets healthy replies, and the login falls to the last arm with raw bytes; 0xFF
        // cannot occur in valid UTF-8.
        transport.Fallback = request => Path.GetFileNameWithoutExtension(request.Url.AbsolutePath) switch
        {
            "vx_Init" => Text("127.0.0.5|1.0.0"),
            "vx_BanList" => Text("empty"),
            // "2" in UTF-16 after its mark: must not become "Password is incorrect!".
            _ => new TransportReply(200, "OK", [0xFF, 0xFE, 0x32, 0x00], "text/plain"),
        };
        using var run = new GameRun(transport);
        run.Start();
        run.SettleStartUp();

        run.Warden.Login("alice", "hunter22");
        run.Step(2);

        Assert.Equal(ServiceTrouble.Unreadable, run.MessageLine);
        Assert.False(run.Warden.isRequesting);
        Assert.Null(run.Warden.LocalUserInfo);
    }

    private static TransportReply Text(string body) => new(200, "OK", Encoding.UTF8.GetBytes(body), "text/plain; charset=utf-8");
}
