/*
 * Plays the sign-in scene's start-up against scripted replies and checks where it ends: guest play
 * open, a notice shown, or still checking. Each test scripts a ScriptedPeer, hands its transport
 * to a GameRun, starts the game and moves it on frame by frame. The order under test is vx_Init,
 * whose reply gives address and version split by '|', then vx_BanList a second later, then the
 * guest button. A request that a test leaves unscripted gets the peer's default reply, so several
 * tests script just the one that matters to them.
 */
using Vexa.Engine.Logging;
using Vexa.Engine.Ui.Controls;

namespace Vexa.Game.Tests.Flows;

public class StartUpTests
{
    private const string Guest = "Panels/SignInPanel/GuestButton";

    [Fact]
    public void A_current_version_and_a_clean_ban_list_release_guest_play()
    {
        // The version is the second field, so a third one such as "extra" must not upset the
        // compare. The ban list is left to the peer's default reply, which holds no ban for this
        // address.
        var peer = new ScriptedPeer().Reply("vx_Init", "127.0.0.5|1.0.0|extra");
        using var run = new GameRun(peer.Transport);
        var warden = run.Start();

        // Looks at the scene before any reply has been handled: the sign-in panel is up, but guest
        // play stays hidden behind the checking notice until both answers are in.
        Assert.Equal(0, run.VisiblePanel());
        Assert.False(run.Object(Guest).IsSelfActive);
        Assert.True(run.Object("BanSystem/CheckingBanUI").IsSelfActive);

        run.SettleStartUp();

        Assert.Equal("127.0.0.5", warden.CurrentIp);
        Assert.Equal("GET", peer.SentTo("vx_Init").Single().Method);
        // Single also fails on a second request, and the list compare fails on any field besides
        // typ=0.
        Assert.Equal([("typ", "0")], ScriptedPeer.Fields(peer.SentTo("vx_BanList").Single()));
        Assert.True(run.Object(Guest).IsSelfActive);
        Assert.True(run.Find<UiButton>(Guest).Interactable);
        Assert.False(run.Object("BanSystem/CheckingBanUI").IsSelfActive);
        Assert.False(run.Object("OutdatedUI").IsSelfActive);
    }

    [Fact]
    public void The_ban_list_waits_one_second_after_the_start_up_reply()
    {
        var peer = new ScriptedPeer();
        using var run = new GameRun(peer.Transport);
        run.Start();
        // Three plain frames bring the vx_Init reply in but add up to less than a second, so the
        // list is not yet asked for. One frame of 1.0 s then completes the wait.
        run.Step(3);
        Assert.Empty(peer.SentTo("vx_BanList"));
        run.Step(1, 1.0f);
        Assert.Single(peer.SentTo("vx_BanList"));
    }

    [Fact]
    public void An_outdated_version_shows_the_notice_and_runs_no_ban_check()
    {
        // Installed before the game exists and, as using disposes in reverse order, removed after
        // it, so the warning cannot slip past.
        using var log = new LogCapture();
        var peer = new ScriptedPeer().Reply("vx_Init", "127.0.0.5|2.0.0");
        using var run = new GameRun(peer.Transport);
        run.Start();
        run.SettleStartUp();

        Assert.True(run.Object("OutdatedUI").IsSelfActive);
        Assert.False(run.Object("BanSystem/CheckingBanUI").IsSelfActive);
        Assert.False(run.Object(Guest).IsSelfActive);
        Assert.Empty(peer.SentTo("vx_BanList"));
        Assert.True(log.Has(LogLevel.Warning, "Outdated version: 1.0.0 - 2.0.0"));
    }

    /// <summary>
    /// A trailing \n or \r\n is dropped before the compare, so "1.0.0-beta\r\n" matches
    /// "1.0.0-beta". "1.0.0-Beta" fails on case alone, and "1.0.0-beta.1" fails although it begins
    /// with the game's version, which rules out a prefix match.
    /// </summary>
    [Theory]
    [InlineData("127.0.0.5|1.0.0-beta\n", "1.0.0-beta", false)]
    [InlineData("127.0.0.5|1.0.0-beta\r\n", "1.0.0-beta", false)]
    [InlineData("127.0.0.5|1.0.0-Beta\n", "1.0.0-beta", true)]
    [InlineData("127.0.0.5|1.0.0-beta.1", "1.0.0-beta", true)]
    public void The_version_compares_letter_for_letter_but_not_the_line_break_after_it(string reply, string gameVersion, bool outdated)
    {
        var peer = new ScriptedPeer().Reply("vx_Init", reply);
        using var run = new GameRun(peer.Transport);
        // Must be set before Start, so that the reply is compared with this version.
        Vexa.Template.GameSettings.GameVersion = gameVersion;
        run.Start();
        run.SettleStartUp();

        Assert.Equal(outdated, run.Object("OutdatedUI").IsSelfActive);
        Assert.Equal(!outdated, run.Object(Guest).IsSelfActive);
        // The address is kept whichever way the version compare goes, so this holds for the
        // outdated rows too.
        Assert.Equal("127.0.0.5", run.Warden.CurrentIp);
    }

