/*
 * Checks what the lobby shows of the player data: the profile panel with the account figures, the
 * header with the device coins and the developer menu that triggers the service's operations.
 * InLobby prepares the user and the menu switch, then loads the scene. The tests save through
 * vx_DataBase or click buttons, call Settle and read the labels, mostly through Shown.
 */
using Vexa.Game.Data;
using Vexa.Game.Scenes;
using Vexa.Template;

namespace Vexa.Game.Tests.Data;

public class LobbyPlayerDataTests
{
    private const string Profile = "Profile/";
    private const string Menu = "DeveloperMenu/";

    private static PlayerDataRun InLobby(bool signIn = true, bool developerMenu = false)
    {
        // The ban check is off so that stepping the clock sends no periodic requests among those
        // the tests cause.
        var run = new PlayerDataRun(signIn, s => s.BanComprobationInMid = false);
        run.DataBase.isGuest = !signIn;
        // Allowed is static and is set before the load, because the lobby is built with or without
        // the menu. Writing it here also overrides a value left by another test.
        DeveloperMenu.Allowed = developerMenu;
        run.Run.World.Scenes.Load(LobbyScene.Name);
        run.Run.Step();
        return run;
    }

    private static (string, string, string, string, string) Shown(PlayerDataRun run) =>
        (run.Run.Label(Profile + "KillsRow/Value"), run.Run.Label(Profile + "DeathsRow/Value"), run.Run.Label(Profile + "ScoreRow/Value"),
         run.Run.Label(Profile + "AccountCoinsRow/Value"), run.Run.Label(Profile + "PlayTimeRow/Value"));

    [Fact]
    public void The_profile_shows_the_account_and_follows_each_confirmed_save()
    {
        using var run = InLobby();
        Assert.Equal(("5", "3", "100", "200", "00h:58m"), Shown(run));
        Assert.Equal(string.Empty, run.Run.Label(Profile + "Note"));

        run.Peer.Reply("vx_DataBase", "save").Reply("vx_DataBase", "success");
        run.DataBase.SaveNewCoins(50);
        run.DataBase.SaveData(10, 2, 1);
        run.Settle();
        // The sums are 5 + 2, 3 + 1, 100 + 10 and 200 + 50. The header stays at 100 because it
        // shows the device balance, not the account's.
        Assert.Equal(("7", "4", "110", "250", "00h:58m"), Shown(run));
        Assert.Equal("100", run.Run.Label("Header/CoinsRow/CoinsText"));
    }

    [Fact]
    public void A_hidden_profile_stops_listening_and_catches_up_when_shown_again()
    {
        using var run = InLobby();
        run.Run.Object("Profile").SetSelfActive(false);
        run.Peer.Reply("vx_DataBase", "save");
        run.DataBase.SaveNewCoins(50);
        run.Settle();
        // The save is confirmed, yet the label keeps 200 until the panel is shown again, which
        // refreshes it without a further step.
        Assert.Equal("200", run.Run.Label(Profile + "AccountCoinsRow/Value"));

        run.Run.Object("Profile").SetSelfActive(true);
        Assert.Equal("250", run.Run.Label(Profile + "AccountCoinsRow/Value"));
    }

    [Fact]
    public void A_guest_sees_no_account_figures()
    {
        using var run = InLobby(signIn: false);
        Assert.Equal(("-", "-", "-", "-", "-"), Shown(run));
        Assert.Equal(ProfilePanel.GuestNote, run.Run.Label(Profile + "Note"));
    }

    [Fact]
    public void The_developer_menu_is_not_there_unless_the_run_allows_it()
    {
        using var run = InLobby();
        Assert.Throws<InvalidOperationException>(() => run.Run.Object("DeveloperButton"));
        Assert.Null(run.Run.World.FindFirst<DeveloperMenu>(includeInactive: true));
    }

    [Fact]
    public void The_developer_menu_runs_the_operations_of_the_player_data_service()
    {
        using var run = InLobby(developerMenu: true);
        Assert.False(run.Run.Object("DeveloperMenu").IsSelfActive);
        run.Run.Click("DeveloperButton");
        Assert.True(run.Run.Object("DeveloperMenu").IsSelfActive);
        // One reply holding save, success and successpt confirms coin writes, match saves and play
        // time alike.
        run.Peer.Default("vx_DataBase", "save success successpt");

        run.Run.Click(Menu + "AddCoinsButton");
        run.Settle();
        run.Run.Click(Menu + "PayCoinsButton");
        run.Settle();
        run.Run.Click(Menu + "SaveMatchButton");
        run.Settle();
        run.Run.Click(Menu + "RecordTimeButton");
        run.Run.Step(1, 120f);
        run.Run.Click(Menu + "StopTimeButton");
        run.Settle();
        // Adding and then paying coins nets 25, and the 120 s recorded take the play time from 58
        // minutes to one hour.
        Assert.Equal(("7", "4", "200", "225", "01h:00m"), Shown(run));

        GameSettings.VirtualCoins.CoinScoreValue = 100;
        run.Run.Click(Menu + "EndMatchButton");
        run.Settle();
        // The match earns 5 coins, which go on top of the initial 100 of the device balance.
        Assert.Equal("105", run.Run.Label("Header/CoinsRow/CoinsText"));
        Assert.Equal("12", run.Run.Label(Profile + "KillsRow/Value"));

        run.Peer.Reply("vx_Ban", "success");
        run.Run.Click(Menu + "SelfBanButton");
        run.Settle();
        Assert.Equal(SignInScene.Name, run.Run.ActiveScene);
    }
}
