/*
 * Checks how the player data service acts on bans through three requests: the periodic check, the
 * user look-up and the self-ban. Most tests start in the lobby, script a reply, advance game time
 * or call the service, then let Settle finish the requests before looking at the results. Being
 * sent back shows up as a load of the scene with index 0, which is why the loads are recorded.
 * Steps are given as a count and seconds per step, and the periodic check falls due every 10
 * seconds of game time after a sign-in.
 */
using Vexa.Engine.Logging;
using Vexa.Game.Data;
using Vexa.Game.Scenes;
using Vexa.Game.Tests.Flows;

namespace Vexa.Game.Tests.Data;

public class BanTests
{
    /// <summary>A signed-in run sitting in the lobby, counting every load of the first scene.</summary>
    private static (PlayerDataRun Run, List<int> FirstSceneLoads) InLobby(Action<Vexa.Game.Account.Service.vx_WardenDataBase>? configure = null)
    {
        var run = new PlayerDataRun(configure: configure);
        run.Run.World.Scenes.Load(LobbyScene.Name);
        var loads = new List<int>();
        // Subscribed after the lobby has been loaded, so that load is not recorded and the list
        // starts empty.
        run.Run.World.Scenes.SceneLoaded += s => loads.Add(s.Index);
        return (run, loads);
    }

    /// <summary>From now on the service answers "yes" to every check of one user; the sign-in scene's whole-list request still gets its usual reply.</summary>
    private static void BannedFromNowOn(PlayerDataRun run)
    {
        // The old handler is kept in a local because the new one passes other requests on to it.
        // Reading the property inside the lambda would make the handler call itself without end.
        var usual = run.Peer.Transport.Fallback;
        run.Peer.Transport.Fallback = request =>
            request.Url.AbsolutePath.EndsWith("/vx_BanList.php", StringComparison.Ordinal) && ScriptedPeer.Fields(request)[0] == ("typ", "1")
                ? new Vexa.Engine.Http.TransportReply(200, "OK", "yes"u8.ToArray(), "text/plain")
                : usual(request);
    }

    private static bool HasErrorWith(PlayerDataRun run, string text) =>
        run.Log.Sink.Lines.Any(l => l.Level == LogLevel.Error && l.Text.Contains(text, StringComparison.Ordinal));

    /// <summary>
    /// Counts only requests whose first field is typ 1. The sign-in scene asks the same script for
    /// the whole list, and that request would otherwise raise the count.
    /// </summary>
    private static int ChecksSent(PlayerDataRun run) =>
        run.Peer.SentTo("vx_BanList").Count(r => ScriptedPeer.Fields(r)[0] == ("typ", "1"));

    [Fact]
    public void The_periodic_check_asks_for_the_signed_in_user_every_period_and_a_yes_sends_the_game_back()
    {
        var (run, loads) = InLobby();
        using var _ = run;
        run.Peer.Reply("vx_BanList", "no");
        // At 9.9 seconds the check is not yet due; the next 0.1 completes the period of 10.
        run.Run.Step(1, 9.9f);
        Assert.Equal(0, ChecksSent(run));
        run.Run.Step(1, 0.1f);
        run.Settle();
        Assert.Equal(1, ChecksSent(run));
        Assert.Equal([("typ", "1"), ("name", "alice")], run.LastFieldsTo("vx_BanList"));
        Assert.Empty(loads);

        BannedFromNowOn(run);
        run.Run.Step(1, 10f);
        run.Settle();
        Assert.True(run.Log.Has(LogLevel.Info, "You're banned"));
        Assert.Equal([0], loads);
        Assert.Equal(SignInScene.Name, run.Run.ActiveScene);
        // A ban loads the first scene but does not sign the user out: the service instance, the
        // signed-in flag and the user record all survive the load, so the schedule goes on.
        Assert.Same(run.DataBase, vx_DataBase.Instance);
        Assert.True(run.DataBase.isLogged);
        Assert.Same(run.User, run.DataBase.LocalUser);

        // Still banned: the next period checks again and loads the first scene again.
        run.Run.Step(1, 10f);
        run.Settle();
        Assert.Equal(3, ChecksSent(run));
        Assert.Equal([0, 0], loads);
    }

