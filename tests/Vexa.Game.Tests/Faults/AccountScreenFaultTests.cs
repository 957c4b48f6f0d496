/*
 * Drives the four account requests, and the start-up request, through a server that breaks or
 * garbles its replies. Cross pairs each request with each fault; the tests apply the fault, send
 * the request, settle, then check that the screen is released. Small switches map a request name
 * to its script, its healthy reply and the panel a success leads to, so one test body serves them
 * all. Where a test heals the fault, it sends again in the same game to prove that no state was
 * left behind.
 */
using Vexa.Engine.Logging;
using Vexa.Engine.Storage;
using Vexa.Game.Account;
using Vexa.Game.Tests.Flows;

namespace Vexa.Game.Tests.Faults;

/// <summary>
/// The sign-in screen's requests against a service that fails on the wire: whatever happens the
/// screen is released, no record is handed on, the preference file stays whole, and the next try works.
/// </summary>
public class AccountScreenFaultTests
{
    private const string SignInForm = "Panels/SignInPanel/";

    /// <summary>
    /// These names are keys for the switches below. Where a switch has a default arm, a new name
    /// would fall into it silently, so extend each of them together with this list.
    /// </summary>
    private static readonly string[] Requests = ["sign-in", "registration", "reset request", "reset"];

    public static TheoryData<string, string> FailingRequests => Cross(TransportFault.Failing);

    public static TheoryData<string, string> GarbledRequests => Cross(TransportFault.Garbled);

    /// <summary>
    /// Makes one row per pair, so four requests and n faults give 4n test cases.
    /// </summary>
    private static TheoryData<string, string> Cross(IReadOnlyList<string> faults)
    {
        var data = new TheoryData<string, string>();
        foreach (var request in Requests)
        {
            foreach (var fault in faults)
            {
                data.Add(request, fault);
            }
        }
        return data;
    }

    /// <summary>
    /// Both steps of a password reset go to the same script, so a fault set for one applies to the
    /// other too.
    /// </summary>
    private static string ScriptOf(string request) => request switch
    {
        "sign-in" => "vx_Login",
        "registration" => "vx_Register",
        _ => "vx_ResetPassword",
    };

    private static string GoodBody(string request) => request == "sign-in" ? SignInTests.Reply("alice", "Ace") : "success";

    /// <summary>
    /// Sign-in goes through the real form, so button and toggle are tested as well; the others call
    /// the warden directly.
    /// </summary>
    private static void Send(GameRun run, string request)
    {
        switch (request)
        {
            case "sign-in":
                run.Type(SignInForm + "UserNameInput", "alice");
                run.Type(SignInForm + "PasswordInput", "hunter22");
                run.Find<Vexa.Engine.Ui.Controls.UiToggle>(SignInForm + "RememberToggle").IsOn = true;
                run.Click(SignInForm + "SignInButton");
                break;
            case "registration":
                run.Warden.SinUp("alice", "Ace", "hunter22", "a@example.org");
                break;
            case "reset request":
                run.Warden.RequestNewPassword("alice", "a@example.org");
                break;
            default:
                run.Warden.ResetPassword("alice", "hunter23", "QZ-ABCDEFGH");
                break;
        }
    }

    /// <summary>What the panel shows once a request came back whole and healthy.</summary>
    private static int PanelAfterSuccess(string request) => request switch
    {
        "sign-in" => vx_Warden.SignedInPanel,
        "registration" => vx_Warden.RegisteredPanel,
        "reset request" => vx_Warden.ResetKeyPanel,
        _ => vx_Warden.SignInPanel,
    };

    /// <summary>
    /// Fits only a request that did not sign anyone in, since it demands that no user record exists
    /// on the warden or the database object.
    /// </summary>
    private static void AssertReleased(FaultGame game)
    {
        var warden = game.Run.Warden;
        Assert.False(warden.isRequesting);
        Assert.False(warden.LoadingUI!.IsSelfActive);
        Assert.False(warden.isLogin);
        Assert.Null(warden.LocalUserInfo);
        // DataBase may not exist yet, and that also counts as holding no user.
        Assert.Null(game.Run.DataBase?.LocalUser);
    }

