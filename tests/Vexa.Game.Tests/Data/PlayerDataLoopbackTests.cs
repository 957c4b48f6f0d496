/*
 * Runs whole game sessions against the account service over HTTP and compares what the game
 * believes with what the service stored. Each test starts a service, registers alice by a direct
 * post, then signs her in through the real form and waits for the lobby. Results are read back
 * outside the game, through a new sign-in or the ban list script. Frames and network replies
 * advance separately, so the tests alternate Step, which moves game time, with SettleIo, which
 * lets replies arrive.
 */
using System.Globalization;
using Microsoft.Extensions.Configuration;
using Vexa.AccountService.Cli;
using Vexa.Game.Account;
using Vexa.Game.Data;
using Vexa.Game.Scenes;
using Vexa.Game.Tests.Flows;
using Vexa.Game.Tests.Loopback;

namespace Vexa.Game.Tests.Data;

/// <summary>The player data service against our real account service over loopback HTTP.</summary>
public class PlayerDataLoopbackTests
{
    private const string SignInForm = "Panels/SignInPanel/";
    private const string Password = "hunter22";

    /// <summary>
    /// Registers by a direct post with all totals at zero, so later reads show only what the test
    /// saved. The hash signs name and password joined, in that order, with the secret the service
    /// was started with; another order would give another hash.
    /// </summary>
    private static async Task RegisterAliceAsync(LoopbackService service) =>
        Assert.Equal("success", await PostAsync(service, "vx_Register.php",
            ("name", "alice"), ("nick", "Ace"), ("password", Password), ("kills", "0"), ("deaths", "0"), ("score", "0"), ("coins", "0"),
            ("email", "alice@example.org"), ("multiemail", "0"), ("emailVerification", "1"), ("uIP", "127.0.0.1"),
            ("hash", vx_DataBaseUtils.Sign("alice" + Password, GameRun.Secret))));

    /// <summary>
    /// A game run signed in as alice, sitting in the lobby. Made in the test's own body, not in an
    /// async helper, so the run's world stays the current one after the test's awaits.
    /// </summary>
    private static GameRun SignedInLobby(LoopbackService service, Action<vx_WardenDataBase>? configure = null)
    {
        // No scripted transport is passed, so requests go to the address of the running service.
        var run = new GameRun(transport: null, configure: configure, host: service.BaseUrl);
        run.Start();
        run.SettleIo();
        SignInWithForm(run);
        // The panel's message is given as the failure text, so a refused sign-in explains itself.
        Assert.True(run.DataBase!.isLogged, run.MessageLine);
        run.Step(1, 1f);
        run.Step(1, 0.5f);
        run.Click("Panels/SignedInPanel/ContinueButton");
        run.StepUntil(() => run.ActiveScene == LobbyScene.Name);
        return run;
    }

    private static void SignInWithForm(GameRun run)
    {
        run.Type(SignInForm + "UserNameInput", "alice");
        run.Type(SignInForm + "PasswordInput", Password);
        run.Click(SignInForm + "SignInButton");
        run.SettleIo();
    }

    private static async Task<string> PostAsync(LoopbackService service, string script, params (string Name, string Value)[] fields)
    {
        using var client = new HttpClient { BaseAddress = new Uri(service.BaseUrl) };
        using var content = new FormUrlEncodedContent(fields.Select(f => new KeyValuePair<string, string>(f.Name, f.Value)));
        using var reply = await client.PostAsync(script, content);
        return await reply.Content.ReadAsStringAsync();
    }

    /// <summary>What the service has stored for alice, read through a fresh sign-in as any client would.</summary>
    private static async Task<(int Kills, int Deaths, int Score, int PlayTime, int Coins)> StoredAsync(LoopbackService service)
    {
        // The reply has the same bar-separated layout that the game parses, so the positions below
        // must follow it. Coins sit at 10, after the ID and friends.
        var fields = (await PostAsync(service, "vx_Login.php", ("name", "alice"), ("password", Password))).Split('|');
        Assert.Contains("success", fields[0], StringComparison.Ordinal);
        int At(int i) => int.Parse(fields[i], CultureInfo.InvariantCulture);
        return (At(3), At(4), At(5), At(6), At(10));
    }

