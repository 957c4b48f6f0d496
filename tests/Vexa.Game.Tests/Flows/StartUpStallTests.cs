/*
 * Drives the start-up check of the sign-in scene against a scripted peer in place of the service.
 * Each test scripts the first answer, starts a GameRun on the peer's transport, steps frames, then
 * reads the check's line and its two buttons. The peer has to be scripted before Start, because
 * the check can go out from then on. Each test ends by pressing Retry and expects a second vx_Init
 * request and the guest button, so that second request must be answered well.
 */
using Vexa.Engine.Http;
using Vexa.Engine.Ui;
using Vexa.Engine.Ui.Controls;
using Vexa.Engine.Ui.Input;
using Vexa.Game.Account;
using Vexa.Template;

namespace Vexa.Game.Tests.Flows;

/// <summary>The start-up check when the service hangs or answers badly: the player can stop it or ask again at once, and the line says which trouble it is.</summary>
public class StartUpStallTests
{
    private const string Line = "BanSystem/CheckingBanUI";
    private const string Retry = Line + "/RetryButton";
    private const string Cancel = Line + "/CancelButton";
    private const string Guest = "Panels/SignInPanel/GuestButton";
    private const string Healthy = "127.0.0.5|1.0.0";

    [Fact]
    public void A_hanging_check_offers_cancel_and_retry_after_three_seconds_and_retry_asks_again_at_once()
    {
        var peer = new ScriptedPeer();
        peer.Transport.Hold(200, Healthy);
        using var run = new GameRun(peer.Transport);
        run.Start();
        // At 60 steps a second 170 steps make 2.83 seconds, and the 15 further steps below make
        // 3.08, so the two checks enclose the moment the buttons appear.
        run.Step(170);
        Assert.False(run.Object(Retry).IsSelfActive);
        Assert.False(run.Object(Cancel).IsSelfActive);
        Assert.Equal(vx_Warden.CheckingText, run.Label(Line));

        run.Step(15);
        Assert.True(run.Object(Retry).IsSelfActive);
        Assert.True(run.Object(Cancel).IsSelfActive);
        run.Click(Retry);
        run.SettleIo();
        run.Step(90);

        Assert.Equal(2, peer.SentTo("vx_Init").Count);
        Assert.True(run.Object(Guest).IsSelfActive);
        Assert.False(run.Object(Retry).IsSelfActive);
        Assert.False(run.Object(Cancel).IsSelfActive);
        Assert.Equal("127.0.0.5", run.Warden.CurrentIp);
        // The first request must be gone as well: if Retry left it hanging, it would still count
        // as in flight here.
        Assert.Equal(0, GameServices.Of(run.World).Http.InFlight);
    }

    [Theory]
    [InlineData("button")]
    [InlineData("escape")]
    public void Cancel_stops_waiting_and_asking_until_the_player_asks_again(string how)
    {
        var peer = new ScriptedPeer();
        peer.Transport.Hold(200, Healthy);
        using var run = new GameRun(peer.Transport);
        run.Start();
        run.Step(190);
        if (how == "button")
        {
            run.Click(Cancel);
        }
        else
        {
            // The key press goes through the input queue, so the frames stepped below have to take
            // it out before the line changes.
            UiSystem.Of(run.World).Input.Enqueue(UiInputEvent.KeyDown(UiKey.Escape));
            UiSystem.Of(run.World).Input.Enqueue(UiInputEvent.KeyUp(UiKey.Escape));
        }
        run.SettleIo();
        run.Step(2);

        Assert.Equal(ServiceTrouble.Cancelled, run.Label(Line));
        Assert.False(run.Object(Cancel).IsSelfActive);
        Assert.True(run.Object(Retry).IsSelfActive);
        Assert.False(run.Object(Guest).IsSelfActive);
        // Signing in stays possible meanwhile.
        Assert.True(run.Find<UiButton>("Panels/SignInPanel/SignInButton").Interactable);
        // At 60 steps a second this is a minute, long enough for a try made without the player to
        // show up as a second request.
        run.Step(60 * 60);
        Assert.Single(peer.SentTo("vx_Init"));

        run.Click(Retry);
        run.SettleIo();
        run.Step(90);
        Assert.Equal(2, peer.SentTo("vx_Init").Count);
        Assert.True(run.Object(Guest).IsSelfActive);
    }

    public static TheoryData<string, string> Troubles => new()
    {
        { "refused", vx_Warden.OfflineFormat },
        { "HTTP 500", vx_Warden.TroubleFormat },
        { "empty", vx_Warden.TroubleFormat },
    };

    [Theory]
    [MemberData(nameof(Troubles))]
    public void Only_a_service_out_of_reach_reads_as_offline(string trouble, string format)
    {
        var peer = new ScriptedPeer();
        // The "empty" row falls to the last arm. The switch is an expression and yields a value,
        // hence the discard.
        _ = trouble switch
        {
            "refused" => peer.Fail("vx_Init"),
            "HTTP 500" => peer.Reply("vx_Init", "<h1>Internal Server Error</h1>", 500),
            _ => peer.Reply("vx_Init", string.Empty),
        };
        using var run = new GameRun(peer.Transport);
        run.Start();
        run.SettleIo();
        run.Step(2);

        Assert.Equal(string.Format(System.Globalization.CultureInfo.InvariantCulture, format, 2), run.Label(Line));
        // Waiting for the next try, Retry asks now.
        Assert.True(run.Object(Retry).IsSelfActive);
        // No request is out between two tries, so there is nothing to cancel; a hanging check
        // shows both buttons instead.
        Assert.False(run.Object(Cancel).IsSelfActive);
        run.Click(Retry);
        run.SettleIo();
        run.Step(90);
        Assert.Equal(2, peer.SentTo("vx_Init").Count);
        Assert.True(run.Object(Guest).IsSelfActive);
    }
}