    /// <summary>
    /// The match is case-sensitive, so "YES" does not count as a ban, and neither does an empty
    /// reply or an error page.
    /// </summary>
    [Theory]
    [InlineData("YES")]
    [InlineData("")]
    [InlineData("<html>500</html>")]
    public void A_reply_without_yes_changes_nothing(string body)
    {
        var (run, loads) = InLobby();
        using var _ = run;
        run.Peer.Reply("vx_BanList", body);
        run.Run.Step(1, 10f);
        run.Settle();
        Assert.Empty(loads);
        Assert.Equal(LobbyScene.Name, run.Run.ActiveScene);
        // An answered check keeps the schedule alive whatever its text; only a failed request ends
        // it.
        Assert.True(run.DataBase.HasPendingCall(vx_DataBase.BanCheckCall));
    }

    [Fact]
    public void A_failed_check_stops_the_schedule_until_the_next_sign_in()
    {
        var (run, _) = InLobby();
        using var __ = run;
        run.Peer.Fail("vx_BanList", "Cannot connect to destination host");
        run.Run.Step(1, 10f);
        run.Settle();
        Assert.True(HasErrorWith(run, "Cannot connect to destination host"));
        Assert.False(run.DataBase.HasPendingCall(vx_DataBase.BanCheckCall));
        // Five more periods pass, and the count stays at 1 because the failure removed the
        // scheduled call.
        run.Run.Step(5, 10f);
        run.Settle();
        Assert.Equal(1, ChecksSent(run));

        // Signing in again starts a new schedule, whose first check comes one full period later.
        run.DataBase.OnLogin(run.User);
        run.Run.Step(1, 10f);
        run.Settle();
        Assert.Equal(2, ChecksSent(run));
    }

    [Fact]
    public void A_second_sign_in_doubles_the_checks_and_one_failure_cancels_both()
    {
        var (run, _) = InLobby();
        using var __ = run;
        run.Run.Step(1, 5f);
        // A second sign-in adds a schedule beside the running one instead of replacing it.
        run.DataBase.OnLogin(run.User);
        // The first schedule checks at 10 s and 20 s, the second at 15 s and 25 s.
        run.Run.Step(4, 5f);
        run.Settle();
        Assert.Equal(4, ChecksSent(run));

        // The failure hits the check at 30 seconds, the fifth in all. Both schedules go with it,
        // so the checks that would fall at 35, 40, 45 and 50 seconds are not sent and the count
        // stays at 5.
        run.Peer.Fail("vx_BanList");
        run.Run.Step(1, 5f);
        run.Settle();
        Assert.False(run.DataBase.HasPendingCall(vx_DataBase.BanCheckCall));
        run.Run.Step(4, 5f);
        Assert.Equal(5, ChecksSent(run));
    }

    [Fact]
    public void With_the_mid_game_check_off_no_periodic_request_is_sent()
    {
        var (run, _) = InLobby(s => s.BanComprobationInMid = false);
        using var __ = run;
        // A hundred seconds cover ten periods, so a schedule that was running would have sent
        // requests.
        run.Run.Step(10, 10f);
        run.Settle();
        Assert.Empty(run.Peer.SentTo("vx_BanList"));
    }

    [Fact]
    public void The_user_look_up_names_the_signed_in_user_whatever_name_it_is_given()
    {
        var (run, loads) = InLobby();
        using var _ = run;
        run.Peer.Reply("vx_RequestUser", "yes");
        // The argument is ignored: the form carries "alice", the signed-in user.
        run.DataBase.GetUserInfo("someone-else");
        run.Settle();
        Assert.Equal([("typ", "2"), ("name", "alice")], run.LastFieldsTo("vx_RequestUser"));
        // This text differs from the "You're banned" of the periodic check, so the log tells the
        // two paths apart.
        Assert.True(run.Log.Has(LogLevel.Info, "You banned"));
        Assert.Equal([0], loads);
    }

