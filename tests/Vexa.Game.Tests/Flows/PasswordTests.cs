/*
 * Drives the password change and the two-step password reset against a scripted peer, and checks
 * the fields sent, the message line and the panel shown. Ready builds the run, signed in or not; a
 * test then scripts the peer's reply, fills a form or calls the Warden directly, and steps frames
 * so that the reply is handled. The reply has to be scripted before the request goes out. Panels
 * are told apart by index: 0 sign-in, 3 signed in, 5 change password, 6 reset request, 7 reset
 * key.
 */
using Vexa.Engine.Logging;
using Vexa.Game.Account;

namespace Vexa.Game.Tests.Flows;

public class PasswordTests
{
    private const string Change = "Panels/ChangePasswordPanel/";
    private const string Request = "Panels/ResetRequestPanel/";
    private const string Key = "Panels/ResetKeyPanel/";

    /// <summary>
    /// Starts a run and, if asked, signs alice in so that the session holds the given token. The
    /// caller owns the returned run and must dispose it, which frees its world and temp folder.
    /// </summary>
    private static (GameRun Run, ScriptedPeer Peer) Ready(bool signIn, string token = "tok-123")
    {
        var peer = new ScriptedPeer();
        var run = new GameRun(peer.Transport);
        run.Start();
        run.SettleStartUp();
        if (signIn)
        {
            peer.Reply("vx_Login", SignInTests.Reply("alice", "Ace", token: token));
            run.Warden.Login("alice", "hunter22");
            // Two short frames let the login reply be handled, and two frames of one second carry
            // the screen on to panel 3.
            run.Step(2);
            run.Step(2, 1f);
            Assert.Equal(3, run.VisiblePanel());
        }
        return (run, peer);
    }

    private static void FillChange(GameRun run, string current, string next, string again)
    {
        run.Type(Change + "CurrentPassInput", current);
        run.Type(Change + "NewPassInput", next);
        run.Type(Change + "ReNewPassInput", again);
    }

    [Fact]
    public void A_password_change_sends_the_account_id_signed_with_the_session_token_and_returns_to_the_signed_in_panel()
    {
        var (run, peer) = Ready(signIn: true);
        using var _ = run;
        run.Click("Panels/SignedInPanel/ChangePasswordButton");
        // The half-second frame gives the panel switch time to finish before VisiblePanel looks
        // for the first active panel.
        run.Step(1, 0.5f);
        Assert.Equal(5, run.VisiblePanel());
        peer.Reply("vx_ChangePassword", "success");

        FillChange(run, "hunter22", "better33", "better33");
        run.Click(Change + "ChangeButton");
        run.Step(2);
        run.Step(1, 0.5f);

        // Comparing lists pins the order of the fields as well as their values. The hash is a
        // literal, so a change to what is signed, or how, fails here.
        Assert.Equal(
            [("id", "42"), ("password", "hunter22"), ("newpassword", "better33"), ("hash", "abe489d972c1e6c65b96dd16bc20348b"), ("token", "tok-123")],
            ScriptedPeer.Fields(peer.SentTo("vx_ChangePassword").Single()));
        Assert.Equal("your password has been changed successfully.", run.MessageLine);
        Assert.Equal(3, run.VisiblePanel());
        Assert.False(run.Warden.isRequesting);
    }

    [Fact]
    public void With_a_peer_that_issues_no_token_the_token_field_goes_empty()
    {
        var (run, peer) = Ready(signIn: true, token: string.Empty);
        using var _ = run;
        peer.Reply("vx_ChangePassword", "success");
        run.Warden.ChangePassword("hunter22", "better33");
        run.Step(2);
        // The token is the last field, and it must still be sent with an empty value rather than
        // be left out.
        Assert.Equal(("token", string.Empty), ScriptedPeer.Fields(peer.SentTo("vx_ChangePassword").Single())[^1]);
    }

    [Fact]
    public void A_wrong_current_password_shows_the_message_and_stays()
    {
        var (run, peer) = Ready(signIn: true);
        using var _ = run;
        // The Warden is called directly below, so the change panel has to be opened by hand for
        // "stays" to mean anything.
        run.Warden.ChangePanel(5);
        run.Step(1, 0.5f);
        peer.Reply("vx_ChangePassword", "2");
        run.Warden.ChangePassword("wrong", "better33");
        run.Step(2);
        run.Step(1, 0.5f);
        Assert.Equal("Password is incorrect!", run.MessageLine);
        Assert.Equal(5, run.VisiblePanel());
    }

