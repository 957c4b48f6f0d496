/*
 * Drives the clan menu through a real account service on loopback HTTP, so each test covers the
 * form, the request, the service's answer and the text on screen. One service lasts for a whole
 * test, while each game run is a separate client that is disposed before the next begins; what a
 * later run sees of an earlier one has therefore passed through the service. The usual path is
 * Register, then OpenClans, which signs in and presses the clan button, then clicks followed by
 * SettleIo so that the answer has arrived before anything is asserted. The guest test needs no
 * service and loads the menu scene directly.
 */
using Vexa.Engine;
using Vexa.Engine.Ui;
using Vexa.Engine.Ui.Controls;
using Vexa.Engine.Ui.Input;
using Vexa.Game.Clans;
using Vexa.Game.Tests.Flows;
using Vexa.Game.Tests.Loopback;
using static Vexa.Game.Tests.Loopback.LoopbackForms;

namespace Vexa.Game.Tests.Clans;

/// <summary>The clan menu against our real account service over loopback HTTP, through the game's own scenes.</summary>
public class ClanMenuFlowTests
{
    /// <summary>
    /// Four runs follow one another: Ann founds and closes the clan, Bob asks, Ann accepts, Bob
    /// looks and leaves. The order matters, as each block asserts on what the block before it left
    /// in the service.
    /// </summary>
    [Fact]
    public async Task One_player_founds_a_closed_clan_another_asks_to_join_and_is_let_in_and_both_see_the_roster()
    {
        // The service gets the same secret that the game run signs its requests with; with another
        // one the signed requests would not match.
        await using var service = await LoopbackService.StartAsync(GameRun.Secret);
        using (var ann = Begin(service))
        {
            Register(ann, "ann", "Ann", "secret99");
            // Bob is registered from Ann's run as well, because his own run further down goes
            // straight to signing in.
            Register(ann, "bob", "Bob", "secret99");
            var menu = OpenClans(ann, "ann");
            Assert.True(ann.Object("NoClanPanel").IsSelfActive);

            ann.Type("NoClanPanel/CreateForm/NameInput", "Night Owls");
            ann.Type("NoClanPanel/CreateForm/TagInput", "OWL");
            ann.Click("NoClanPanel/CreateForm/CreateButton");
            ann.SettleIo();
            Assert.Equal("Welcome to [OWL] Night Owls, your new clan.", ann.Label("StatusText"));
            Assert.True(ann.Object("ClanPanel").IsSelfActive);
            Assert.Equal("[OWL] Night Owls", ann.Label("ClanPanel/ClanTitle"));
            Assert.Equal([["Ann", "Leader", "K 0  D 0  score 0"]], Cells(menu, menu.RosterList));

            // Closing the clan is what makes the later search offer Bob a request button and
            // leaves Ann a request to accept.
            ann.Find<UiToggle>("ClanPanel/Side/LeaderBox/OpenToggle").IsOn = false;
            ann.Type("ClanPanel/Side/LeaderBox/MessageInput", "Practice on Fridays.");
            ann.Click("ClanPanel/Side/LeaderBox/SaveButton");
            ann.SettleIo();
            Assert.Equal(vx_ClanMenu.SavedText, ann.Label("StatusText"));
            Assert.Equal("Practice on Fridays.", ann.Label("ClanPanel/MessageText"));
            // The label above proves the screen, this proves the menu's own model: the saved flag
            // is back in Home as not open.
            Assert.False(menu.Home!.Clan!.Open);
        }

        using (var bob = Begin(service))
        {
            var menu = OpenClans(bob, "bob");
            bob.Click("FindTab");
            bob.Type("FindPanel/QueryInput", "owl");
            bob.Click("FindPanel/SearchButton");
            bob.SettleIo();
            // Single also fails on an empty result, so a search that finds nothing stops here and
            // not at the click. The query is the lower-case "owl" while the clan has "OWL" and
            // "Owls", so the match must ignore case.
            var row = Assert.Single(menu.RowsOf(menu.ResultsList));
            Assert.Equal("[OWL] Night Owls", Text(row, "Cell0"));
            ClickIn(row, "AsktojoinButton");
            bob.SettleIo();
            Assert.Equal("You asked to join [OWL] Night Owls; its leader or an officer will answer.", bob.Label("StatusText"));
        }

        using (var ann = Begin(service))
        {
            var menu = OpenClans(ann, "ann");
            var request = Assert.Single(menu.RowsOf(menu.RequestsList));
            Assert.Equal("Bob", Text(request, "Cell0"));
            ClickIn(request, "AcceptButton");
            ann.SettleIo();
            Assert.Equal("Bob is now in the clan.", ann.Label("StatusText"));
            // Only the first cell of each roster row is compared here; Bob's role and figures are
            // checked from his own run below.
            Assert.Equal(["Ann", "Bob"], Cells(menu, menu.RosterList).Select(c => c[0]));
            Assert.Empty(menu.RowsOf(menu.RequestsList));
        }

        using (var bob = Begin(service))
        {
            var menu = OpenClans(bob, "bob");
            Assert.True(bob.Object("ClanPanel").IsSelfActive);
            Assert.Equal([["Ann", "Leader", "K 0  D 0  score 0"], ["Bob", "Member", "K 0  D 0  score 0"]], Cells(menu, menu.RosterList));
            // A member answers no requests and sets nothing.
            Assert.False(bob.Object("ClanPanel/Side/RequestsBox").IsSelfActive);
            Assert.False(bob.Object("ClanPanel/Side/LeaderBox").IsSelfActive);

            bob.Click("RankingTab");
            bob.SettleIo();
            // The cells are rank, clan, member count and score. Nobody has played, so the score is
            // 0, and the count of 2 shows that the acceptance reached the ranking too.
            Assert.Equal([["1", "[OWL] Night Owls", "2 members", "0"]], Cells(menu, menu.RankingList));

            bob.Click("ClanTab");
            bob.SettleIo();
            // Leaving takes two presses: this one opens the question, and the request goes out
            // after the yes button.
            bob.Click("ClanPanel/Side/LeaveButton");
            Assert.True(bob.Object("ConfirmDialog").IsSelfActive);
            bob.Click("ConfirmDialog/Card/YesButton");
            bob.SettleIo();
            Assert.Equal("You left the clan.", bob.Label("StatusText"));
            Assert.True(bob.Object("NoClanPanel").IsSelfActive);
        }
    }

