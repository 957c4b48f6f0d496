/*
 * Checks sign-in from the form or a direct Login call through to the signed-in panel or the lobby,
 * along with refusals, broken replies, bans and guest play. Most tests get a started run and its
 * peer from Ready, script the vx_Login reply, sign in and then step frames: the first steps bring
 * the reply in, longer ones pass the waits before a panel or scene change. The reply must be
 * scripted before the steps that fetch it, since the peer has no default for vx_Login and an
 * unscripted request fails.
 */
using Vexa.Engine.Logging;
using Vexa.Game.Account;
using Vexa.Game.Data;
using Vexa.Template;

namespace Vexa.Game.Tests.Flows;

public class SignInTests
{
    private const string Form = "Panels/SignInPanel/";

    /// <summary>
    /// Builds a success reply of fifteen fields split by '|'. The tests below read 5, 3 and 100
    /// back as kills, deaths and score, 3660 as play time in seconds, 42 as the ID and 250 as
    /// coins. Status is the eighth field, the session token the thirteenth and the shop list the
    /// last, so a change in the order here breaks the tests that depend on it.
    /// </summary>
    public static string Reply(string login, string nick, int status = 0, string token = "tok-123", string shop = "0,3-") =>
        $"success|{login}|{nick}|5|3|100|3660|{status}|42|bob/carol|250|10.0.0.9|{token}|x|{shop}";

    /// <summary>
    /// Returns a run whose start-up requests have settled, so later steps deal with the sign-in
    /// alone. The caller owns the run and has to dispose it, which the tests do with a using on the
    /// returned value.
    /// </summary>
    private static (GameRun Run, ScriptedPeer Peer) Ready(Action<vx_WardenDataBase>? configure = null)
    {
        var peer = new ScriptedPeer();
        var run = new GameRun(peer.Transport, configure);
        run.Start();
        run.SettleStartUp();
        return (run, peer);
    }

    /// <summary>
    /// Goes through the input fields and the button, so the form's own checks for empty fields run
    /// too; calling Login on the warden does not use the form.
    /// </summary>
    private static void SignInWithForm(GameRun run, string user, string pass)
    {
        run.Type(Form + "UserNameInput", user);
        run.Type(Form + "PasswordInput", pass);
        run.Click(Form + "SignInButton");
    }

    [Fact]
    public void A_good_sign_in_fills_the_record_hands_it_over_and_shows_the_signed_in_panel_after_a_second()
    {
        var (run, peer) = Ready();
        using var _ = run;
        peer.Reply("vx_Login", Reply("alice", "Ace"));
        var raised = 0;
        run.Warden.OnLogin += () => raised++;

        // The space and the ampersand in the password would split or change the form body if they
        // were not escaped on the wire.
        SignInWithForm(run, "alice", "hunter 22&");
        // The screen is busy as soon as the click is handled, before the test steps to bring the
        // reply in.
        Assert.True(run.Warden.isRequesting);
        Assert.True(run.Warden.LoadingUI!.IsSelfActive);
        run.Step(2);

        // This compares order as well as content: name comes first, then password.
        Assert.Equal([("name", "alice"), ("password", "hunter 22&")], ScriptedPeer.Fields(peer.SentTo("vx_Login").Single()));
        var info = run.Warden.LocalUserInfo!;
        Assert.Same(info, run.DataBase!.LocalUser);
        Assert.Equal(("alice", "Ace", 42, 250, "127.0.0.5"), (info.LoginName, info.NickName, info.ID, info.Coins, info.IP));
        Assert.True(run.DataBase.isLogged);
        Assert.Equal("hunter 22&", run.DataBase.CacheAccessToken);
        Assert.Equal("tok-123", run.DataBase.SessionToken);
        Assert.Equal("Sign In success!", run.MessageLine);
        Assert.True(run.Warden.isLogin);
        Assert.Equal(1, raised);
        Assert.Equal("5", run.Label("Panels/SignedInPanel/KillsRow/Value"));
        Assert.Equal("3", run.Label("Panels/SignedInPanel/DeathsRow/Value"));
        Assert.Equal("100", run.Label("Panels/SignedInPanel/ScoreRow/Value"));
        // 3660 seconds are one hour and one minute.
        Assert.Equal("01h:01m", run.Label("Panels/SignedInPanel/PlayTimeRow/Value"));
        Assert.Equal("250", run.Label("Panels/SignedInPanel/CoinsRow/Value"));
        Assert.False(run.Object("Panels/SignedInPanel/ClanRow").IsSelfActive);
        // The record is filled, but the sign-in panel stays up and the screen stays busy until the
        // one-second wait has passed.
        Assert.Equal(0, run.VisiblePanel());
        Assert.True(run.Warden.isRequesting);

        // The first step uses up the one-second wait, and the second gives the panel change time
        // to finish.
        run.Step(1, 1.0f);
        run.Step(1, 0.5f);

        Assert.Equal(3, run.VisiblePanel());
        Assert.Equal("Welcome <b>Ace</b>", run.Warden.LoginSuccessText!.Text);
        Assert.False(run.Warden.AdminPanelButon!.IsSelfActive);
        Assert.False(run.Warden.isRequesting);
        Assert.False(run.Warden.LoadingUI!.IsSelfActive);
        Assert.False(run.Object(Form + "GuestButton").IsSelfActive);
    }

