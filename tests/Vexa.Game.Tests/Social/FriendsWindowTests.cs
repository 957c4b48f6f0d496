/*
 * Drives the lobby's friends panel by clicking, typing and stepping frames in a GameRun, in most
 * tests against a loopback service. The second player, where one is needed, is a SocialPlayer with
 * its own world, and his calls are finished on his side before ann's game is stepped on. Checks
 * read both the panel's data (Friends, Party, Requesting) and the text the window shows, so the
 * two cannot drift apart unnoticed. Replies and pushed events enter ann's game only while her
 * world is stepped, so a test has to go through WaitFor or SettleIo before it checks their effect.
 */
using Vexa.Engine.Ui;
using Vexa.Engine.Ui.Controls;
using Vexa.Engine.Ui.Input;
using Vexa.Game.Scenes;
using Vexa.Game.Social;
using Vexa.Game.Tests.Flows;
using Vexa.Game.Tests.Loopback;
using static Vexa.Game.Tests.Loopback.LoopbackForms;

namespace Vexa.Game.Tests.Social;

/// <summary>The lobby's Friends window and party notice, driven as a player would against the real service over loopback.</summary>
public sealed class FriendsWindowTests
{
    /// <summary>
    /// Prefix for paths inside the window. The invitation notice is addressed without it, because
    /// it is not a child of the window and shows while the window is closed.
    /// </summary>
    private const string Window = "FriendsWindow/";

    [Fact]
    public void A_guest_sees_that_friends_need_an_account_and_Escape_closes_the_window()
    {
        // No service is started and nobody signs in, so the panel has to show what it has for a
        // guest.
        using var run = new GameRun();
        run.World.Scenes.Load(LobbyScene.Name);
        run.Step(2);
        run.Click("TabBar/FriendsTab");
        run.Step(30);

        var panel = FriendsPanel.Of(run.World)!;
        Assert.True(panel.Window!.IsActive);
        Assert.True(panel.GuestNote!.IsActive);
        Assert.False(panel.Content!.IsActive);
        Assert.Equal(FriendsPanel.GuestText, run.Label(Window + "GuestNote"));
        // A null login shows that opening the window did not start a push channel for a guest.
        Assert.Null(PushChannel.Of(run.World).Login);

        // Enqueue only queues the key, so the frames stepped afterwards are what let the window
        // close. The last check is that Escape leads back to the home window.
        UiSystem.Of(run.World).Input.Enqueue(UiInputEvent.KeyDown(UiKey.Escape));
        UiSystem.Of(run.World).Input.Enqueue(UiInputEvent.KeyUp(UiKey.Escape));
        run.Step(30);
        Assert.False(panel.Window.IsActive);
        Assert.Equal(LobbyWindows.Home, run.World.FindFirst<LobbyWindows>()!.Current);
    }