    [Fact]
    public void A_failed_look_up_stops_the_periodic_checks_too()
    {
        var (run, loads) = InLobby();
        using var _ = run;
        // The body says yes but the status is 500, and the failure wins: nobody is sent back to
        // the first scene.
        run.Peer.Reply("vx_RequestUser", "yes", status: 500);
        run.DataBase.GetUserInfo("alice");
        run.Settle();
        Assert.True(run.Log.Has(LogLevel.Error, "HTTP 500 Error"));
        // The look-up cancels the periodic check when it fails, although no check of that schedule
        // has failed itself.
        Assert.False(run.DataBase.HasPendingCall(vx_DataBase.BanCheckCall));
        Assert.Empty(loads);
    }

    [Fact]
    public void A_confirmed_self_ban_logs_fires_the_update_and_returns_to_the_first_scene()
    {
        var (run, loads) = InLobby();
        using var _ = run;
        run.Peer.Reply("vx_Ban", "success");
        var updates = new List<LoginUserInfo?>();
        vx_DataBase.OnUpdateData += updates.Add;
        // The ampersand has to arrive as part of the reason and not split the form into another
        // field.
        run.DataBase.BanLocalUser("aim & wall hacks");
        run.Settle();

        Assert.Equal(
            [("name", "alice"), ("reason", "aim & wall hacks"), ("myIP", "10.0.0.9"), ("mBy", "Admin"), ("type", "1"),
             ("hash", "0b41ba553c85c4c2ff5b1719a8f07125"), ("token", PlayerDataRun.Token)],
            run.LastFieldsTo("vx_Ban"));
        // The fixed hash above catches a change in how the value is computed, while this line ties
        // the sixth field to the method that computes it.
        Assert.Equal(run.DataBase.GetUserTokenComplete(), run.LastFieldsTo("vx_Ban")[5].Value);
        Assert.True(run.Log.Has(LogLevel.Info, "Banned"));
        Assert.Equal([run.User], updates);
        Assert.Equal([0], loads);
    }

    /// <summary>
    /// A null body stands for a failed connection. "Success" with a capital is no confirmation, as
    /// the match is case-sensitive.
    /// </summary>
    [Theory]
    [InlineData("8", false)]
    [InlineData("Success", false)]
    [InlineData(null, false)]
    public void A_self_ban_not_confirmed_still_returns_to_the_first_scene(string? body, bool fired)
    {
        var (run, loads) = InLobby();
        using var _ = run;
        if (body is null)
        {
            run.Peer.Fail("vx_Ban", "Cannot connect to destination host");
        }
        else
        {
            run.Peer.Reply("vx_Ban", body);
        }
        var updates = 0;
        vx_DataBase.OnUpdateData += _ => updates++;
        run.DataBase.BanLocalUser("x");
        run.Settle();
        Assert.Equal(fired, updates > 0);
        // An unconfirmed reply is logged as information with its own text, while a failed
        // connection is logged as an error.
        Assert.True(body is null ? HasErrorWith(run, "Cannot connect to destination host") : run.Log.Has(LogLevel.Info, body));
        // The return to the first scene does not depend on the reply; only the update event needs
        // a confirmed ban.
        Assert.Equal([0], loads);
    }

    [Fact]
    public void A_record_without_an_address_sends_an_empty_myIP()
    {
        using var run = new PlayerDataRun();
        // The address is cleared after the sign-in, so the empty field shows that the record is
        // read when the ban is sent.
        run.User.IP = string.Empty;
        run.Peer.Reply("vx_Ban", "success");
        run.DataBase.BanLocalUser("x");
        run.Settle();
        Assert.Equal(("myIP", string.Empty), run.LastFieldsTo("vx_Ban")[2]);
    }

    [Fact]
    public void Without_a_signed_in_user_the_look_up_and_the_self_ban_do_nothing()
    {
        using var run = new PlayerDataRun(signIn: false);
        var loads = 0;
        run.Run.World.Scenes.SceneLoaded += _ => loads++;
        run.DataBase.GetUserInfo("alice");
        run.DataBase.BanLocalUser("x");
        run.Settle();
        Assert.Empty(run.Sent);
        Assert.Equal(0, loads);
        Assert.False(run.DataBase.HasPendingCall());
        // With no user to add, the complete token equals the plain one.
        Assert.Equal(run.DataBase.GetUserToken(), run.DataBase.GetUserTokenComplete());
    }
}