    [Fact]
    public void A_change_without_sign_in_is_refused_on_the_screen()
    {
        var (run, peer) = Ready(signIn: false);
        using var _ = run;
        run.Warden.ChangePassword("a", "b");
        run.Step(2);
        Assert.Equal("Need login to request a password change.", run.MessageLine);
        // The refusal must come before any request, so an unchanged message line alone would not
        // be enough.
        Assert.Empty(peer.SentTo("vx_ChangePassword"));
    }

    /// <summary>
    /// The rows also pin the order of the checks. "a", "b", "" is a mismatch as well, yet the empty
    /// confirmation is reported, so empty fields are looked at first. "a", "a", "a" passes the
    /// mismatch check and is stopped only because the new password equals the current one.
    /// </summary>
    [Theory]
    [InlineData("", "b", "b", "Password is empty")]
    [InlineData("a", "", "b", "New Password is empty")]
    [InlineData("a", "b", "", "Confirm password is empty")]
    [InlineData("a", "b", "c", "New Passwords do not match.")]
    [InlineData("a", "a", "a", "New password can't be the same as the current.")]
    public void The_change_form_checks_its_fields(string current, string next, string again, string message)
    {
        var (run, peer) = Ready(signIn: true);
        using var _ = run;
        FillChange(run, current, next, again);
        // ResetPassword on this component is the submit step of the change form. It is called
        // directly because the test stays on panel 3 and never opens the form.
        run.Find<vx_ChangePassword>("Panels").ResetPassword();
        run.Step(2);
        Assert.Equal(message, run.MessageLine);
        Assert.Empty(peer.SentTo("vx_ChangePassword"));
    }

    [Fact]
    public void A_change_transport_failure_is_logged_as_an_error()
    {
        // Declared before the run, so it is disposed after it and captures the log for the run's
        // whole life.
        using var log = new LogCapture();
        var (run, peer) = Ready(signIn: true);
        using var _ = run;
        peer.Fail("vx_ChangePassword");
        run.Warden.ChangePassword("hunter22", "better33");
        run.Step(2);
        // Here the line has a space after the colon and is at Error level, unlike a failed
        // registration, which logs "Error:" with no space at Info level.
        Assert.Contains(log.Sink.TextsAt(LogLevel.Error), l => l.StartsWith("Error: ", StringComparison.Ordinal));
        Assert.Equal(ServiceTrouble.Unreachable, run.MessageLine);
        Assert.False(run.Warden.isRequesting);
    }

    /// <summary>
    /// Opens panel 6 only if it is not already showing, so it serves tests that came through the
    /// Forgot button and tests still on the sign-in panel. It returns right after the click; the
    /// caller must step frames to have the result handled.
    /// </summary>
    private static void RequestReset(GameRun run, string user, string email)
    {
        if (run.VisiblePanel() != 6)
        {
            run.Warden.ChangePanel(6);
            run.Step(1, 0.5f);
        }
        run.Type(Request + "UsernameInput", user);
        run.Type(Request + "EmailInput", email);
        run.Click(Request + "SendButton");
    }

    [Fact]
    public void Reset_step_one_sends_a_fresh_key_signed_with_the_email_and_opens_the_key_panel()
    {
        var (run, peer) = Ready(signIn: false);
        using var _ = run;
        run.Click("Panels/SignInPanel/ForgotButton");
        run.Step(1, 0.5f);
        Assert.Equal(6, run.VisiblePanel());
        peer.Reply("vx_ResetPassword", "success");

        RequestReset(run, "alice", "alice@example.org");
        run.Step(2);
        run.Step(1, 0.5f);

        var fields = ScriptedPeer.Fields(peer.SentTo("vx_ResetPassword").Single());
        Assert.Equal(["name", "email", "key", "step", "hash"], fields.Select(f => f.Name));
        // The key is left out because it is random. The hash is nevertheless a fixed value, so the
        // key cannot be part of what is signed.
        Assert.Equal(("alice", "alice@example.org", "1", "5165a07467fd772378d5226ea0b4a401"), (fields[0].Value, fields[1].Value, fields[3].Value, fields[4].Value));
        var key = fields[2].Value;
        Assert.Matches("^QZ-[A-Za-z0-9]{8}$", key);
        Assert.Equal(key, run.Warden.GetKey);
        Assert.Equal("An email with your reset key has ben send to your email-address", run.MessageLine);
        Assert.Equal(7, run.VisiblePanel());
    }