    /// <summary>
    /// Statuses 1 and 2 count as staff. 0 and 3 lie on either side of them, so a check such as
    /// "greater than zero" would fail here.
    /// </summary>
    [Theory]
    [InlineData(1, true)]
    [InlineData(2, true)]
    [InlineData(0, false)]
    [InlineData(3, false)]
    public void Staff_see_the_admin_button_and_join_the_team_list(int status, bool staff)
    {
        var (run, peer) = Ready();
        using var _ = run;
        peer.Reply("vx_Login", Reply("alice", "Ace", status));
        run.Warden.Login("alice", "pw");
        run.Step(2);
        // Two steps of a second each pass the wait and the panel change, after which the button's
        // state is settled.
        run.Step(2, 1f);

        Assert.Equal(staff, run.Warden.AdminPanelButon!.IsSelfActive);
        Assert.Equal(staff ? 1 : 0, GameSettings.GameTeam.Count);
    }

    [Theory]
    [InlineData("login success")]
    [InlineData("<br>success")]
    public void A_first_field_that_holds_success_after_other_text_signs_in(string firstField)
    {
        var (run, peer) = Ready();
        using var _ = run;
        // The slice cuts the leading "success" and keeps the rest from the first '|', giving for
        // example "login success|alice|Ace|...".
        peer.Reply("vx_Login", firstField + Reply("alice", "Ace")["success".Length..]);
        run.Warden.Login("alice", "pw");
        run.Step(2);

        Assert.Equal("Sign In success!", run.MessageLine);
        Assert.True(run.Warden.isLogin);
        Assert.Equal("alice", run.DataBase!.LocalUser!.LoginName);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void Staff_get_no_admin_button_when_the_next_scene_loads_by_itself(int status)
    {
        var (run, peer) = Ready(s => s.AutomaticallyLoadScene = true);
        using var _ = run;
        peer.Reply("vx_Login", Reply("alice", "Ace", status));
        // The warden and its button are taken now, while the sign-in scene that holds them is
        // loaded.
        var warden = run.Warden;
        var adminButton = warden.AdminPanelButon!;
        warden.Login("alice", "pw");
        run.Step(2);
        // Stops at the first frame of the fade, when the sign-in scene is still active and a
        // wrongly shown button could still be seen.
        run.StepUntil(() => warden.FadeAlpha!.Alpha > 0f, maxFrames: 120);

        Assert.Equal("SignIn", run.ActiveScene);
        Assert.False(adminButton.IsSelfActive);
        Assert.Equal(string.Empty, warden.LoginSuccessText!.Text);
        run.StepUntil(() => run.ActiveScene == "Lobby");
    }

    [Fact]
    public void Automatic_load_goes_to_the_lobby_which_shows_the_nick_name_and_the_device_coins()
    {
        var (run, peer) = Ready(s => { s.AutomaticallyLoadScene = true; s.OnLoginLoadLevel = "Lobby"; });
        using var _ = run;
        peer.Reply("vx_Login", Reply("alice", "Ace", status: 1));
        run.Warden.Login("alice", "pw");
        run.Step(2);
        run.Step(1, 1f);
        run.StepUntil(() => run.ActiveScene == "Lobby");

        Assert.Equal("Ace", run.Label("Header/PlayerNameText"));
        Assert.Equal("Ace", run.Preferences.GetText("vexa.game.username"));
        // The lobby shows the coins kept on the device, 100, although the account reply said 250.
        Assert.Equal("100", run.Label("Header/CoinsRow/CoinsText"));
        Assert.Equal("alice", run.DataBase!.LocalUser!.LoginName);
        // The warden went away with the sign-in scene, while the account record read above is
        // still there.
        Assert.Null(run.World.FindFirst<vx_Warden>());
    }

    /// <summary>
    /// Line breaks around a code are ignored, as "\n7\r\n" shows. Success is looked for in the
    /// first field alone and with exact case, so "2|success" and "Success|alice" are both unknown
    /// errors. Code 7 also moves the player to panel 2, while the other replies leave panel 0 up.
    /// </summary>
    [Theory]
    [InlineData("2", "Password is incorrect!", 0)]
    [InlineData("1", "User with this name not exist", 0)]
    [InlineData("7", "Your account is not active yet, verify your email to active.", 2)]
    [InlineData("\n7\r\n", "Your account is not active yet, verify your email to active.", 2)]
    [InlineData("failure|x", "Unknown error: failure|x", 0)]
    [InlineData("2|success", "Unknown error: 2|success", 0)]
    [InlineData("Success|alice", "Unknown error: Success|alice", 0)]
    public void A_refused_sign_in_shows_the_message_and_releases_the_screen(string body, string message, int panel)
    {
        var (run, peer) = Ready();
        using var _ = run;
        peer.Reply("vx_Login", body);
        run.Warden.Login("alice", "pw");
        run.Step(2);
        // Half a second lets a panel change finish, which the code 7 rows need.
        run.Step(1, 0.5f);

        Assert.Equal(message, run.MessageLine);
        Assert.Equal(panel, run.VisiblePanel());
        Assert.False(run.Warden.isRequesting);
        Assert.False(run.Warden.LoadingUI!.IsSelfActive);
        Assert.False(run.DataBase!.isLogged);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_transport_failure_is_logged_and_the_player_reads_what_happened(bool httpError)
    {
        // The capture is declared before the run, so it is disposed after it and also sees what is
        // logged while the run closes.
        using var log = new LogCapture();
        var (run, peer) = Ready();
        using var _ = run;
        if (httpError)
        {
            peer.Reply("vx_Login", "oops", 500);
        }
        else
        {
            peer.Fail("vx_Login");
        }
        run.Warden.Login("alice", "pw");
        run.Step(2);

        Assert.Contains(log.Sink.TextsAt(LogLevel.Error), l => l.StartsWith("Error: ", StringComparison.Ordinal));
        // A reply with status 500 is reported with its number; a connection that throws is
        // reported as an unreachable service.
        Assert.Equal(httpError ? ServiceTrouble.HttpProblem(500) : ServiceTrouble.Unreachable, run.MessageLine);
        Assert.False(run.Warden.isRequesting);
        Assert.False(run.Warden.LoadingUI!.IsSelfActive);
    }

    /// <summary>
    /// The first row stops after six fields, the second has a word where the kills number belongs,
    /// and the third has a shop entry, "5", without its comma and second number.
    /// </summary>
    [Theory]
    [InlineData("success|alice|Ace|5|3|100")]
    [InlineData("success|alice|Ace|five|3|100|3660|0|42||250|ip|tok-9|x|")]
    [InlineData("success|alice|Ace|5|3|100|3660|0|42||250|ip|tok-9|x|0,3-5-")]
    public void A_malformed_success_reply_is_a_failed_attempt(string body)
    {
        using var log = new LogCapture();
        var (run, peer) = Ready();
        using var _ = run;
        peer.Reply("vx_Login", body);
        run.Warden.Login("alice", "pw");
        run.Step(2);
        // A step longer than the one-second wait shows that no delayed switch to the signed-in
        // panel follows.
        run.Step(1, 1.5f);

        Assert.Equal(vx_Warden.UnreadableSignInMessage, run.MessageLine);
        Assert.Contains(log.Sink.TextsAt(LogLevel.Error), l => l.StartsWith("Sign-in reply not readable", StringComparison.Ordinal) && l.Contains("success|alice|Ace", StringComparison.Ordinal));
        // The start of the reply is logged to help find the fault, but the token must stay out of
        // the log even when the reply cannot be read. The first row has no token, so this matters
        // for the other two.
        Assert.DoesNotContain(log.Messages, l => l.Contains("tok-9", StringComparison.Ordinal));
        Assert.False(run.DataBase!.isLogged);
        Assert.Null(run.Warden.LocalUserInfo);
        Assert.False(run.Warden.isLogin);
        Assert.False(run.Warden.isRequesting);
        Assert.Equal(0, run.VisiblePanel());
    }

    [Fact]
    public void Without_a_host_path_the_url_is_logged_as_not_well_formed_and_the_sign_in_fails_like_a_transport_failure()
    {
        using var log = new LogCapture();
        var peer = new ScriptedPeer();
        using var run = new GameRun(peer.Transport, s => s.PhpHostPath = null);
        run.Start();
        run.SettleStartUp();
        run.Warden.Login("alice", "pw");
        run.Step(2);

        Assert.Contains("URL is not well formed, please check if your php script have the same name and have assign the host path.", log.Messages);
        Assert.Contains(log.Sink.TextsAt(LogLevel.Error), l => l.StartsWith("Error: ", StringComparison.Ordinal) && l.Contains("/vx_Login.php", StringComparison.Ordinal));
        // Nothing reaches the transport: the request fails on its URL before it is sent.
        Assert.Empty(peer.Transport.Sent);
        Assert.Equal(ServiceTrouble.Unreachable, run.MessageLine);
        Assert.False(run.Warden.isRequesting);
        Assert.False(run.Warden.LoadingUI!.IsSelfActive);
        // The start-up check has no host to ask either, so guest play is not opened.
        Assert.False(run.Object("Panels/SignInPanel/GuestButton").IsSelfActive);
    }

    [Fact]
    public void The_full_log_of_a_sign_in_masks_the_session_token()
    {
        using var log = new LogCapture();
        var (run, peer) = Ready(s => s.FullLogs = true);
        using var _ = run;
        peer.Reply("vx_Login", Reply("alice", "Ace", token: "secret-token"));
        run.Warden.Login("alice", "pw");
        run.Step(2);

        // Just the thirteenth field is replaced by ***; the other fields are logged as they came.
        Assert.Contains("Login Result: success|alice|Ace|5|3|100|3660|0|42|bob/carol|250|10.0.0.9|***|x|0,3-", log.Messages);
        Assert.DoesNotContain(log.Messages, l => l.Contains("secret-token", StringComparison.Ordinal));
        // Masking applies to the log text, and the stored token keeps its real value.
        Assert.Equal("secret-token", run.DataBase!.SessionToken);
    }

    [Fact]
    public void A_sign_in_listener_that_throws_still_releases_the_screen()
    {
        using var log = new LogCapture();
        var (run, peer) = Ready();
        using var _ = run;
        peer.Reply("vx_Login", Reply("alice", "Ace"));
        // The exception is thrown inside the warden's own sign-in handling. It has to be caught
        // and logged there, or the busy flag and the loading screen would stay on.
        run.Warden.OnLogin += () => throw new InvalidOperationException("listener broke");
        run.Warden.Login("alice", "pw");
        run.Step(2);

        Assert.False(run.Warden.isRequesting);
        Assert.False(run.Warden.LoadingUI!.IsSelfActive);
        Assert.Contains(log.Sink.TextsAt(LogLevel.Error), l => l.Contains("listener broke", StringComparison.Ordinal));
        Assert.True(run.DataBase!.isLogged);
    }

    [Fact]
    public void A_peer_without_session_tokens_leaves_the_token_empty()
    {
        var (run, peer) = Ready();
        using var _ = run;
        // The token field is empty but still present, so the reply keeps its fifteen fields and
        // stays readable.
        peer.Reply("vx_Login", Reply("alice", "Ace", token: string.Empty));
        run.Warden.Login("alice", "pw");
        run.Step(2);
        Assert.Equal(string.Empty, run.DataBase!.SessionToken);
        Assert.True(run.DataBase.isLogged);
    }

    [Fact]
    public void A_second_request_while_one_runs_is_ignored()
    {
        var (run, peer) = Ready();
        using var _ = run;
        peer.Reply("vx_Login", "2");
        run.Warden.Login("alice", "pw");
        // This call and the sign-up after it arrive while the first request is pending, so neither
        // is sent or kept for later.
        run.Warden.Login("alice", "pw");
        run.Warden.SinUp("bob", "Bob", "pw123", "a@b.co");
        run.Step(2);
        // The first request is finished, so this one goes out. Its reply queue is empty and the
        // request fails, but it still counts as sent, which makes two.
        run.Warden.Login("alice", "pw");
        run.Step(2);

        Assert.Equal(2, peer.SentTo("vx_Login").Count);
        Assert.Empty(peer.SentTo("vx_Register"));
    }

    [Fact]
    public void Without_account_settings_nothing_is_sent()
    {
        var (run, peer) = Ready();
        using var _ = run;
        // The loader is changed along with the instance, so that a lookup after the instance is
        // cleared cannot bring settings back.
        vx_WardenDataBase.Loader = static _ => null;
        vx_WardenDataBase.SetInstance(null);

        run.Warden.Login("alice", "pw");
        run.Step(2);

        Assert.Empty(peer.SentTo("vx_Login"));
        Assert.False(run.Warden.isRequesting);
    }

    [Fact]
    public void A_ban_at_sign_in_leaves_the_screen_busy_for_good()
    {
        var peer = new ScriptedPeer().Reply("vx_BanList", "result\nalice|cheating|10.9.9.9|Mod\n");
        using var run = new GameRun(peer.Transport);
        run.Start();
        run.SettleStartUp();
        peer.Reply("vx_Login", Reply("alice", "Ace"));
        var raised = 0;
        run.Warden.OnLogin += () => raised++;

        run.Warden.Login("alice", "pw");
        run.Step(2);
        // Five seconds are well past the wait and the panel change of a normal sign-in, so neither
        // is still to come.
        run.Step(5, 1f);
        // The screen is still busy, so this second attempt is ignored and the count of sent
        // requests stays at one.
        run.Warden.Login("alice", "pw");
        run.Step(2);

        Assert.True(run.Warden.isRequesting);
        Assert.True(run.Warden.LoadingUI!.IsSelfActive);
        Assert.False(run.Warden.isLogin);
        Assert.Equal(0, raised);
        Assert.True(run.Object("BanSystem/BannedUI").IsSelfActive);
        Assert.Equal("You has been permanently <b>banned</b> from the game due cheating by Mod.", run.Label("BanSystem/BannedUI/BannedText"));
        Assert.Single(peer.SentTo("vx_Login"));
        Assert.Equal(0, run.VisiblePanel());
        Assert.Equal("SignIn", run.ActiveScene);
    }

    /// <summary>
    /// The check runs in the form: the message appears on the message line and in the log at info
    /// level, and no request is made.
    /// </summary>
    [Theory]
    [InlineData("", "pw", "User name can't be empty, please write your user name")]
    [InlineData("alice", "", "Password can't be empty, please write your password")]
    public void Empty_fields_are_refused_before_any_request(string user, string pass, string message)
    {
        using var log = new LogCapture();
        var (run, peer) = Ready();
        using var _ = run;
        SignInWithForm(run, user, pass);
        run.Step(2);
        Assert.Equal(message, run.MessageLine);
        Assert.True(log.Has(LogLevel.Info, message));
        Assert.Empty(peer.SentTo("vx_Login"));
    }

    [Fact]
    public void The_remembered_user_name_is_stored_at_the_attempt_and_filled_in_next_time()
    {
        // Both runs use this folder for their stored preferences. It is declared first, so it is
        // removed after both have closed.
        using var profile = new TempFolder();
        var peer = new ScriptedPeer().Reply("vx_Login", "2").Reply("vx_Login", "2");
        // The block closes the first run before the second one opens the same profile.
        using (var run = new GameRun(peer.Transport, profile: profile))
        {
            run.Start();
            run.SettleStartUp();
            run.Find<Vexa.Engine.Ui.Controls.UiToggle>(Form + "RememberToggle").IsOn = true;
            SignInWithForm(run, "alice", "pw");
            // The test takes no step between the click and this check, so the name is stored
            // without waiting for the reply.
            Assert.Equal("alice", run.Preferences.GetText(vx_SignIn.REMEMBER_KEY));
        }
        using (var run = new GameRun(peer.Transport, profile: profile))
        {
            run.Start();
            Assert.Equal("alice", run.Find<Vexa.Engine.Ui.Controls.UiInputField>(Form + "UserNameInput").Text);
            Assert.True(run.Find<Vexa.Engine.Ui.Controls.UiToggle>(Form + "RememberToggle").IsOn);
            Assert.True(run.Object(Form + "RememberToggle/Box/Checkmark").IsSelfActive);

            // Signing in with the toggle off empties the stored name, even though the same name
            // was typed again.
            run.Find<Vexa.Engine.Ui.Controls.UiToggle>(Form + "RememberToggle").IsOn = false;
            SignInWithForm(run, "alice", "pw");
            run.Step(2);
            Assert.Equal(string.Empty, run.Preferences.GetText(vx_SignIn.REMEMBER_KEY));
        }
    }

    [Fact]
    public void Leaving_the_sign_in_panel_clears_the_password_and_keeps_the_name()
    {
        var (run, _) = Ready();
        using var __ = run;
        run.Type(Form + "UserNameInput", "alice");
        run.Type(Form + "PasswordInput", "pw");
        // Each change is followed by a step of 0.5 s, long enough for the panels to swap, so the
        // sign-in panel is really left and then shown again.
        run.Warden.ChangePanel(1);
        run.Step(1, 0.5f);
        run.Warden.ChangePanel(0);
        run.Step(1, 0.5f);

        Assert.Equal(0, run.VisiblePanel());
        Assert.Equal(string.Empty, run.Find<Vexa.Engine.Ui.Controls.UiInputField>(Form + "PasswordInput").Text);
        Assert.Equal("alice", run.Find<Vexa.Engine.Ui.Controls.UiInputField>(Form + "UserNameInput").Text);
    }

    [Fact]
    public void Guest_play_sets_the_flag_before_the_fade_sends_nothing_and_reaches_the_lobby_with_a_guest_name()
    {
        var (run, peer) = Ready();
        using var _ = run;
        // Start-up has already sent its own requests, so the count is taken here and compared
        // later instead of expecting zero.
        var sent = peer.Transport.Sent.Count;
        run.Click(Form + "GuestButton");
        // The guest flag is set while the sign-in scene is still active, so it is ready before the
        // lobby loads.
        Assert.True(run.DataBase!.isGuest);
        Assert.False(run.DataBase.isLogged);
        Assert.Equal("SignIn", run.ActiveScene);

        run.StepUntil(() => run.ActiveScene == "Lobby");

        Assert.Equal(sent, peer.Transport.Sent.Count);
        // The four digits can differ from run to run, so the test checks the pattern and then that
        // the stored name matches the label.
        Assert.Matches("^Guest[0-9]{4}$", run.Label("Header/PlayerNameText"));
        Assert.Equal(run.Label("Header/PlayerNameText"), run.Preferences.GetText("vexa.game.username"));
        // The account database outlives the scene change and is still the shared instance in the
        // lobby.
        Assert.Same(run.DataBase, vx_DataBase.Instance);
    }
}