    [Fact]
    public async Task A_friend_request_is_answered_an_invitation_shows_as_a_notice_and_a_member_who_leaves_is_shown()
    {
        const string Secret = GameRun.Secret;
        await using var service = await LoopbackService.StartAsync(Secret);
        // Signing in here registers bob with the nick bob_n, while ann gets the nick Ann below.
        // Calls name the caller by login and the other player by nick, which is why both spellings
        // appear.
        using var bob = await SocialPlayer.SignInAsync(service, "bob", Secret);
        using var run = Begin(service);
        OnlineMatchFlowTests.SignedInAtLobby(run, "ann", "Ann");
        run.SettleIo();
        var panel = FriendsPanel.Of(run.World)!;
        var channel = PushChannel.Of(run.World);
        // The invitation further down reaches ann through this channel, so it must be open before
        // bob sends anything that is pushed.
        WaitFor(run, () => channel.IsOpen, "ann's push channel never opened: " + channel.LastTrouble);

        // Bob asks; Ann opens the window and accepts the request from its row.
        bob.Finish(bob.Client.Friends("bob", FriendRequestType.Ask, "Ann"));
        run.Click("TabBar/FriendsTab");
        WaitFor(run, () => panel.Friends?.Incoming.Count == 1, "the request never showed");
        Assert.Equal("bob_n", Cells(panel.RowsOf(panel.RequestsList)[0])[0]);
        // The button is looked up inside the request's own row, so the click answers that request.
        Assert.True(panel.RowsOf(panel.RequestsList)[0].FindChild("AcceptButton")!.Get<UiButton>()!.Click());
        WaitFor(run, () => panel.Friends?.Friends.Count == 1, "the friend never showed");
        // Bob is signed in but his world has no open push channel yet, so he counts as offline.
        // Presence follows the channel, not the sign-in.
        Assert.Equal(["bob_n", "offline"], Cells(panel.RowsOf(panel.FriendsList)[0]));
        Assert.Equal("You and bob_n are friends now.", run.Label(Window + "StatusText"));

        // Bob's own game opens his channel: Ann sees him in the lobby once the list is read again.
        var bobs = PushChannel.Of(bob.World);
        // Bob's world is a bare one without a lobby, so the test sets up and starts his channel by
        // hand.
        bobs.Settings = new vx_WardenDataBase { PhpHostPath = service.BaseUrl, SecretKey = Secret };
        bobs.Start("bob");
        Assert.True(bob.StepUntil(() => bobs.IsOpen), "bob's push channel never opened");
        run.Click(Window + "Content/RefreshButton");
        // Friends[0] can be indexed because the list already held one friend before the refresh.
        WaitFor(run, () => panel.Friends?.Friends[0].Presence == Presence.Lobby, "bob never showed in the lobby");
        Assert.Equal("in the lobby", Cells(panel.RowsOf(panel.FriendsList)[0])[1]);

        // Bob invites Ann: the notice comes through her channel with nothing pressed, over whatever window is shown.
        run.Click(Window + "CloseButton");
        run.Step(2);
        bob.Finish(bob.Client.Party("bob", PartyRequestType.Invite, nick: "Ann"));
        WaitFor(run, () => panel.Notice!.IsActive, "the invitation never showed");
        Assert.Equal("bob_n invites you to their party.", run.Label("InviteNotice/NoticeText"));
        run.Click("InviteNotice/AcceptInviteButton");
        // The outer Party is the last reply read and the inner one is the party it names. A reply
        // can be present and still name no party, so both are checked.
        WaitFor(run, () => panel.Party?.Party is not null, "the party never showed");
        Assert.False(panel.Notice!.IsActive);
        Assert.Equal(["bob_n", "Ann"], panel.Party!.Members.Select(m => m.Nick));
        Assert.Equal("bob_n", panel.Party.Leader);

        // Bob's game goes (no event for that): Ann's open window reads the party again on its own and says so.
        run.Click("TabBar/FriendsTab");
        // Waits until the read begun by opening the window is over and shows both members. Bob's
        // going offline is then a change from a known state, which is what the status text
        // reports.
        WaitFor(run, () => !panel.Requesting && panel.Party?.Members.Count == 2, "the window never read the party");
        bobs.Stop();
        // The window reads again by the game's clock, so each frame moves it a whole second here.
        // With the default of zero no time would pass and the panel would have no reason to ask
        // again.
        WaitFor(run, () => panel.Party?.Members.FirstOrDefault(m => m.Nick == "bob_n").Presence == Presence.Offline, "bob never went offline", frameSeconds: 1f);
        Assert.Equal("bob_n went offline.", run.Label(Window + "StatusText"));

        // Bob leaves: Ann's game is told and says so.
        Assert.Equal("success", bob.Finish(bob.Client.Party("bob", PartyRequestType.Leave)).Text);
        WaitFor(run, () => panel.Party?.Members.Count == 1, "the party never changed");
        Assert.Equal("bob_n left the party.", run.Label(Window + "StatusText"));
    }

