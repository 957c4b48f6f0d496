using Microsoft.Extensions.Configuration;
using Vexa.AccountService.Cli;
using Vexa.Game.Community;
using Vexa.Game.Community.Windows;
using Vexa.Game.Tests.Flows;
using Vexa.Game.Tests.Loopback;
using Vexa.Platform.Engine.Http;
using Vexa.Platform.Template;

namespace Vexa.Game.Tests.Community;

/// <summary>Tickets and the ranking against our real account service over loopback HTTP.</summary>
public class CommunityLoopbackTests
{
    private const string SignIn = "Panels/SignInPanel/";
    private const string Register = "Panels/RegisterPanel/";

    [Fact]
    public async Task A_player_opens_a_ticket_staff_answer_it_and_the_player_closes_it_at_the_next_sign_in()
    {
        await using var service = await LoopbackService.StartAsync(GameRun.Secret);
        int ticketId;
        using (var first = Begin(service))
        {
            RegisterWithForm(first, "neo", "Neo", "redpill1", "neo@example.org");
            var support = SupportWindow.Build(first.Warden.Owner, first.Warden);
            SignInWithForm(first, "neo", "redpill1");
            first.SettleIo();
            Assert.False(support.LoginBlock!.IsSelfActive);
            Assert.False(support.ReplyWindow!.IsSelfActive);

            support.TitleInput!.Text = "Stuck in a wall";
            support.ContentInput!.Text = "On the dock map I fell through the floor.";
            Assert.True(support.SummitButton!.Click());
            first.SettleIo();
            Assert.Equal(vx_UserSupport.SubmittedMessage, first.MessageLine);
            Assert.Equal(vx_UserSupport.AwaitingReply, support.ReplyText!.Text);

            var list = await Cli(service, "tickets");
            Assert.Contains("Stuck in a wall", list, StringComparison.Ordinal);
            ticketId = int.Parse(list.Split('\t')[0].TrimStart('#'), System.Globalization.CultureInfo.InvariantCulture);
        }

        Assert.Contains("answered", await Cli(service, "reply", ticketId.ToString(System.Globalization.CultureInfo.InvariantCulture), "We", "moved", "the", "wall."), StringComparison.Ordinal);

        using var second = Begin(service);
        var again = SupportWindow.Build(second.Warden.Owner, second.Warden);
        SignInWithForm(second, "neo", "redpill1");
        second.SettleIo();
        Assert.True(again.ReplyWindow!.IsSelfActive);
        Assert.Equal("On the dock map I fell through the floor.", again.MessageText!.Text);
        Assert.Equal("We moved the wall.", again.ReplyText!.Text);
        Assert.Equal(ticketId, again.PendingReplyID);

        Assert.True(again.CloseButton!.Click());
        second.SettleIo();
        Assert.Equal(vx_UserSupport.ClosedMessage, second.MessageLine);
        Assert.False(again.ReplyWindow.IsSelfActive);
        Assert.Contains("0 ticket(s) not closed.", await Cli(service, "tickets"), StringComparison.Ordinal);
    }

    [Fact]
    public async Task The_ranking_lists_players_registered_through_the_service_in_score_order()
    {
        await using var service = await LoopbackService.StartAsync(GameRun.Secret);
        using var run = Begin(service);
        (string Login, string Nick, int Score)[] players = [("ann", "Ann", 40), ("bob", "Bob", 300), ("cat", "Cat", 120)];
        foreach (var (login, nick, score) in players)
        {
            RegisterWithForm(run, login, nick, "secret99", login + "@example.org");
            SignInWithForm(run, login, "secret99");
            SaveScore(run, login, score);
        }
        Assert.Contains("bob is now Moderator", await Cli(service, "role", "bob", "moderator"), StringComparison.OrdinalIgnoreCase);

        var board = RankingWindow.Build(run.Warden.Owner);
        board.Owner.SetSelfActive(true);
        run.SettleIo();

        var rows = board.currentList.Select(r => r.Get<vx_RankingUIPro>()!).ToList();
        Assert.Equal(["1", "2", "3"], rows.Select(r => r.RankText!.Text));
        Assert.Equal(["Bob [Moderator]", "Cat", "Ann"], rows.Select(r => r.PlayerNameText!.Text));
        Assert.Equal(["300", "120", "40"], rows.Select(r => r.ScoreText!.Text));
    }

    private static GameRun Begin(LoopbackService service)
    {
        var run = new GameRun(transport: null, host: service.BaseUrl);
        run.Start();
        run.SettleIo();
        run.Step(1, 1.1f);
        run.SettleIo();
        run.Step(2);
        return run;
    }

    private static void RegisterWithForm(GameRun run, string user, string nick, string pass, string email)
    {
        ToSignInPanel(run);
        run.Click(SignIn + "RegisterButton");
        run.Step(1, 0.5f);
        run.Type(Register + "UserNameInput", user);
        run.Type(Register + "NickNameInput", nick);
        run.Type(Register + "EmailRow/EmailInput", email);
        run.Type(Register + "PasswordInput", pass);
        run.Type(Register + "RePasswordInput", pass);
        run.Click(Register + "SignUpButton");
        run.SettleIo();
        run.Step(1, 0.5f);
        Assert.Equal("Register success!", run.MessageLine);
    }

    private static void SignInWithForm(GameRun run, string user, string pass)
    {
        ToSignInPanel(run);
        run.Type(SignIn + "UserNameInput", user);
        run.Type(SignIn + "PasswordInput", pass);
        run.Click(SignIn + "SignInButton");
        run.SettleIo();
        Assert.Equal(user, run.DataBase!.LocalUser!.LoginName);
    }

    private static void ToSignInPanel(GameRun run)
    {
        // The sign-in task waits a second before it shows the signed-in panel; let it finish first.
        run.Step(1, 1.1f);
        run.Step(1, 0.5f);
        if (run.VisiblePanel() != 0)
        {
            run.Warden.ChangePanel(0);
            run.Step(1, 0.5f);
        }
    }

    /// <summary>The statistics write a match makes at its end, signed and carrying the session token.</summary>
    private static void SaveScore(GameRun run, string login, int score)
    {
        var form = new HttpForm()
            .Add("name", login)
            .Add("hash", Vexa.Game.Account.vx_DataBaseUtils.Sign(login, GameRun.Secret))
            .Add("typ", 1)
            .Add("kills", score / 10)
            .Add("deaths", 1)
            .Add("score", score)
            .Add("token", run.DataBase!.SessionToken);
        var exchange = GameServices.Of(run.World).Http.Post(run.Settings.GetUrl(Vexa.Game.Account.vx_WardenDataBase.URLType.DataBase), form);
        run.SettleIo();
        Assert.Contains("success", exchange.Text, StringComparison.Ordinal);
    }

    private static async Task<string> Cli(LoopbackService service, params string[] args)
    {
        var configuration = new ConfigurationBuilder().AddInMemoryCollection(new Dictionary<string, string?>
        {
            ["Accounts:SecretKey"] = GameRun.Secret,
            ["ConnectionStrings:Accounts"] = $"Data Source={Path.Combine(service.Folder.Path, "accounts.db")}",
        }).Build();
        using var output = new StringWriter();
        using var errors = new StringWriter();
        var code = await OperatorCli.RunAsync(args, output, errors, configuration);
        Assert.True(code == 0, $"CLI {string.Join(' ', args)} failed: {errors}");
        return output.ToString();
    }
}