    /// <summary>
    /// Two kinds of failure are told apart: the first needs the service's answer, the second is
    /// decided in the menu before a request exists.
    /// </summary>
    [Fact]
    public async Task A_refusal_shows_the_services_sentence_and_a_bad_form_is_stopped_before_it_is_sent()
    {
        await using var service = await LoopbackService.StartAsync(GameRun.Secret);
        using var run = Begin(service);
        Register(run, "ann", "Ann", "secret99");
        Register(run, "bob", "Bob", "secret99");
        OpenClans(run, "ann");
        Create(run, "Night Owls", "OWL");
        run.Click("BackButton");
        run.StepUntil(() => run.ActiveScene == "SignIn");
        run.SettleIo();

        OpenClans(run, "bob");
        // The name differs from Ann's clan in case alone and the tag is a new one, so the refusal
        // can come from the name alone and shows that names are compared without regard to case.
        Create(run, "night owls", "NO");
        Assert.Equal("A clan with that name already exists.", run.Label("StatusText"));

        run.Type("NoClanPanel/CreateForm/TagInput", "O|W");
        run.Click("NoClanPanel/CreateForm/CreateButton");
        // There is no SettleIo between the click and this check on purpose: the text must be set
        // by the click itself, and the zero below shows that no request was started.
        Assert.Equal(vx_ClanMenu.BadTagText, run.Label("StatusText"));
        Assert.Equal(0, Vexa.Template.GameServices.Of(run.World).Http.InFlight);
    }

    [Fact]
    public async Task A_founder_who_signs_in_again_finds_the_clan_in_the_lobbys_account_panel()
    {
        await using var service = await LoopbackService.StartAsync(GameRun.Secret);
        using (var ann = Begin(service))
        {
            Register(ann, "ann", "Ann", "secret99");
            OpenClans(ann, "ann");
            Create(ann, "Night Owls", "OWL");
            // The menu has told the player's record already, before any new sign-in.
            Assert.Equal("[OWL] Ann", ann.DataBase!.LocalUser!.TaggedNick);
        }

        // A new run starts without the first one's player record, and the clan menu is not opened
        // in it, so the clan name and tag can come from the sign-in alone.
        using var again = Begin(service);
        again.Step(1, 1.1f);
        again.Step(1, 0.5f);
        SignInWithForm(again, "ann", "secret99");
        again.SettleIo();
        Assert.Equal(("Night Owls", "OWL"), (again.DataBase!.LocalUser!.ClanName, again.DataBase.LocalUser.ClanTag));

        again.World.Scenes.Load(Vexa.Game.Scenes.LobbyScene.Name);
        again.StepUntil(() => again.ActiveScene == Vexa.Game.Scenes.LobbyScene.Name);
        again.Step(2);
        Assert.Equal("[OWL] Night Owls", again.Label("Profile/ClanRow/Value"));
    }

    /// <summary>
    /// The run has no signed-in player, so the menu must show the guest note in place of both clan
    /// panels, and a tab press must not bring a panel up.
    /// </summary>
    [Fact]
    public void A_guest_sees_that_clans_need_an_account_and_nothing_is_sent()
    {
        using var run = new GameRun();
        run.Start();
        run.World.Scenes.Load(ClanMenuScene.Name);
        run.Step(2);

        Assert.True(run.Object("GuestNote").IsSelfActive);
        Assert.Equal(vx_ClanMenu.GuestText, run.Label("GuestNote/Text"));
        Assert.False(run.Object("ClanPanel").IsSelfActive);
        Assert.False(run.Object("NoClanPanel").IsSelfActive);
        run.Click("FindTab");
        Assert.False(run.Object("FindPanel").IsSelfActive);
    }

