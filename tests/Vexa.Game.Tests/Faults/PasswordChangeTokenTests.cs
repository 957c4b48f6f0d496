/*
 * Changes a password through the panel and checks which session token the game holds afterwards.
 * One test runs against a loopback service and proves the new token by a save that succeeds. The
 * other serves replies without a usable token through FaultGame and expects the old token, a
 * warning and a released screen.
 */
using Vexa.Engine.Logging;
using Vexa.Game.Data;
using Vexa.Game.Tests.Flows;
using Vexa.Game.Tests.Loopback;

namespace Vexa.Game.Tests.Faults;

/// <summary>
/// A password change ends every session of the account. The game must go on with the token the
/// reply brings, or its saves afterwards are refused and the player's progress is lost.
/// </summary>
public class PasswordChangeTokenTests
{
    private const string Change = "Panels/ChangePasswordPanel/";

    /// <summary>
    /// Needs a signed-in player, whose panel holds the button. It returns once the change is
    /// requested, so callers must settle before they look at the outcome.
    /// </summary>
    private static void ChangePassword(GameRun run, string current, string next)
    {
        run.Click("Panels/SignedInPanel/ChangePasswordButton");
        run.Step(1, 0.5f);
        run.Type(Change + "CurrentPassInput", current);
        run.Type(Change + "NewPassInput", next);
        run.Type(Change + "ReNewPassInput", next);
        run.Click(Change + "ChangeButton");
    }

    [Fact]
    public async Task Statistics_saved_after_a_password_change_reach_the_real_service()
    {
        await using var service = await LoopbackService.StartAsync(GameRun.Secret);
        using var log = new LogCapture();
        using var run = new GameRun(host: service.BaseUrl);
        run.Start();
        run.SettleIo();
        run.SettleStartUp();
        run.Warden.SinUp("alice", "Ace", "hunter22", "alice@example.org");
        run.SettleIo();
        run.Warden.Login("alice", "hunter22");
        run.SettleIo();
        run.Step(1, 1f);
        run.Step(1, 0.5f);
        // Read before the change, so the comparison below can show that the token was replaced.
        var before = run.DataBase!.SessionToken;

        ChangePassword(run, "hunter22", "better33");
        run.SettleIo();
        run.Step(1, 0.5f);
        Assert.Equal("your password has been changed successfully.", run.MessageLine);
        Assert.NotEqual(before, run.DataBase.SessionToken);

        run.DataBase.SaveData(score: 50, kills: 2, deaths: 1);
        run.SettleIo();

        // The log line shows that the save was accepted; on failure the captured messages are
        // printed instead of a bare false.
        Assert.True(log.Has(LogLevel.Info, vx_DataBase.StatisticsSavedLine), string.Join("\n", log.Messages));
    }

    /// <summary>
    /// The token field is missing in the first case, empty in the second and a single space in the
    /// third.
    /// </summary>
    [Theory]
    [InlineData("success")]
    [InlineData("success|")]
    [InlineData("success| ")]
    public void A_change_reply_cut_before_the_token_keeps_the_old_one_and_says_so(string cut)
    {
        using var game = new FaultGame();
        game.Start();
        game.Run.Warden.Login("alice", "hunter22");
        game.Settle();
        // FaultGame has no default reply for this script and would answer 404, so the cut body has
        // to be set before the change is sent.
        game.Healthy("vx_ChangePassword", cut);

        ChangePassword(game.Run, "hunter22", "better33");
        game.Settle();

        Assert.Equal("tok-123", game.Run.DataBase!.SessionToken);
        Assert.True(game.Log.Has(LogLevel.Warning, "The password change reply carries no new session token; saves need a new sign-in."));
        Assert.False(game.Run.Warden.isRequesting);
        Assert.False(game.Run.Warden.LoadingUI!.IsSelfActive);
    }
}
