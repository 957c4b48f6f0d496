/*
 * Takes support tickets and the player ranking through the game's scenes against a real account
 * service on loopback HTTP. A ticket passes from the player's support window to the service, is
 * answered by the command line or the admin panel, and comes back at the player's next sign-in,
 * where closing it ends its life. Separate game runs stand for separate clients, and the service
 * is the state they share. The helpers wait for the sign-in panel, fill the forms and settle the
 * traffic, so the checks after them see finished requests.
 */
using System.Globalization;
using Vexa.Engine.Http;
using Vexa.Game.Community;
using Vexa.Game.Community.Windows;
using Vexa.Game.Tests.Flows;
using Vexa.Game.Tests.Loopback;
using Vexa.Template;
using static Vexa.Game.Tests.Loopback.LoopbackForms;

namespace Vexa.Game.Tests.Community;

/// <summary>Tickets and the ranking against our real account service over loopback HTTP, through the game's own scenes.</summary>
public class CommunityLoopbackTests
{
    [Fact]
    public async Task A_player_opens_a_ticket_staff_answer_it_with_the_cli_and_the_player_closes_it_at_the_next_sign_in()
    {
        await using var service = await LoopbackService.StartAsync(GameRun.Secret);
        int ticketId;
        using (var first = Begin(service))
        {
            Register(first, "neo", "Neo", "redpill1");
            var support = SupportOf(first);
            // The block lies over the support window until someone signs in. The reply window
            // stays shut after the sign-in because there is no ticket yet.
            Assert.True(support.LoginBlock!.IsSelfActive);
            SignInAs(first, "neo", "redpill1");
            Assert.False(support.LoginBlock.IsSelfActive);
            Assert.False(support.ReplyWindow!.IsSelfActive);

            OpenTicket(first, support, "Stuck in a wall", "On the dock map I fell through the floor.");
            Assert.Equal(vx_UserSupport.AwaitingReply, support.ReplyText!.Text);

            var list = await service.RunCliAsync("tickets");
            Assert.Contains("Stuck in a wall", list, StringComparison.Ordinal);
            // The first tab-separated cell of the list is the number with a hash sign, so "#12"
            // gives 12. This works because the service is new and holds this one ticket.
            ticketId = int.Parse(list.Split('\t')[0].TrimStart('#'), CultureInfo.InvariantCulture);
        }

        // The words go in as separate arguments, and the player must later read them joined by
        // spaces: "We moved the wall."
        Assert.Contains("answered", await service.RunCliAsync("reply", ticketId.ToString(CultureInfo.InvariantCulture), "We", "moved", "the", "wall."), StringComparison.Ordinal);

        using var second = Begin(service);
        var again = SignInToAnswer(second, "On the dock map I fell through the floor.", "We moved the wall.");
        // The same number at both ends shows that the window holds the ticket that was answered.
        Assert.Equal(ticketId, again.PendingReplyID);

        CloseTicket(second, again);
        Assert.Contains("0 ticket(s) not closed.", await service.RunCliAsync("tickets"), StringComparison.Ordinal);
    }

