/*
 * Checks what EndOfMatchSummary.Apply does with a finished match: it turns the score into coins
 * stored on the device and, for a signed-in user, starts saving the statistics and the play time.
 * EarnedCoins does the conversion and is also tested by itself.
 */
using Vexa.Engine.Logging;
using Vexa.Game.Data;
using Vexa.Template;

namespace Vexa.Game.Tests.Data;

public class EndOfMatchSummaryTests
{
    [Fact]
    public void The_match_credits_its_coins_saves_the_statistics_and_the_play_time()
    {
        using var run = new PlayerDataRun(configure: s => s.BanComprobationInMid = false);
        run.Peer.Reply("vx_DataBase", "success").Reply("vx_DataBase", "successpt");
        GameSettings.VirtualCoins.CoinScoreValue = 100;
        run.Run.Step(1, 30f);
        // Recording starts here, so the 30 s before it are not counted, and 95.5 s is sent as 95.
        run.DataBase.RecordTime();
        run.Run.Step(1, 95.5f);

        var save = EndOfMatchSummary.Apply("Ace", 1250, 7, 2);
        Assert.NotNull(save);
        run.Settle();

        // 1250 / 100 gives 12 whole coins on top of the initial 100. The middle part of the key is
        // empty because no lobby name is set.
        Assert.Equal(100 + 12, run.Run.Preferences.GetInt("Ace..vexa.coins", 0));
        var sent = run.Peer.SentTo("vx_DataBase").Select(Flows.ScriptedPeer.Fields).ToList();
        Assert.Equal(("score", "1350"), sent[0][2]);
        Assert.Equal(("playTime", "95"), sent[1][0]);
        Assert.Equal((1350, 12, 5, 3595), (run.User.Score, run.User.Kills, run.User.Deaths, run.User.PlayTime));
    }

    [Fact]
    public void A_guest_gets_the_coins_on_the_device_and_nothing_is_sent()
    {
        using var run = new PlayerDataRun(signIn: false);
        run.DataBase.isGuest = true;
        GameSettings.VirtualCoins.CoinScoreValue = 50;
        Assert.Null(EndOfMatchSummary.Apply("Guest1234", 120, 1, 1));
        run.Settle();
        Assert.Equal(102, run.Run.Preferences.GetInt("Guest1234..vexa.coins", 0));
        Assert.Empty(run.Sent);
    }

    /// <summary>
    /// 250 / 100 is cut down to 2, and -500 gives 0 without a warning; a unit value of 0 or less
    /// gives 0 with one.
    /// </summary>
    [Theory]
    [InlineData(99, 100, 0)]
    [InlineData(250, 100, 2)]
    [InlineData(-500, 100, 0)]
    [InlineData(500, 0, 0)]
    [InlineData(500, -5, 0)]
    public void Coins_are_whole_score_units_and_never_negative(int score, int value, int coins)
    {
        using var log = new LogCapture();
        Assert.Equal(coins, EndOfMatchSummary.EarnedCoins(score, value));
        Assert.Equal(value <= 0, log.Sink.Lines.Any(l => l.Level == LogLevel.Warning));
    }
}
