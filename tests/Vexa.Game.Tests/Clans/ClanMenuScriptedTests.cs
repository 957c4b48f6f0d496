/*
 * Runs the clan menu on a scripted transport, where each test decides the service's replies and
 * can inspect the fields that were sent. SignedIn builds the peer and a signed-in run, the test
 * queues its vx_Clan replies, and Open then loads the scene, which sends the first request.
 * Replies must be queued or held before the request that uses them. The caller owns the returned
 * run and disposes it.
 */
using Vexa.Engine.Ui;
using Vexa.Engine.Ui.Input;
using Vexa.Game.Account;
using Vexa.Game.Clans;
using Vexa.Game.Tests.Flows;
using Vexa.Template;

namespace Vexa.Game.Tests.Clans;

/// <summary>The clan menu against scripted replies: what goes on the wire, the busy line, and every reply it can't use.</summary>
public class ClanMenuScriptedTests
{
    private const string Page = "claninfo|7|Night Owls|OWL|Ace|0|150|2|50|3|Practice on Fridays.\nmember|Ace|3|5|2|120|0\nmember|Bob|1|1|4|30|1\nrequest|Cat|2|2|20";

    /// <summary>
    /// Signs in through the Warden directly, without the form. The nick "Ace" is the leader's name
    /// in Page, so a test that replies with Page has the leader at the screen.
    /// </summary>
    private static (GameRun Run, ScriptedPeer Peer) SignedIn()
    {
        var peer = new ScriptedPeer();
        var run = new GameRun(peer.Transport);
        run.Start();
        run.SettleStartUp();
        peer.Reply("vx_Login", SignInTests.Reply("alice", "Ace"));
        run.Warden.Login("alice", "hunter22");
        run.SettleIo();
        run.Step(1, 1.1f);
        return (run, peer);
    }

    /// <summary>
    /// With settle false the first request is left in flight after one frame, which a test with a
    /// held reply needs in order to look at the busy state.
    /// </summary>
    private static vx_ClanMenu Open(GameRun run, bool settle = true)
    {
        run.World.Scenes.Load(ClanMenuScene.Name);
        run.Step(1);
        if (settle)
        {
            run.SettleIo();
        }

        return run.World.FindFirst<vx_ClanMenu>()!;
    }

    /// <summary>
    /// This just queues the key; the caller must step the run before the menu reacts.
    /// </summary>
    private static void Escape(GameRun run)
    {
        UiSystem.Of(run.World).Input.Enqueue(UiInputEvent.KeyDown(UiKey.Escape));
        UiSystem.Of(run.World).Input.Enqueue(UiInputEvent.KeyUp(UiKey.Escape));
    }

    [Fact]
    public void A_creation_sends_the_signed_fields_in_order_then_reads_the_new_clan()
    {
        var (run, peer) = SignedIn();
        using var _ = run;
        // The three replies are used in order: opening the menu, creating the clan, and the read
        // that follows a creation.
        peer.Reply("vx_Clan", "noclan").Reply("vx_Clan", "success|7").Reply("vx_Clan", Page);
        Open(run);

        // The spaces around the name are there to be trimmed: the sent field below is "Night
        // Owls".
        run.Type("NoClanPanel/CreateForm/NameInput", " Night Owls ");
        run.Type("NoClanPanel/CreateForm/TagInput", "OWL");
        run.Click("NoClanPanel/CreateForm/CreateButton");
        run.SettleIo();

        var sent = peer.SentTo("vx_Clan");
        Assert.Equal(3, sent.Count);
        // The list comparison fixes the order as well as the values. The hash signs the login
        // followed by the type, "alice" and "1".
        Assert.Equal(
            [("hash", vx_DataBaseUtils.Sign("alice1", GameRun.Secret)), ("name", "alice"), ("clanname", "Night Owls"), ("tag", "OWL"), ("type", "1"), ("token", "tok-123")],
            ScriptedPeer.Fields(sent[1]));
        // The type stands next to last because the token follows it.
        Assert.Equal(("type", "3"), ScriptedPeer.Fields(sent[2])[^2]);
        Assert.Equal("Welcome to [OWL] Night Owls, your new clan.", run.Label("StatusText"));
        Assert.Equal("Leader Ace  ·  2/50 members  ·  total score 150  ·  closed: players ask to join", run.Label("ClanPanel/ClanInfo"));
    }

