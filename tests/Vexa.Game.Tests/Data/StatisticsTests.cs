/*
 * Checks how match results are added to the local record and sent as totals. SaveData changes the
 * record at once, then starts one request; results that arrive while it is in flight are only
 * added, and a single follow-up request carries them. Held replies keep a request open so this
 * overlap can be watched. The tests also check that isSavingData and TasksRunning are released
 * after success, failure or a stop, because a flag left set would block later saves.
 */
using Vexa.Engine.Logging;
using Vexa.Game.Data;

namespace Vexa.Game.Tests.Data;

public class StatisticsTests
{
    /// <summary>
    /// Builds the expected fields in the order sent. Only the three totals vary; name, typ, hash
    /// and token stay the same for alice in all these tests.
    /// </summary>
    private static (string, string)[] Sent(string kills, string deaths, string score) =>
        [("kills", kills), ("deaths", deaths), ("score", score), ("name", "alice"), ("typ", "1"), ("hash", "0b41ba553c85c4c2ff5b1719a8f07125"), ("token", PlayerDataRun.Token)];

    [Fact]
    public void A_match_result_is_added_to_the_record_and_the_totals_are_sent()
    {
        using var run = new PlayerDataRun();
        run.Peer.Reply("vx_DataBase", "success");
        var updates = new List<LoginUserInfo?>();
        vx_DataBase.OnUpdateData += updates.Add;

        // The arguments are score, kills, deaths: 100 + 10 = 110, 5 + 2 = 7 and 3 + 1 = 4. Totals
        // are sent, not the amounts added.
        var task = run.DataBase.SaveData(10, 2, 1);
        Assert.NotNull(task);
        // The flag and the count are already set before any frame has run, which is what lets a
        // second call in the same frame see the save.
        Assert.True(run.DataBase.isSavingData);
        Assert.Equal(1, run.DataBase.TasksRunning);
        run.Settle();

        Assert.Equal(Sent("7", "4", "110"), run.LastFieldsTo("vx_DataBase"));
        Assert.True(task.IsDone);
        Assert.True(run.Log.Has(LogLevel.Info, vx_DataBase.StatisticsSavedLine));
        Assert.Equal([run.User], updates);
        Assert.False(run.DataBase.isSavingData);
        Assert.Equal(0, run.DataBase.TasksRunning);
    }

    [Fact]
    public void SaveData_without_amounts_sends_the_record_as_it_is()
    {
        using var run = new PlayerDataRun();
        run.Peer.Reply("vx_DataBase", "success");
        run.DataBase.SaveData();
        run.Settle();
        Assert.Equal(Sent("5", "3", "100"), run.LastFieldsTo("vx_DataBase"));
    }

    [Fact]
    public void A_save_asked_for_while_one_is_in_flight_sends_nothing_then_goes_out_once_the_first_ends()
    {
        using var run = new PlayerDataRun();
        // The reply is held back so that the first save is still open when the next two are asked
        // for.
        var first = run.Peer.Transport.Hold(200, "success");
        run.DataBase.SaveData(10, 2, 1);
        run.Run.Step(2);

        var second = run.DataBase.SaveData(5, 1, 0);
        var third = run.DataBase.SaveData(5, 0, 1);
        // Both later tasks end at once, as they only add to the record and leave the sending to
        // the first.
        Assert.True(second!.IsDone);
        Assert.True(third!.IsDone);
        run.Run.Step(2);
        Assert.Single(run.Peer.SentTo("vx_DataBase"));
        Assert.Equal(1, run.DataBase.TasksRunning);
        // From 110, 7 and 4 the second call gives 115, 8 and 4, and the third gives 120, 8 and 5.
        Assert.Equal((120, 8, 5), (run.User.Score, run.User.Kills, run.User.Deaths));

        // Queued before the release, because the follow-up request starts while Settle is running
        // and needs an answer then.
        run.Peer.Reply("vx_DataBase", "success");
        first.Release();
        run.Settle();

        var sent = run.Peer.SentTo("vx_DataBase").Select(Flows.ScriptedPeer.Fields).ToList();
        // Three calls make two requests: the first has the totals from when it started, the second
        // has everything added since.
        Assert.Equal(2, sent.Count);
        Assert.Equal(Sent("7", "4", "110"), sent[0]);
        Assert.Equal(Sent("8", "5", "120"), sent[1]);
        Assert.False(run.DataBase.isSavingData);
        Assert.Equal(0, run.DataBase.TasksRunning);
    }

