/*
 * Follows play time from the frame clock to the stored total. RecordTime notes a start,
 * StopAndSaveTime works out the whole seconds since then and sends them, and the user's total
 * grows only when the reply holds the "successpt" marker. Most tests move the clock with ClockTo,
 * then call Settle so the request is answered and handled before anything is checked. Others start
 * SetPlayTime directly, or call ElapsedWholeSeconds without a run.
 */
using Vexa.Engine.Logging;
using Vexa.Game.Data;

namespace Vexa.Game.Tests.Data;

public class PlayTimeTests
{
    /// <summary>Moves the frame clock to <paramref name="time"/> seconds.</summary>
    private static void ClockTo(PlayerDataRun run, double time) =>
        run.Run.Step(1, (float)(time - run.Run.World.Clock.TimeAsDouble));

    [Fact]
    public void A_stretch_is_sent_in_whole_seconds_signed_with_the_token_last_and_added_when_confirmed()
    {
        using var run = new PlayerDataRun();
        run.Peer.Reply("vx_DataBase", "successpt");
        var updates = new List<LoginUserInfo?>();
        vx_DataBase.OnUpdateData += updates.Add;

        ClockTo(run, 100.0);
        run.DataBase.RecordTime();
        Assert.True(run.Log.Has(LogLevel.Info, "Start track play time on : 100"));
        // 225.9 - 100.0 is 125.9, which is floored to the 125 seconds sent.
        ClockTo(run, 225.9);
        run.DataBase.StopAndSaveTime();
        Assert.Equal(1, run.DataBase.TasksRunning);
        Assert.True(run.DataBase.IsRunningTask);
        // The request has started but has no answer yet, so the total must still be the old one.
        Assert.Equal(3500, run.User.PlayTime);
        run.Settle();

        // Order matters here, since the lists are compared item by item: the amount comes first
        // and the token last.
        Assert.Equal(
            [("playTime", "125"), ("name", "alice"), ("typ", "3"), ("hash", "0b41ba553c85c4c2ff5b1719a8f07125"), ("token", PlayerDataRun.Token)],
            run.LastFieldsTo("vx_DataBase"));
        Assert.Equal("/game/vx_DataBase.php", run.Peer.SentTo("vx_DataBase")[^1].Url.AbsolutePath);
        Assert.Equal(3625, run.User.PlayTime);
        // 3500 + 125 is 3625 seconds, or one hour and 25 seconds; the log line leaves out the
        // seconds.
        Assert.True(run.Log.Has(LogLevel.Info, "Save Time: 125 Total Play Time: 01h:00m"));
        Assert.Equal([run.User], updates);
        Assert.Equal(0, run.DataBase.TasksRunning);
    }

    /// <summary>
    /// Saving does not move the start, so the second save covers 100 to 220 and sends 120, not 60.
    /// The total therefore rises by 60 + 120 = 180.
    /// </summary>
    [Fact]
    public void Each_save_measures_from_the_last_start_so_a_second_save_sends_the_whole_time_again()
    {
        using var run = new PlayerDataRun();
        run.Peer.Default("vx_DataBase", "successpt");
        ClockTo(run, 100.0);
        run.DataBase.RecordTime();
        ClockTo(run, 160.0);
        run.DataBase.StopAndSaveTime();
        run.Settle();
        ClockTo(run, 220.0);
        run.DataBase.StopAndSaveTime();
        run.Settle();

        var sent = run.Peer.SentTo("vx_DataBase").Select(r => Flows.ScriptedPeer.Fields(r)[0].Value);
        Assert.Equal(["60", "120"], sent);
        Assert.Equal(3500 + 180, run.User.PlayTime);
    }

    /// <summary>
    /// 90,000 seconds are 25 hours. The log shows only the hour within the day, 01h, while the
    /// stored total keeps the full value. The reply also shows that the marker may follow other
    /// text.
    /// </summary>
    [Fact]
    public void A_total_past_a_day_is_logged_as_hours_of_the_day()
    {
        using var run = new PlayerDataRun();
        run.User.PlayTime = 89_000;
        run.Peer.Reply("vx_DataBase", "ok successpt");
        run.DataBase.StartTask(run.DataBase.SetPlayTime(1000));
        run.Settle();
        Assert.Equal(90_000, run.User.PlayTime);
        Assert.True(run.Log.Has(LogLevel.Info, "Save Time: 1000 Total Play Time: 01h:00m"));
    }

