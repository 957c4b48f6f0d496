/*
 * Drives the registration form against a scripted peer and checks the request sent, the message
 * line and the panel that follows. OnRegisterPanel brings a run to the form, Fill types into it,
 * and a test scripts the reply before it clicks SignUpButton and steps frames to have the reply
 * handled. Panel 1 is the form and panel 4 the registered panel.
 */
using Vexa.Engine.Logging;
using Vexa.Engine.Ui.Controls;
using Vexa.Game.Account;

namespace Vexa.Game.Tests.Flows;

public class RegistrationTests
{
    private const string Form = "Panels/RegisterPanel/";

    /// <summary>
    /// The settings callback runs in the GameRun constructor, before the sign-in scene loads, so
    /// the form is built with the changed settings. The caller must dispose the returned run.
    /// </summary>
    private static (GameRun Run, ScriptedPeer Peer) OnRegisterPanel(Action<vx_WardenDataBase>? configure = null)
    {
        var peer = new ScriptedPeer();
        var run = new GameRun(peer.Transport, configure);
        run.Start();
        run.SettleStartUp();
        run.Click("Panels/SignInPanel/RegisterButton");
        run.Step(1, 0.5f);
        Assert.Equal(1, run.VisiblePanel());
        return (run, peer);
    }

    /// <summary>
    /// Types the one password into both password fields, so a mismatch can never be what stops a
    /// form filled here.
    /// </summary>
    private static void Fill(GameRun run, string user, string nick, string pass, string email)
    {
        run.Type(Form + "UserNameInput", user);
        run.Type(Form + "NickNameInput", nick);
        run.Type(Form + "EmailRow/EmailInput", email);
        run.Type(Form + "PasswordInput", pass);
        run.Type(Form + "RePasswordInput", pass);
    }

    [Fact]
    public void A_registration_sends_the_signed_form_in_order_and_shows_the_registered_panel()
    {
        var (run, peer) = OnRegisterPanel();
        using var _ = run;
        peer.Reply("vx_Register", "success");
        Fill(run, "alice", "Ace", "hunter22", "alice@example.org");
        run.Click(Form + "SignUpButton");
        // The flag must be up straight after the click, before any frame has run.
        Assert.True(run.Warden.isRequesting);
        run.Step(2);
        run.Step(1, 0.5f);

        // The list comparison pins field order too. The 100 coins are the InitialCoins that
        // GameRun puts in the game settings.
        Assert.Equal(
            [
                ("name", "alice"), ("nick", "Ace"), ("password", "hunter22"), ("kills", "0"), ("deaths", "0"), ("score", "0"),
                ("coins", "100"), ("email", "alice@example.org"), ("multiemail", "0"), ("emailVerification", "0"),
                ("uIP", "127.0.0.5"), ("hash", "c0fcc769502439fab468028366d09355"),
            ],
            ScriptedPeer.Fields(peer.SentTo("vx_Register").Single()));
        Assert.Equal(4, run.VisiblePanel());
        Assert.Equal("Register success!", run.MessageLine);
        Assert.False(run.Warden.isRequesting);
        Assert.False(run.Warden.LoadingUI!.IsSelfActive);
    }

    [Fact]
    public void Without_verification_the_email_row_is_hidden_and_none_is_sent()
    {
        // The second flag is sent as multiemail 1. The first runs the other way round:
        // verification not required is sent as emailVerification 1.
        var (run, peer) = OnRegisterPanel(s => { s.RequiredEmailVerification = false; s.CanRegisterSameEmail = true; });
        using var _ = run;
        peer.Reply("vx_Register", "success");
        Assert.False(run.Object(Form + "EmailRow").IsSelfActive);
        // An address is typed into the hidden row on purpose; "none" must be sent in its place.
        Fill(run, "alice", "Ace", "hunter22", "typed@anyway.org");
        run.Click(Form + "SignUpButton");
        run.Step(2);

        var fields = ScriptedPeer.Fields(peer.SentTo("vx_Register").Single());
        Assert.Contains(("email", "none"), fields);
        Assert.Contains(("multiemail", "1"), fields);
        Assert.Contains(("emailVerification", "1"), fields);
    }