    /// <summary>
    /// The failed save leaves 110, 7 and 4 in the record. Adding 1 to each gives 111, 8 and 5, so
    /// the next success also delivers the lost result.
    /// </summary>
    [Fact]
    public void After_a_failed_save_the_totals_stay_in_the_record_and_go_out_with_the_next()
    {
        using var run = new PlayerDataRun();
        run.Peer.Fail("vx_DataBase", "Cannot connect");
        run.DataBase.SaveData(10, 2, 1);
        run.Settle();
        Assert.Contains(run.Log.Sink.Lines, l => l.Level == LogLevel.Error);
        Assert.False(run.DataBase.isSavingData);

        run.Peer.Reply("vx_DataBase", "success");
        run.DataBase.SaveData(1, 1, 1);
        run.Settle();
        Assert.Equal(Sent("8", "5", "111"), run.LastFieldsTo("vx_DataBase"));
    }

    /// <summary>
    /// The marker is case-sensitive, so "Success" does not count. Status 200 alone proves nothing
    /// either: the body decides.
    /// </summary>
    [Theory]
    [InlineData("Success", 200)]
    [InlineData("8", 200)]
    [InlineData("<html>oops</html>", 200)]
    public void A_reply_without_the_marker_is_logged_and_fires_nothing(string body, int status)
    {
        using var run = new PlayerDataRun();
        run.Peer.Reply("vx_DataBase", body, status);
        var fired = 0;
        vx_DataBase.OnUpdateData += _ => fired++;
        run.DataBase.SaveData();
        run.Settle();
        Assert.True(run.Log.Has(LogLevel.Info, body));
        Assert.Equal(0, fired);
    }

    /// <summary>
    /// The body holds the marker, yet status 500 wins and the body is not taken as success.
    /// </summary>
    [Fact]
    public void An_http_error_counts_as_a_failed_save()
    {
        using var run = new PlayerDataRun();
        run.Peer.Reply("vx_DataBase", "success", status: 500);
        var fired = 0;
        vx_DataBase.OnUpdateData += _ => fired++;
        run.DataBase.SaveData();
        run.Settle();
        Assert.True(run.Log.Has(LogLevel.Error, "HTTP 500 Error"));
        Assert.Equal(0, fired);
    }

    /// <summary>
    /// The cases are a guest, nobody at all, and a user record that was set without going through
    /// OnLogin. The last shows that having a record is not enough to save.
    /// </summary>
    [Theory]
    [InlineData(true, false)]
    [InlineData(false, false)]
    [InlineData(false, true)]
    public void A_guest_or_a_run_without_sign_in_sends_nothing_and_touches_no_record(bool guest, bool userWithoutLogin)
    {
        using var run = new PlayerDataRun(signIn: false);
        run.DataBase.isGuest = guest;
        if (userWithoutLogin)
        {
            run.DataBase.LocalUser = run.User;
        }
        run.DataBase.SaveData();
        // No task is made at all, unlike a call during a running save, which returns a finished
        // one.
        Assert.Null(run.DataBase.SaveData(10, 2, 1));
        run.Settle();
        Assert.Empty(run.Sent);
        Assert.Equal((100, 5, 3), (run.User.Score, run.User.Kills, run.User.Deaths));
        Assert.Equal(0, run.DataBase.TasksRunning);
    }

    [Fact]
    public void Saves_stopped_half_way_release_their_flags_so_later_saves_still_go_out()
    {
        using var run = new PlayerDataRun();
        // Both replies are held so that each kind of save is stopped while it waits.
        var statistics = run.Peer.Transport.Hold(200, "success");
        var playTime = run.Peer.Transport.Hold(200, "successpt");
        run.DataBase.SaveData();
        run.DataBase.StartTask(run.DataBase.SetPlayTime(30));
        Assert.Equal(2, run.DataBase.TasksRunning);

        run.DataBase.StopAllTasks();
        run.Run.Step();
        // Stopping must clear the flag too; otherwise the next SaveData would wait for a request
        // that nobody is following.
        Assert.False(run.DataBase.isSavingData);
        Assert.Equal(0, run.DataBase.TasksRunning);

        // The replies still come, to tasks that no longer wait for them.
        statistics.Release();
        playTime.Release();
        run.Settle();
        // The late "successpt" reply must not add its 30 seconds, since its task was stopped.
        Assert.Equal(3500, run.User.PlayTime);

        run.Peer.Reply("vx_DataBase", "success");
        run.DataBase.SaveData(1, 1, 1);
        run.Settle();
        // The two stopped requests had already been sent, so the new save is the third.
        Assert.Equal(3, run.Peer.SentTo("vx_DataBase").Count);
        Assert.True(run.Log.Has(LogLevel.Info, vx_DataBase.StatisticsSavedLine));
    }
}