    /// <summary>
    /// The marker must be present in full and in lower case: "success" lacks its last two letters
    /// and "SUCCESSPT" differs in case. Even an empty body is logged as a line.
    /// </summary>
    [Theory]
    [InlineData("success", LogLevel.Info, "success")]
    [InlineData("SUCCESSPT", LogLevel.Info, "SUCCESSPT")]
    [InlineData("", LogLevel.Info, "")]
    public void A_reply_without_the_play_time_marker_is_logged_and_changes_nothing(string body, LogLevel level, string line)
    {
        using var run = new PlayerDataRun();
        run.Peer.Reply("vx_DataBase", body);
        var fired = 0;
        vx_DataBase.OnUpdateData += _ => fired++;
        run.DataBase.StartTask(run.DataBase.SetPlayTime(60));
        run.Settle();
        Assert.Equal(3500, run.User.PlayTime);
        Assert.True(run.Log.Has(level, line));
        Assert.Equal(0, fired);
        Assert.Equal(0, run.DataBase.TasksRunning);
    }

    /// <summary>
    /// The 60 seconds are not kept for a retry, but the task count must still return to zero.
    /// </summary>
    [Fact]
    public void A_transport_failure_is_logged_as_an_error_and_the_stretch_is_lost()
    {
        using var run = new PlayerDataRun();
        run.Peer.Fail("vx_DataBase");
        run.DataBase.StartTask(run.DataBase.SetPlayTime(60));
        run.Settle();
        Assert.Equal(3500, run.User.PlayTime);
        Assert.Contains(run.Log.Sink.Lines, l => l.Level == LogLevel.Error);
        Assert.Equal(0, run.DataBase.TasksRunning);
    }

    /// <summary>
    /// Each case lacks one thing a save needs: a recorded start, an account that is not a guest, or
    /// a user at all.
    /// </summary>
    [Theory]
    [InlineData("signed in, tracking never started")]
    [InlineData("guest")]
    [InlineData("nobody signed in")]
    public void Nothing_is_sent_before_tracking_starts_for_a_guest_or_without_a_user(string who)
    {
        using var run = new PlayerDataRun(signIn: who.StartsWith("signed in", StringComparison.Ordinal));
        run.DataBase.isGuest = who == "guest";
        ClockTo(run, 50.0);
        // The signed-in case skips RecordTime on purpose, because the missing start is what it
        // tests.
        if (!who.StartsWith("signed in", StringComparison.Ordinal))
        {
            // The start is recorded for anyone; only the save needs an account.
            run.DataBase.RecordTime();
            Assert.Equal(50f, run.DataBase.StartPlayTime);
        }
        ClockTo(run, 80.0);
        run.DataBase.StopAndSaveTime();
        run.Settle();
        Assert.Empty(run.Peer.SentTo("vx_DataBase"));
        Assert.Equal(0, run.DataBase.TasksRunning);
    }

    /// <summary>
    /// A clock that stands still or runs backwards gives 0, and a difference beyond the int range
    /// stops at int.MaxValue. The case starting at 16,777,216 (2 to the 24th) lies where
    /// neighbouring floats are 2 apart, and its difference of 4 is still exact.
    /// </summary>
    [Theory]
    [InlineData(225.9f, 100f, 125)]
    [InlineData(100.99f, 100f, 0)]
    [InlineData(100f, 100f, 0)]
    [InlineData(99f, 100f, 0)]
    [InlineData(16_777_220f, 16_777_216f, 4)]
    [InlineData(3.0e10f, 1f, int.MaxValue)]
    public void Elapsed_time_is_the_floor_of_the_32_bit_clock_difference_kept_within_a_save(float now, float start, int seconds) =>
        Assert.Equal(seconds, vx_DataBase.ElapsedWholeSeconds(now, start));

    /// <summary>
    /// Near one million, neighbouring floats are 0.0625 apart, so both clock values are held
    /// exactly and the difference of 90.5 floors to 90.
    /// </summary>
    [Fact]
    public void Late_in_a_long_run_the_float_clock_still_gives_the_stretch_within_its_resolution()
    {
        using var run = new PlayerDataRun();
        run.Peer.Reply("vx_DataBase", "successpt");
        ClockTo(run, 1_000_000.25);
        run.DataBase.RecordTime();
        ClockTo(run, 1_000_090.75);
        run.DataBase.StopAndSaveTime();
        run.Settle();
        Assert.Equal("90", run.LastFieldsTo("vx_DataBase")[0].Value);
    }
}