    [Fact]
    public async Task A_service_that_cannot_be_reached_is_said_on_the_status_line_and_escape_goes_back()
    {
        var port = FreePort();
        await using var service = await LoopbackService.StartAsync(GameRun.Secret);
        using var run = Begin(service);
        Register(run, "ann", "Ann", "secret99");
        var menu = OpenClans(run, "ann");
        // The address is changed after the menu has loaded, so sign-in and the first read succeed
        // and the ranking request is the one that meets a port where nobody listens.
        run.Settings.PhpHostPath = $"http://127.0.0.1:{port}/";

        run.Click("RankingTab");
        run.SettleIo();

        Assert.Equal(Vexa.Game.Account.Service.ServiceTrouble.Unreachable, run.Label("StatusText"));
        Assert.False(menu.Loading!.IsSelfActive);
        // Both events wait in the input queue until StepUntil runs frames. The failed request has
        // already ended, so Escape finds nothing to cancel and leaves the menu.
        UiSystem.Of(run.World).Input.Enqueue(UiInputEvent.KeyDown(UiKey.Escape));
        UiSystem.Of(run.World).Input.Enqueue(UiInputEvent.KeyUp(UiKey.Escape));
        run.StepUntil(() => run.ActiveScene == "SignIn");
    }

    /// <summary>
    /// Signs in unless this login is the current one, then opens the menu through the button and
    /// returns its component. A missing database or user compares as null, which also leads to the
    /// sign-in. The password is fixed, so accounts used here must be registered with "secret99".
    /// </summary>
    private static vx_ClanMenu OpenClans(GameRun run, string login)
    {
        if (run.DataBase?.LocalUser?.LoginName != login)
        {
            run.Step(1, 1.1f);
            run.Step(1, 0.5f);
            SignInWithForm(run, login, "secret99");
            Assert.Equal(login, run.DataBase!.LocalUser!.LoginName);
            run.SettleIo();
        }

        // The long step gets past the one-second wait after a sign-in, and the half second lets
        // the panel finish changing before its button is pressed.
        run.Step(1, 1.1f);
        run.Step(1, 0.5f);
        run.Click("Panels/SignedInPanel/ClanButton");
        run.StepUntil(() => run.ActiveScene == ClanMenuScene.Name);
        run.SettleIo();
        return run.World.FindFirst<vx_ClanMenu>()!;
    }

    private static void Register(GameRun run, string user, string nick, string pass)
    {
        run.Step(1, 1.1f);
        run.Step(1, 0.5f);
        // An earlier registration or sign-in can leave another panel up, so panel 0, from which
        // the form is reached, is brought back first.
        if (run.VisiblePanel() != 0)
        {
            run.Warden.ChangePanel(0);
            run.Step(1, 0.5f);
        }

        RegisterWithForm(run, user, nick, pass, user + "@example.org");
        Assert.Equal("Register success!", run.MessageLine);
    }

    /// <summary>
    /// Expects the panel for players without a clan to be showing. It asserts nothing about the
    /// outcome, because one caller expects a refusal.
    /// </summary>
    private static void Create(GameRun run, string name, string tag)
    {
        run.Type("NoClanPanel/CreateForm/NameInput", name);
        run.Type("NoClanPanel/CreateForm/TagInput", tag);
        run.Click("NoClanPanel/CreateForm/CreateButton");
        run.SettleIo();
    }

    /// <summary>
    /// Turns a list into its rows of cell texts. Row buttons are children too, and the "Cell"
    /// prefix keeps them out, so a row with a remove button still gives just its texts.
    /// </summary>
    private static string[][] Cells(vx_ClanMenu menu, SceneObject? list) =>
        menu.RowsOf(list).Select(r => r.Children.Where(c => c.Name.StartsWith("Cell", StringComparison.Ordinal))
            .Select(c => c.Get<UiText>()!.Text).ToArray()).ToArray();

    private static string Text(SceneObject row, string cell) => row.FindChild(cell)!.Get<UiText>()!.Text;

    /// <summary>
    /// Rows repeat the same child names, so the button is looked up inside its row and not by a
    /// scene path. Its name is the assertion message, which tells which press was not taken.
    /// </summary>
    private static void ClickIn(SceneObject row, string button) => Assert.True(row.FindChild(button)!.Get<UiButton>()!.Click(), button);

    /// <summary>
    /// Port 0 lets the system pick a free port. The listener closes on return, so a connection to
    /// that port is refused unless something else has opened it since.
    /// </summary>
    private static int FreePort()
    {
        using var socket = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        socket.Start();
        return ((System.Net.IPEndPoint)socket.LocalEndpoint).Port;
    }
}