    [Fact]
    public void A_failed_step_one_still_replaces_the_key()
    {
        var (run, peer) = Ready(signIn: false);
        using var _ = run;
        // One reply is scripted for each of the two requests, both of them refusals.
        peer.Reply("vx_ResetPassword", "9").Reply("vx_ResetPassword", "9");
        run.Warden.RequestNewPassword("alice", "a@b.co");
        run.Step(2);
        // Read after the first refusal has been handled. If a failed request left the key alone,
        // this value would still be there after the second one.
        var first = run.Warden.GetKey;
        run.Warden.RequestNewPassword("alice", "a@b.co");
        run.Step(2);

        Assert.NotEqual(first, run.Warden.GetKey);
        Assert.Equal("User or email is not found, or they are not of the same account.", run.MessageLine);
    }

    /// <summary>
    /// The rows give email first and user second, the reverse of RequestReset's parameters.
    /// </summary>
    [Theory]
    [InlineData("", "alice", "Email can't be empty.")]
    [InlineData("a@b.co", "", "Username can't be empty.")]
    public void Step_one_needs_both_fields(string email, string user, string message)
    {
        var (run, peer) = Ready(signIn: false);
        using var _ = run;
        RequestReset(run, user, email);
        run.Step(2);
        Assert.Equal(message, run.MessageLine);
        Assert.Empty(peer.SentTo("vx_ResetPassword"));
    }

    [Fact]
    public void Reset_step_two_sends_the_typed_key_for_the_service_to_check_and_returns_to_sign_in()
    {
        var (run, peer) = Ready(signIn: false);
        using var _ = run;
        // Both steps go to the same script and differ by their step field, so two replies are
        // needed and the second request is read at index 1.
        peer.Reply("vx_ResetPassword", "success").Reply("vx_ResetPassword", "success");
        RequestReset(run, "alice", "alice@example.org");
        run.Step(2);
        run.Step(1, 0.5f);

        // This does not have the QZ- form of the key made in step one. It must be sent all the
        // same, which shows that the game does not compare the two itself.
        run.Type(Key + "KeyInput", "MAILED-KEY");
        run.Type(Key + "NewPassInput", "fresh55");
        run.Type(Key + "ReNewPassInput", "fresh55");
        run.Click(Key + "ResetButton");
        run.Step(2);
        run.Step(1, 0.5f);

        // The name was never typed on this form; it is carried over from step one.
        Assert.Equal(
            [("name", "alice"), ("password", "fresh55"), ("step", "2"), ("key", "MAILED-KEY"), ("hash", "0b70a1441c8e11ed92675e2fe94023d7")],
            ScriptedPeer.Fields(peer.SentTo("vx_ResetPassword")[1]));
        Assert.Equal("your password has been reset successfully,you can sign in now.", run.MessageLine);
        Assert.Equal(0, run.VisiblePanel());
    }

    [Fact]
    public void A_key_the_service_refuses_shows_wrong_reset_key()
    {
        var (run, peer) = Ready(signIn: false);
        using var _ = run;
        peer.Reply("vx_ResetPassword", "11");
        run.Warden.ResetPassword("alice", "fresh55", "qz-wrong");
        run.Step(2);
        Assert.Equal("Wrong Reset Key.", run.MessageLine);
        Assert.False(run.Warden.isRequesting);
    }

    [Fact]
    public void Step_two_without_a_step_one_on_this_form_asks_to_start_again()
    {
        var (run, peer) = Ready(signIn: false);
        using var _ = run;
        // All three fields are filled and the passwords match, so the missing step one is the only
        // thing left to refuse.
        run.Type(Key + "KeyInput", "QZ-abcdefgh");
        run.Type(Key + "NewPassInput", "fresh55");
        run.Type(Key + "ReNewPassInput", "fresh55");
        run.Find<vx_ResetPassword>("Panels").ChangePassword();
        run.Step(1, 0.5f);

        Assert.Equal("Has logged out, please try again", run.MessageLine);
        Assert.Equal(6, run.VisiblePanel());
        Assert.Empty(peer.SentTo("vx_ResetPassword"));
    }

    /// <summary>
    /// No step one has been done here either, yet the field messages appear, so the form checks its
    /// fields before it looks for a step one. The message is read without stepping a frame, as it
    /// is set during the call.
    /// </summary>
    [Theory]
    [InlineData("", "p", "p", "New Password is empty")]
    [InlineData("k", "", "p", "Confirm password is empty")]
    [InlineData("k", "p", "", "Key can't be empty")]
    public void The_key_form_checks_its_fields(string newPass, string again, string key, string message)
    {
        var (run, _) = Ready(signIn: false);
        using var __ = run;
        run.Type(Key + "KeyInput", key);
        run.Type(Key + "NewPassInput", newPass);
        run.Type(Key + "ReNewPassInput", again);
        run.Find<vx_ResetPassword>("Panels").ChangePassword();
        Assert.Equal(message, run.MessageLine);
    }
}