    [Fact]
    public void The_leader_sees_requests_and_actions_and_a_banned_member_is_marked()
    {
        var (run, peer) = SignedIn();
        using var _ = run;
        peer.Reply("vx_Clan", Page);
        var menu = Open(run);

        // Row 0 is the leader's own, which has no remove button; row 1 is Bob, whose banned mark
        // does not take the leader's actions away.
        var rows = menu.RowsOf(menu.RosterList);
        Assert.Equal("Member (banned)", rows[1].FindChild("Cell1")!.Get<UiText>()!.Text);
        Assert.Null(rows[0].FindChild("RemoveButton"));
        Assert.NotNull(rows[1].FindChild("PromoteButton"));
        Assert.NotNull(rows[1].FindChild("MakeleaderButton"));
        Assert.NotNull(rows[1].FindChild("RemoveButton"));
        Assert.Single(menu.RowsOf(menu.RequestsList));
        Assert.True(run.Object("ClanPanel/Side/LeaderBox").IsSelfActive);
        Assert.Equal("Practice on Fridays.", run.Find<Vexa.Engine.Ui.Controls.UiInputField>("ClanPanel/Side/LeaderBox/MessageInput").Text);
    }

    [Fact]
    public void A_press_during_a_request_waits_its_turn_and_a_long_wait_can_be_cancelled_with_escape()
    {
        var (run, peer) = SignedIn();
        using var _ = run;
        var held = peer.Transport.Hold(200, "noclan");
        var menu = Open(run, settle: false);
        Assert.True(menu.Loading!.IsSelfActive);

        // The press comes while the opening request is held, so the count stays at one until the
        // release and becomes two after it.
        run.Click("RankingTab");
        run.Step(1);
        Assert.Single(peer.SentTo("vx_Clan"));
        peer.Default("vx_Clan", "clanranking\n3|Night Owls|OWL|2|150");
        held.Release();
        run.SettleIo();
        Assert.Equal(2, peer.SentTo("vx_Clan").Count);
        // The ranking request ends with its type, with no token behind it, hence the last field
        // here and the one before last in the creation test.
        Assert.Equal(("type", "12"), ScriptedPeer.Fields(peer.SentTo("vx_Clan")[1])[^1]);
        Assert.Single(menu.RowsOf(menu.RankingList));
        Assert.False(menu.Loading.IsSelfActive);

        peer.Transport.Hold(200, "noclan");
        run.Click("ClanTab");
        run.Step(1);
        Assert.False(menu.CancelButton!.Owner.IsSelfActive);
        // The cancel button is still hidden after one frame and shows after 185 more, so a short
        // wait does not flash it.
        run.Step(185);
        Assert.True(menu.CancelButton.Owner.IsSelfActive);
        Escape(run);
        run.Step(2);

        // Escape during a request gives up the request and stays in the menu; leaving the scene
        // takes an Escape with nothing pending.
        Assert.False(menu.Requesting);
        Assert.False(menu.Loading.IsSelfActive);
        Assert.Equal(ServiceTrouble.Cancelled, run.Label("StatusText"));
        Assert.Equal(ClanMenuScene.Name, run.ActiveScene);
        run.SettleIo();
        Assert.Equal(0, GameServices.Of(run.World).Http.InFlight);
    }

    /// <summary>
    /// The cases cover a sentence passed on as it came, a code turned into a sentence, two bodies
    /// that cannot be parsed, an empty body, and a 500 whose own text is replaced by one naming the
    /// status.
    /// </summary>
    [Theory]
    [InlineData(200, "That clan is full.", "That clan is full.")]
    [InlineData(200, "8", "User not found, have you sign out?")]
    [InlineData(200, "<html><body>Fatal error</body></html>", vx_ClanMenu.UnreadableText)]
    [InlineData(200, "claninfo|broken", vx_ClanMenu.UnreadableText)]
    [InlineData(200, "", ServiceTrouble.Empty)]
    [InlineData(500, "Something went wrong on the server, please try again later.", "The account service had a problem (HTTP 500). Please try again in a moment.")]
    public void A_reply_the_menu_cannot_use_is_said_on_the_status_line_and_frees_the_screen(int status, string body, string said)
    {
        var (run, peer) = SignedIn();
        using var _ = run;
        peer.Reply("vx_Clan", body, status);

        var menu = Open(run);

        Assert.Equal(said, run.Label("StatusText"));
        Assert.False(menu.Requesting);
        Assert.False(menu.Loading!.IsSelfActive);
    }

    [Fact]
    public void Escape_closes_the_question_before_it_leaves_the_menu()
    {
        var (run, peer) = SignedIn();
        using var _ = run;
        peer.Reply("vx_Clan", Page);
        Open(run);

        run.Click("ClanPanel/Side/DisbandButton");
        Assert.Equal("Disband [OWL] Night Owls for good? Every member loses it.", run.Label("ConfirmDialog/Card/Question"));
        Escape(run);
        run.Step(1);
        Assert.False(run.Object("ConfirmDialog").IsSelfActive);
        // The one request is the page read at opening, so closing the question has sent no
        // disbanding.
        Assert.Single(peer.SentTo("vx_Clan"));
        Assert.Equal(ClanMenuScene.Name, run.ActiveScene);

        Escape(run);
        run.Step(2);
        Assert.Equal("SignIn", run.ActiveScene);
    }
}