    [Fact]
    public void With_version_check_off_any_version_passes()
    {
        var peer = new ScriptedPeer().Reply("vx_Init", "127.0.0.5|0.1");
        using var run = new GameRun(peer.Transport, s => s.CheckGameVersion = false);
        run.Start();
        run.SettleStartUp();
        Assert.False(run.Object("OutdatedUI").IsSelfActive);
        Assert.True(run.Object(Guest).IsSelfActive);
    }

    [Fact]
    public void Without_ban_detection_guest_play_opens_without_asking_for_the_list()
    {
        var peer = new ScriptedPeer();
        using var run = new GameRun(peer.Transport, s => s.DetectBan = false);
        run.Start();
        // No second has to pass here: the wait belongs to the ban request, and with detection off
        // neither happens.
        run.Step(3);

        Assert.True(run.Object(Guest).IsSelfActive);
        Assert.True(run.Find<UiButton>(Guest).Interactable);
        Assert.False(run.Object("BanSystem/CheckingBanUI").IsSelfActive);
        Assert.Empty(peer.SentTo("vx_BanList"));
    }

    [Fact]
    public void A_failed_start_up_keeps_checking_without_guest_play_and_leaves_sign_in_working()
    {
        using var log = new LogCapture();
        var peer = new ScriptedPeer().Fail("vx_Init").Reply("vx_Login", SignInTests.Reply("alice", "Ace"));
        using var run = new GameRun(peer.Transport);
        var warden = run.Start();
        run.SettleStartUp();

        // Any one of three wordings will do, since the text depends on how the connection failed.
        Assert.Contains(log.Sink.TextsAt(LogLevel.Error), l => l.Contains("Cannot connect", StringComparison.Ordinal) || l.Contains("Network error", StringComparison.Ordinal) || l.Contains("Connection", StringComparison.Ordinal));
        Assert.True(run.Object("BanSystem/CheckingBanUI").IsSelfActive);
        Assert.False(run.Object(Guest).IsSelfActive);
        Assert.Null(warden.CurrentIp);

        warden.Login("alice", "hunter22");
        run.Step(3);
        // CurrentIp is still null at this point, yet the signed-in record carries an empty string,
        // so code that reads IP gets text and not null.
        Assert.Equal(string.Empty, warden.LocalUserInfo!.IP);
    }

    [Fact]
    public void A_start_up_reply_without_a_version_is_treated_as_a_failed_start_up()
    {
        using var log = new LogCapture();
        var peer = new ScriptedPeer().Reply("vx_Init", "127.0.0.5");
        using var run = new GameRun(peer.Transport);
        var warden = run.Start();
        run.SettleStartUp();

        Assert.Equal("127.0.0.5", warden.CurrentIp);
        Assert.True(log.Has(LogLevel.Error, "The start-up reply carries no game version: 127.0.0.5"));
        Assert.False(run.Object("OutdatedUI").IsSelfActive);
        Assert.True(run.Object("BanSystem/CheckingBanUI").IsSelfActive);
        Assert.False(run.Object(Guest).IsSelfActive);
        Assert.Empty(peer.SentTo("vx_BanList"));
    }

    [Fact]
    public void A_banned_device_address_shows_the_notice_and_keeps_guest_play_closed()
    {
        var peer = new ScriptedPeer().Reply("vx_BanList", "result\nbob|cheating|10.0.0.1|Mod\ncarl|spam|127.0.0.5|Admin\n");
        using var run = new GameRun(peer.Transport);
        run.Start();
        run.SettleStartUp();

        Assert.True(run.Object("BanSystem/BannedUI").IsSelfActive);
        Assert.Equal("You has been permanently <b>banned</b> from the game due spam by Admin.", run.Label("BanSystem/BannedUI/BannedText"));
        Assert.False(run.Object(Guest).IsSelfActive);
        Assert.False(run.Object("BanSystem/CheckingBanUI").IsSelfActive);
    }

    [Fact]
    public void The_full_log_switch_writes_the_start_up_reply()
    {
        using var log = new LogCapture();
        var peer = new ScriptedPeer();
        using var run = new GameRun(peer.Transport, s => s.FullLogs = true);
        run.Start();
        run.Step(3);
        Assert.True(log.Has(LogLevel.Info, "IP Result: 127.0.0.5|1.0.0"));
    }
}