    /// <summary>
    /// Both staff roles must be able to do the whole job, so the same steps run once for each.
    /// </summary>
    [Theory]
    [InlineData("admin")]
    [InlineData("moderator")]
    public async Task Staff_answer_a_ticket_in_the_admin_panel_and_the_player_reads_and_closes_it(string role)
    {
        await using var service = await LoopbackService.StartAsync(GameRun.Secret);
        using (var player = Begin(service))
        {
            Register(player, "neo", "Neo", "redpill1");
            Register(player, "trin", "Trinity", "keeper12");
            SignInAs(player, "neo", "redpill1");
            OpenTicket(player, SupportOf(player), "Coins | gone", "My coins | vanished after the last match.");
        }
        // The role is given before Trinity signs in, so the admin button is expected as soon as
        // her signed-in panel is up.
        await service.RunCliAsync("role", "trin", role);

        using (var staff = Begin(service))
        {
            SignInAs(staff, "trin", "keeper12");
            staff.Step(1, 1.1f);
            staff.Step(1, 0.5f);
            Assert.True(staff.Object("Panels/SignedInPanel/AdminPanelButon").IsSelfActive);
            staff.Click("Panels/SignedInPanel/AdminPanelButon");
            staff.StepUntil(() => staff.ActiveScene == AdminPanelScene.Name);
            staff.SettleIo();

            var panel = staff.World.FindFirst<vx_AdminTickets>()!;
            var row = Assert.Single(panel.currentRows).Get<vx_AdminTicketRow>()!;
            // The ticket was typed with "|" and comes back with "/", so "Coins | gone" reads
            // "Coins / gone". The replies use "|" between fields, and a raw one in the text would
            // shift those behind it.
            Assert.Equal(("Neo", "Coins / gone", "My coins / vanished after the last match.", vx_AdminTicketRow.AwaitingState),
                (row.NickText!.Text, row.TitleText!.Text, row.MessageText!.Text, row.StateText!.Text));
            // No ticket is chosen yet, so there is nothing to answer; pressing the row's button
            // below is what picks one.
            Assert.False(panel.SendReplyButton!.Interactable);

            Assert.True(row.SelectButton!.Click());
            staff.Type("ReplyCard/ReplyInput", "We gave them back.");
            staff.Click("ReplyCard/SendReplyButton");
            staff.SettleIo();
            // Sending an answer is followed by another read of the list, so frames are stepped and
            // the traffic settled a second time before the rows are checked.
            staff.Step(2);
            staff.SettleIo();
            // An answered ticket still counts as open until the player closes it, hence 1 and not
            // 0.
            Assert.Equal($"Reply sent to ticket #{row.Ticket!.Id}. 1 open tickets.", staff.Label("ReplyCard/StatusText"));
            // The row is taken from the list again, since the one found earlier shows the state
            // before the answer.
            var answered = Assert.Single(panel.currentRows).Get<vx_AdminTicketRow>()!;
            Assert.Equal("answered: We gave them back.", answered.StateText!.Text);
        }
        Assert.Contains("reply: We gave them back.", await service.RunCliAsync("tickets"), StringComparison.Ordinal);

        using var back = Begin(service);
        var support = SignInToAnswer(back, "My coins / vanished after the last match.", "We gave them back.");
        CloseTicket(back, support);
        Assert.Contains("0 ticket(s) not closed.", await service.RunCliAsync("tickets"), StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_player_who_is_not_staff_gets_no_tickets_from_the_service()
    {
        await using var service = await LoopbackService.StartAsync(GameRun.Secret);
        using var run = Begin(service);
        Register(run, "neo", "Neo", "redpill1");
        SignInAs(run, "neo", "redpill1");
        OpenTicket(run, SupportOf(run), "Mine alone", "Nobody else should read this.");

        // Forged on the client: the local record says moderator, the service knows better.
        run.DataBase!.LocalUser!.UserStatus = Vexa.Game.Data.LoginUserInfo.Status.Moderator;
        // The scene is loaded directly, so the request does go out and the refusal comes from the
        // service, not from a hidden button.
        run.World.Scenes.Load(AdminPanelScene.Name);
        run.SettleIo();

        var panel = run.World.FindFirst<vx_AdminTickets>()!;
        Assert.Empty(panel.currentRows);
        Assert.Equal(vx_AdminTickets.ListRefusedMessage, run.Label("ReplyCard/StatusText"));
    }

    [Fact]
    public async Task The_ranking_lists_players_registered_through_the_service_in_score_order()
    {
        await using var service = await LoopbackService.StartAsync(GameRun.Secret);
        using var run = Begin(service);
        (string Login, string Nick, int Score)[] players = [("ann", "Ann", 40), ("bob", "Bob", 300), ("cat", "Cat", 120)];
        // The players register in the order 40, 300, 120, so the expected 300, 120, 40 matches
        // neither the order of registration nor that of the names. Each signs in before the score
        // is saved, because the write carries that player's session token.
        foreach (var (login, nick, score) in players)
        {
            Register(run, login, nick, "secret99");
            SignInAs(run, login, "secret99");
            SaveScore(run, login, score);
        }
        // The role is set after the scores, to show that the board puts it behind the nick without
        // changing the place.
        Assert.Contains("bob is now Moderator", await service.RunCliAsync("role", "bob", "moderator"), StringComparison.OrdinalIgnoreCase);

        run.Step(1, 1.1f);
        run.Step(1, 0.5f);
        run.Click("Panels/SignedInPanel/ContinueButton");
        run.StepUntil(() => run.ActiveScene == "Lobby");
        run.Click("Header/RankingButton");
        run.SettleIo();

        var board = run.World.FindFirst<vx_RankingPro>()!;
        var rows = board.currentList.Select(r => r.Get<vx_RankingUIPro>()!).ToList();
        Assert.Equal(["1", "2", "3"], rows.Select(r => r.RankText!.Text));
        Assert.Equal(["Bob [Moderator]", "Cat", "Ann"], rows.Select(r => r.PlayerNameText!.Text));
        Assert.Equal(["300", "120", "40"], rows.Select(r => r.ScoreText!.Text));
    }

    private static vx_UserSupport SupportOf(GameRun run) => run.Find<vx_UserSupport>("SupportWindow");

    /// <summary>
    /// Leaves the account registered but does not sign in. The message check stops a failed
    /// registration here, before it can look like a failed sign-in later.
    /// </summary>
    private static void Register(GameRun run, string user, string nick, string pass)
    {
        ToSignInPanel(run);
        RegisterWithForm(run, user, nick, pass, user + "@example.org");
        Assert.Equal("Register success!", run.MessageLine);
    }

    private static void SignInAs(GameRun run, string user, string pass)
    {
        ToSignInPanel(run);
        SignInWithForm(run, user, pass);
        Assert.Equal(user, run.DataBase!.LocalUser!.LoginName);
        // The sign-in event fetched the open ticket, if any.
        run.SettleIo();
    }

    /// <summary>Neo signs in again and finds the reply window open with the answered ticket.</summary>
    private static vx_UserSupport SignInToAnswer(GameRun run, string message, string reply)
    {
        // Needs an account "neo" with this password and an answered ticket, both made earlier in
        // the test. The window must be open without a press, since the sign-in itself fetches the
        // ticket.
        SignInAs(run, "neo", "redpill1");
        var support = SupportOf(run);
        Assert.True(support.ReplyWindow!.IsSelfActive);
        Assert.Equal((message, reply), (support.MessageText!.Text, support.ReplyText!.Text));
        return support;
    }

    /// <summary>
    /// Sets the inputs on the component and presses its button, so the player must be signed in
    /// already. The message is checked after the traffic settles, when the service has answered.
    /// </summary>
    private static void OpenTicket(GameRun run, vx_UserSupport support, string title, string content)
    {
        support.TitleInput!.Text = title;
        support.ContentInput!.Text = content;
        Assert.True(support.SummitButton!.Click());
        run.SettleIo();
        Assert.Equal(vx_UserSupport.SubmittedMessage, run.MessageLine);
    }

    /// <summary>
    /// Expects an open ticket in the window. The window must hide after the service has confirmed,
    /// along with the message.
    /// </summary>
    private static void CloseTicket(GameRun run, vx_UserSupport support)
    {
        Assert.True(support.CloseButton!.Click());
        run.SettleIo();
        Assert.Equal(vx_UserSupport.ClosedMessage, run.MessageLine);
        Assert.False(support.ReplyWindow!.IsSelfActive);
    }

    private static void ToSignInPanel(GameRun run)
    {
        // The sign-in task waits a second before it shows the signed-in panel; let it finish first.
        run.Step(1, 1.1f);
        run.Step(1, 0.5f);
        // Panel 0 is the sign-in panel. If it is up already nothing is changed; otherwise half a
        // second lets the change finish.
        if (run.VisiblePanel() != 0)
        {
            run.Warden.ChangePanel(0);
            run.Step(1, 0.5f);
        }
    }

    /// <summary>The statistics write a match makes at its end, signed and carrying the session token.</summary>
    private static void SaveScore(GameRun run, string login, int score)
    {
        // The hash signs the login alone, and the token belongs to the current session, so the
        // player named here must be the one signed in. Kills are a tenth of the score: 40 gives 4
        // and 300 gives 30.
        var form = new HttpForm()
            .Add("name", login)
            .Add("hash", Vexa.Game.Account.Service.vx_DataBaseUtils.Sign(login, GameRun.Secret))
            .Add("typ", 1)
            .Add("kills", score / 10)
            .Add("deaths", 1)
            .Add("score", score)
            .Add("token", run.DataBase!.SessionToken);
        var exchange = GameServices.Of(run.World).Http.Post(run.Settings.GetUrl(Vexa.Game.Account.Service.vx_WardenDataBase.URLType.DataBase), form);
        run.SettleIo();
        // The exchange has its text once the traffic has settled. Checking it here stops a refused
        // write from showing up later as a wrong ranking.
        Assert.Contains("success", exchange.Text, StringComparison.Ordinal);
    }
}