    /// <summary>The file on disk reads back as the store holds it: nothing was left half-written.</summary>
    private static void AssertPreferencesWhole(GameRun run)
    {
        // Pending changes are written first; otherwise the file could differ from memory without
        // being damaged.
        run.Preferences.SaveIfChanged();
        var reopened = new PreferenceStore(run.Preferences.FilePath);
        Assert.Null(reopened.DamagedCopyPath);
        foreach (var key in run.Preferences.Keys)
        {
            Assert.Equal(run.Preferences.GetText(key), reopened.GetText(key));
        }
        // A leftover temporary file would mean that a save began and was not completed.
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(run.Preferences.FilePath)!, "*.tmp"));
    }

    [Theory]
    [MemberData(nameof(FailingRequests))]
    public void A_request_that_fails_on_the_wire_releases_the_screen_logs_the_error_and_the_next_try_goes_through(string request, string fault)
    {
        using var game = new FaultGame();
        game.Start();
        // The healthy body is passed along with the fault, so a fault can be built from the real
        // reply.
        TransportFault.Apply(game, ScriptOf(request), fault, GoodBody(request));

        Send(game.Run, request);
        // Checked before settling, to prove that the request really started; otherwise the
        // released state below would show nothing.
        Assert.True(game.Run.Warden.isRequesting);
        game.Settle();

        AssertReleased(game);
        // The log keeps the technical error; the player reads what happened and what to do.
        Assert.Equal(TransportFault.MessageOf(fault), game.Run.MessageLine);
        // The pattern accepts either level, and the text conditions apply to both: the line must
        // start with "Error:" and name the technical cause.
        Assert.Contains(game.Log.Sink.Lines, l => l.Level is LogLevel.Error or LogLevel.Info
            && l.Text.StartsWith("Error:", StringComparison.Ordinal) && l.Text.Contains(TransportFault.ErrorOf(fault), StringComparison.Ordinal));
        AssertPreferencesWhole(game.Run);

        // Healing and sending again in the same game shows that the failure left no lock or stale
        // state behind.
        TransportFault.Heal(game, ScriptOf(request));
        Send(game.Run, request);
        game.Settle();
        Assert.Equal(PanelAfterSuccess(request), game.Run.VisiblePanel());
        Assert.False(game.Run.Warden.isRequesting);
    }

    [Theory]
    [MemberData(nameof(GarbledRequests))]
    public void A_reply_that_says_nothing_readable_shows_a_message_and_releases_the_screen(string request, string fault)
    {
        using var game = new FaultGame();
        game.Start();
        TransportFault.Apply(game, ScriptOf(request), fault, GoodBody(request));

        Send(game.Run, request);
        game.Settle();

        AssertReleased(game);
        Assert.Equal(TransportFault.MessageOf(fault), game.Run.MessageLine);
        // A finished reset leads back to the sign-in panel, so that panel cannot tell success from
        // failure and the check is skipped for it.
        if (PanelAfterSuccess(request) != vx_Warden.SignInPanel)
        {
            Assert.NotEqual(PanelAfterSuccess(request), game.Run.VisiblePanel());
        }
        AssertPreferencesWhole(game.Run);
    }

    [Fact]
    public void A_slow_sign_in_takes_one_request_however_often_the_button_is_pressed_and_the_button_works_again_after()
    {
        using var game = new FaultGame();
        game.Start();
        // The reply is held open and its body "2" is a refusal, so the test can watch the waiting
        // screen and then a normal rejection.
        game.Break("vx_Login", Fault.Held("2"));

        for (var press = 0; press < 5; press++)
        {
            // Each press retypes the form and clicks again, with ten frames between, so the
            // presses fall in different frames of the same wait.
            Send(game.Run, "sign-in");
            game.Run.Step(10);
        }
        Assert.True(game.Run.Warden.isRequesting);
        Assert.True(game.Run.Warden.LoadingUI!.IsSelfActive);

        game.Server.Release();
        game.Settle();

        // Five presses made one request. After the refusal one more press makes the second, so the
        // block ends with the reply.
        Assert.Equal(1, game.Server.CountOf("vx_Login"));
        Assert.Equal("Password is incorrect!", game.Run.MessageLine);
        AssertReleased(game);

        game.Healthy("vx_Login", SignInTests.Reply("alice", "Ace"));
        Send(game.Run, "sign-in");
        game.Settle();
        Assert.Equal(2, game.Server.CountOf("vx_Login"));
        Assert.Equal(vx_Warden.SignedInPanel, game.Run.VisiblePanel());
    }

    [Theory]
    [MemberData(nameof(StartUpFaults))]
    public void A_failed_start_up_keeps_guest_play_closed_and_sign_in_still_works(string fault)
    {
        using var game = new FaultGame();
        // Set before Start, because the start-up request goes out while the game is starting.
        TransportFault.Apply(game, "vx_Init", fault, "127.0.0.5|1.0.0");
        game.Start();

        // Guest play stays hidden after the failed start-up, while the sign-in form can still be
        // used.
        Assert.False(game.Run.Object(SignInForm + "GuestButton").IsSelfActive);
        Assert.Null(game.Run.Warden.LocalUserInfo);

        TransportFault.Heal(game, "vx_Init");
        Send(game.Run, "sign-in");
        game.Settle();
        Assert.Equal(vx_Warden.SignedInPanel, game.Run.VisiblePanel());
    }

    /// <summary>
    /// Joins both kinds of fault in one table, as start-up must end the same way for a broken reply
    /// and an unreadable one.
    /// </summary>
    public static TheoryData<string> StartUpFaults => TransportFault.Table(TransportFault.Failing, TransportFault.Garbled);
}