    [Fact]
    public async Task Statistics_coins_and_play_time_saved_in_the_lobby_are_what_the_service_stores()
    {
        await using var service = await LoopbackService.StartAsync(GameRun.Secret);
        await RegisterAliceAsync(service);
        // Ban checks in the lobby are off here, so only the saves under test are at work.
        using var run = SignedInLobby(service, s => s.BanComprobationInMid = false);
        var db = run.DataBase!;

        db.RecordTime();
        run.Step(1, 75.4f);
        // SaveData takes score, kills, deaths, while the stored tuple lists kills, deaths, score.
        db.SaveData(1500, 12, 4);
        run.SettleIo();
        // Two coin saves are made back to back before any reply can arrive, and both must count:
        // 300 + 45 - 100 = 245.
        db.SaveNewCoins(300);
        db.SaveNewCoins(45);
        run.SettleIo();
        run.SettleIo();
        Assert.True(db.SubtractCoins(100));
        // The clock moved by 75.4 seconds since RecordTime, so 75 are saved.
        db.StopAndSaveTime();
        run.SettleIo();

        // The service and the local record are compared with the same numbers, so a change made on
        // one side alone fails.
        Assert.Equal((12, 4, 1500, 75, 245), await StoredAsync(service));
        Assert.Equal((12, 4, 1500, 75, 245), (db.LocalUser!.Kills, db.LocalUser.Deaths, db.LocalUser.Score, db.LocalUser.PlayTime, db.LocalUser.Coins));
        Assert.Equal(0, db.TasksRunning);
        Assert.Equal(0, db.PendingCoinWrites);
    }

    [Fact]
    public async Task An_operator_ban_sends_the_lobby_back_to_sign_in_within_one_check_period_where_the_notice_shows()
    {
        await using var service = await LoopbackService.StartAsync(GameRun.Secret);
        await RegisterAliceAsync(service);
        // The ban check keeps its default setting here, because it is what must notice the ban.
        using var run = SignedInLobby(service);
        var period = run.Settings.CheckBanEach;

        // A few quiet periods first: the checks run and find nothing.
        for (var i = 0; i < 2 * period; i++)
        {
            run.Step(1, 1f);
            run.SettleIo();
        }
        Assert.Equal(LobbyScene.Name, run.ActiveScene);

        // Points the operator command at the same database file the service uses, so the ban
        // reaches the service without passing through the game.
        var configuration = new ConfigurationBuilder().AddInMemoryCollection(new Dictionary<string, string?>
        {
            ["ConnectionStrings:Accounts"] = $"Data Source={Path.Combine(service.Folder.Path, "accounts.db")}",
        }).Build();
        using var output = new StringWriter();
        using var errors = new StringWriter();
        Assert.Equal(0, await OperatorCli.RunAsync(["ban", "--name", "alice", "--reason", "wall hacks", "--by", "Mod"], output, errors, configuration));

        // The limit is measured in game time, since that is what the check period counts.
        var bannedAt = run.World.Clock.TimeAsDouble;
        while (run.ActiveScene != SignInScene.Name)
        {
            // Also ends the loop: if the scene never changes, the time passes the period and the
            // test fails instead of hanging.
            Assert.True(run.World.Clock.TimeAsDouble - bannedAt <= period, "Still in the lobby a whole check period after the ban");
            // Quarter-second steps find the change close to when it happens; steps of a whole
            // period could overshoot the limit.
            run.Step(1, 0.25f);
            run.SettleIo();
        }
        // Leaving the lobby does not sign the user out by itself.
        Assert.True(run.DataBase!.isLogged);

        run.SettleIo();
        run.Step(1, 1.1f);
        run.SettleIo();
        // The ban notice, with its reason and the operator's name, is checked after she tries to
        // sign in again.
        SignInWithForm(run);
        Assert.True(run.Object("BanSystem/BannedUI").IsSelfActive);
        Assert.Equal(string.Format(CultureInfo.InvariantCulture, Vexa.Template.vx_BanSystem.BannedFormat, "wall hacks", "Mod"), run.Label("BanSystem/BannedUI/BannedText"));
    }

    /// <summary>
    /// The ban starts in the game this time. The scene shows that the game reacted, and the ban
    /// list, asked directly, shows that the service stored it.
    /// </summary>
    [Fact]
    public async Task A_self_ban_is_stored_and_the_game_goes_back_to_sign_in()
    {
        await using var service = await LoopbackService.StartAsync(GameRun.Secret);
        await RegisterAliceAsync(service);
        using var run = SignedInLobby(service, s => s.BanComprobationInMid = false);
        run.DataBase!.BanLocalUser("speed hack detected");
        run.SettleIo();
        run.Step(1);
        Assert.Equal(SignInScene.Name, run.ActiveScene);

        var list = await PostAsync(service, "vx_BanList.php", ("typ", "1"), ("name", "alice"));
        Assert.Equal("yes", list);
    }
}