    [Fact]
    public async Task A_request_to_a_nick_nobody_has_says_the_services_words_and_an_empty_nick_asks_for_one()
    {
        await using var service = await LoopbackService.StartAsync(GameRun.Secret);
        using var run = Begin(service);
        OnlineMatchFlowTests.SignedInAtLobby(run, "ann", "Ann");
        run.Click("TabBar/FriendsTab");
        run.SettleIo();

        // The nick field is still untouched. The text is checked with no SettleIo in between, so
        // it has to come from the panel itself and not from a reply.
        run.Click(Window + "Content/AskButton");
        Assert.Equal(FriendsPanel.NickNeededText, run.Label(Window + "StatusText"));

        run.Type(Window + "Content/NickInput", "nobody_here");
        run.Click(Window + "Content/AskButton");
        // The loading sign must be on while the request is under way and off once the reply is in.
        // SettleIo between the two checks is what brings the reply.
        Assert.True(run.Object(Window + "Loading").IsActive);
        run.SettleIo();
        Assert.False(run.Object(Window + "Loading").IsActive);
        var said = run.Label(Window + "StatusText");
        // The service's wording is left free: some text must show, and it must not contain the
        // success marker of a raw reply.
        Assert.False(string.IsNullOrWhiteSpace(said));
        Assert.DoesNotContain("success", said, StringComparison.Ordinal);
        // The nick stays in the field after a refusal, so the player can correct it instead of
        // typing it again.
        Assert.Equal("nobody_here", run.Find<UiInputField>(Window + "Content/NickInput").Text);
    }

    [Fact]
    public async Task Accepting_an_invitation_that_is_gone_opens_the_window_with_the_services_words()
    {
        const string Secret = GameRun.Secret;
        await using var service = await LoopbackService.StartAsync(Secret);
        using var bob = await SocialPlayer.SignInAsync(service, "bob", Secret);
        using var run = Begin(service);
        OnlineMatchFlowTests.SignedInAtLobby(run, "ann", "Ann");
        run.SettleIo();
        var panel = FriendsPanel.Of(run.World)!;
        WaitFor(run, () => PushChannel.Of(run.World).IsOpen, "ann's push channel never opened");
        bob.Finish(bob.Client.Friends("bob", FriendRequestType.Ask, "Ann"));
        // Bob's request is already stored at the service, so it can be accepted by nick without
        // opening the window. The window has to stay closed for the check before the click further
        // down.
        panel.Accept("bob_n");
        WaitFor(run, () => !panel.Requesting && panel.Friends?.Friends.Count == 1, "the friendship never showed");
        bob.Finish(bob.Client.Party("bob", PartyRequestType.Invite, nick: "Ann"));
        WaitFor(run, () => panel.Notice!.IsActive, "the invitation never showed");

        // Bob gives up on the party before Ann answers.
        Assert.Equal("success", bob.Finish(bob.Client.Party("bob", PartyRequestType.Leave)).Text);
        Assert.False(panel.Window!.IsActive);
        run.Click("InviteNotice/AcceptInviteButton");
        // A failed accept is expected to open the window, as the notice has no place for the
        // answer. Waiting for Requesting to end makes sure the status text is the final one.
        WaitFor(run, () => panel.Window.IsActive && !panel.Requesting, "the window never opened");

        var said = run.Label(Window + "StatusText");
        Assert.False(string.IsNullOrWhiteSpace(said));
        Assert.DoesNotContain("joined", said, StringComparison.Ordinal);
        // Holds both when no party reply was read and when the reply names no party.
        Assert.Null(panel.Party?.Party);
    }

    /// <summary>
    /// Takes the texts of the children whose names start with "Cell", in child order, and so skips
    /// buttons in the same row. A friend's row gives for example "bob_n", "offline". A cell without
    /// a UiText would throw.
    /// </summary>
    private static string[] Cells(Vexa.Engine.SceneObject row) =>
        [.. row.Children.Where(c => c.Name.StartsWith("Cell", StringComparison.Ordinal)).Select(c => c.Get<UiText>()!.Text)];

    /// <summary>Frames of <paramref name="frameSeconds"/> of the game's clock whenever a reply or a pushed event is handed to the game (or a short while passed), until <paramref name="done"/>.</summary>
    private static void WaitFor(GameRun run, Func<bool> done, string why, float frameSeconds = 0f)
    {
        // The condition is tested before each frame, so one that already holds steps nothing. Each
        // round waits at most 50 ms for work, which gives up after about 20 s of real time. With
        // zero frameSeconds the game's clock stands still, so whatever comes true was brought by
        // handed-over work and not by a timer.
        for (var i = 0; i < 400 && !done(); i++)
        {
            run.World.MainThread.WaitForWork(TimeSpan.FromMilliseconds(50));
            run.World.Step(frameSeconds);
        }

        Assert.True(done(), why);
    }
}