    /// <summary>
    /// Success is found by a case-sensitive search within the reply: "Account created: success"
    /// registers, while "SUCCESS" is an unknown error. The codes 3 and 5 have messages of their
    /// own, and other text is shown as it came, markup included.
    /// </summary>
    [Theory]
    [InlineData("3", "User with this name already exist", 1)]
    [InlineData("5", "The email is already taken, please try new.", 1)]
    [InlineData("<b>Fatal</b>", "Unknown error: <b>Fatal</b>", 1)]
    [InlineData("SUCCESS", "Unknown error: SUCCESS", 1)]
    [InlineData("Account created: success", "Register success!", 4)]
    [InlineData("\nsuccess|mail sent\n", "Register success!", 4)]
    public void A_refusal_stays_with_its_message_and_success_anywhere_in_the_reply_registers(string body, string message, int panel)
    {
        var (run, peer) = OnRegisterPanel();
        using var _ = run;
        peer.Reply("vx_Register", body);
        Fill(run, "alice", "Ace", "hunter22", "alice@example.org");
        run.Click(Form + "SignUpButton");
        run.Step(2);
        run.Step(1, 0.5f);

        Assert.Equal(message, run.MessageLine);
        Assert.Equal(panel, run.VisiblePanel());
        Assert.False(run.Warden.isRequesting);
    }

    [Fact]
    public void A_transport_failure_is_an_ordinary_log_line_and_the_message_line_says_the_service_is_out_of_reach()
    {
        using var log = new LogCapture();
        // With FullLogs on, the missing "Register Result" line below cannot be put down to reduced
        // logging.
        var (run, peer) = OnRegisterPanel(s => s.FullLogs = true);
        using var _ = run;
        peer.Fail("vx_Register", "Connection refused");
        Fill(run, "alice", "Ace", "hunter22", "alice@example.org");
        run.Click(Form + "SignUpButton");
        run.Step(2);

        // The second StartsWith rules out a space after the colon, which is how the line of a
        // failed password change begins.
        Assert.Contains(log.Sink.Lines, l => l.Level == LogLevel.Info && l.Text.StartsWith("Error:", StringComparison.Ordinal) && !l.Text.StartsWith("Error: ", StringComparison.Ordinal));
        Assert.DoesNotContain(log.Messages, l => l.StartsWith("Register Result", StringComparison.Ordinal));
        Assert.Equal(ServiceTrouble.Unreachable, run.MessageLine);
        Assert.False(run.Warden.isRequesting);
    }

    [Fact]
    public void A_form_that_fails_a_check_sends_nothing()
    {
        var (run, peer) = OnRegisterPanel();
        using var _ = run;
        // Apart from the nick name, these are the values that register successfully above, so only
        // the check on equal names can stop the form.
        Fill(run, "alice", "alice", "hunter22", "alice@example.org");
        run.Click(Form + "SignUpButton");
        run.Step(2);
        Assert.Equal("Nick name can't be same as Login Name.", run.MessageLine);
        Assert.Empty(peer.SentTo("vx_Register"));
    }

    [Fact]
    public void The_login_name_field_drops_symbols_each_frame_and_is_cut_at_its_limit()
    {
        var (run, _) = OnRegisterPanel();
        using var __ = run;
        var field = run.Find<UiInputField>(Form + "UserNameInput");
        // Eight characters are well under the limit of 15, so only the symbol filter can shorten
        // this text. It works when a frame runs, not on assignment, and the underscore counts as a
        // symbol.
        field.Text = "my_name!";
        run.Step();
        Assert.Equal("myname", field.Text);
        Assert.Equal(15, field.CharacterLimit);
    }
}
