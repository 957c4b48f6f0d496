/*
 * Plays the sign-in scene as a player would, by typing into its forms and clicking its buttons,
 * with an account service started afresh for each test. Begin brings a GameRun up to the sign-in
 * panel; RegisterWithForm and SignInWithForm fill and send the two common forms. After a request
 * the tests let its reply in with SettleIo and then step the clock on, because panels change with
 * game time. Accounts live in the service, so a second GameRun on the same service sees what the
 * first one did.
 */
using Vexa.Game.Account;
using Vexa.Game.Tests.Flows;
using static Vexa.Game.Tests.Loopback.LoopbackForms;

namespace Vexa.Game.Tests.Loopback;

/// <summary>The main paths of the sign-in scene against our real account service over loopback HTTP.</summary>
public class LoopbackFlowTests
{
    /// <summary>
    /// Follows one account through the whole path. The figures of a new account are 0 kills and 0
    /// deaths, and its IP is the loopback address the service saw.
    /// </summary>
    [Fact]
    public async Task Register_sign_in_and_reach_the_lobby_with_the_record_filled()
    {
        await using var service = await LoopbackService.StartAsync(GameRun.Secret);
        using var run = Begin(service);
        Assert.Equal("127.0.0.1", run.Warden.CurrentIp);
        Assert.True(run.Object(SignIn + "GuestButton").IsSelfActive);

        RegisterWithForm(run, "alice", "Ace", "hunter22", "alice@example.org");
        Assert.Equal("Register success!", run.MessageLine);
        Assert.Equal(4, run.VisiblePanel());

        SignInWithForm(run, "alice", "hunter22");
        Assert.Equal("Sign In success!", run.MessageLine);
        var user = run.DataBase!.LocalUser!;
        Assert.Equal(("alice", "Ace", 0, 0, "127.0.0.1"), (user.LoginName, user.NickName, user.Kills, user.Deaths, user.IP));
        Assert.True(user.ID > 0);
        Assert.NotEmpty(run.DataBase.SessionToken);

        // The signed-in panel does not replace the form at once: these two long frames pass 1.5
        // seconds of game time before it is expected.
        run.Step(1, 1f);
        run.Step(1, 0.5f);
        Assert.Equal(3, run.VisiblePanel());
        Assert.Equal("Welcome <b>Ace</b>", run.Warden.LoginSuccessText!.Text);
        run.Click("Panels/SignedInPanel/ContinueButton");
        run.StepUntil(() => run.ActiveScene == "Lobby");
        Assert.Equal("Ace", run.Label("Header/PlayerNameText"));
        // The lobby must go on with the very object that sign-in filled, not with an equal copy of
        // it.
        Assert.Same(user, run.DataBase.LocalUser);
    }

    /// <summary>
    /// Tries both sides of the limit of 15: a nickname of 16 letters stays on the register panel
    /// with the form's own message, while a login name and a nickname of 15 each are registered. If
    /// form and service disagreed, one of the two halves would fail.
    /// </summary>
    [Fact]
    public async Task The_form_and_the_service_agree_on_the_name_limits()
    {
        await using var service = await LoopbackService.StartAsync(GameRun.Secret);
        using var run = Begin(service);

        // One letter over: the form says the limit and sends nothing.
        RegisterWithForm(run, "alice", new string('N', 16), "hunter22", "alice@example.org");
        Assert.Equal(RegistrationForm.NickNameLength, run.MessageLine);
        Assert.Equal(Vexa.Game.Scenes.SignInScene.RegisterPanel, run.VisiblePanel());

        // At the limit: the service takes it.
        run.Click(Register + "BackButton");
        run.Step(1, 0.5f);
        RegisterWithForm(run, new string('a', 15), new string('N', 15), "hunter22", "alice@example.org");
        Assert.Equal("Register success!", run.MessageLine);
    }

    [Fact]
    public async Task A_wrong_password_is_refused_and_the_screen_stays_usable()
    {
        await using var service = await LoopbackService.StartAsync(GameRun.Secret);
        using var run = Begin(service);
        RegisterWithForm(run, "alice", "Ace", "hunter22", "alice@example.org");

        SignInWithForm(run, "alice", "wrong-one");
        Assert.Equal("Password is incorrect!", run.MessageLine);
        // A request still marked as running, or a login flag left set, would spoil the next
        // attempt; the second sign-in below is that attempt, and it gets a different message
        // because the account does not exist.
        Assert.False(run.Warden.isRequesting);
        Assert.False(run.DataBase!.isLogged);

        SignInWithForm(run, "nobody", "whatever");
        Assert.Equal("User with this name not exist", run.MessageLine);
    }

    /// <summary>
    /// The new password has to hold in the service and not just in the running game, so the check
    /// is made from a second game.
    /// </summary>
    [Fact]
    public async Task A_changed_password_is_the_one_that_signs_in_afterwards()
    {
        await using var service = await LoopbackService.StartAsync(GameRun.Secret);
        using var run = Begin(service);
        RegisterWithForm(run, "alice", "Ace", "hunter22", "alice@example.org");
        SignInWithForm(run, "alice", "hunter22");
        run.Step(1, 1f);
        run.Step(1, 0.5f);

        run.Click("Panels/SignedInPanel/ChangePasswordButton");
        run.Step(1, 0.5f);
        run.Type("Panels/ChangePasswordPanel/CurrentPassInput", "hunter22");
        run.Type("Panels/ChangePasswordPanel/NewPassInput", "better33");
        run.Type("Panels/ChangePasswordPanel/ReNewPassInput", "better33");
        run.Click("Panels/ChangePasswordPanel/ChangeButton");
        run.SettleIo();
        run.Step(1, 0.5f);
        Assert.Equal("your password has been changed successfully.", run.MessageLine);
        Assert.Equal(3, run.VisiblePanel());

        // The first game stays signed in while this one starts. The old password is tried first
        // and must fail, which shows that it was replaced and that the new one was not merely
        // added.
        using var next = Begin(service);
        SignInWithForm(next, "alice", "hunter22");
        Assert.Equal("Password is incorrect!", next.MessageLine);
        SignInWithForm(next, "alice", "better33");
        Assert.Equal("Sign In success!", next.MessageLine);
    }

    /// <summary>
    /// Walks the reset in its order: the request makes the service issue a key, a wrong key is
    /// refused, and the issued key is accepted. The sign-in at the end proves that the new password
    /// was stored.
    /// </summary>
    [Fact]
    public async Task A_reset_with_the_mailed_key_sets_the_new_password()
    {
        await using var service = await LoopbackService.StartAsync(GameRun.Secret);
        using var run = Begin(service);
        RegisterWithForm(run, "alice", "Ace", "hunter22", "alice@example.org");
        // Goes to the request panel directly instead of through a button of the sign-in panel.
        run.Warden.ChangePanel(vx_Warden.ResetRequestPanel);
        run.Step(1, 0.5f);

        run.Type("Panels/ResetRequestPanel/UsernameInput", "alice");
        run.Type("Panels/ResetRequestPanel/EmailInput", "alice@example.org");
        run.Click("Panels/ResetRequestPanel/SendButton");
        run.SettleIo();
        run.Step(1, 0.5f);
        Assert.Equal("An email with your reset key has ben send to your email-address", run.MessageLine);
        Assert.Equal(7, run.VisiblePanel());

        run.Type("Panels/ResetKeyPanel/KeyInput", "QZ-guessed1");
        run.Type("Panels/ResetKeyPanel/NewPassInput", "fresh55");
        run.Type("Panels/ResetKeyPanel/ReNewPassInput", "fresh55");
        run.Click("Panels/ResetKeyPanel/ResetButton");
        run.SettleIo();
        Assert.Equal("Wrong Reset Key.", run.MessageLine);

        // The refusal leaves the panel and both password fields as they were, so just the key is
        // typed again. LastResetKey can be read here because the request above has been answered.
        run.Type("Panels/ResetKeyPanel/KeyInput", service.LastResetKey());
        run.Click("Panels/ResetKeyPanel/ResetButton");
        run.SettleIo();
        run.Step(1, 0.5f);
        Assert.Equal("your password has been reset successfully,you can sign in now.", run.MessageLine);
        Assert.Equal(0, run.VisiblePanel());

        SignInWithForm(run, "alice", "fresh55");
        Assert.Equal("Sign In success!", run.MessageLine);
    }

    [Fact]
    public async Task Guest_play_reaches_the_lobby_without_an_account()
    {
        await using var service = await LoopbackService.StartAsync(GameRun.Secret);
        using var run = Begin(service);
        run.Click(SignIn + "GuestButton");
        run.StepUntil(() => run.ActiveScene == "Lobby");
        // A guest is told apart by the flag and by having no user record, so code reached from the
        // lobby has to cope with a null LocalUser.
        Assert.True(run.DataBase!.isGuest);
        Assert.Null(run.DataBase.LocalUser);
        Assert.StartsWith("Guest", run.Label("Header/PlayerNameText"), StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_guest_keeps_one_name_and_its_coins_from_one_lobby_visit_to_the_next()
    {
        await using var service = await LoopbackService.StartAsync(GameRun.Secret);
        using var run = Begin(service);
        run.Click(SignIn + "GuestButton");
        run.StepUntil(() => run.ActiveScene == "Lobby");
        var name = run.Label("Header/PlayerNameText");
        Assert.Equal(name, Vexa.Game.Data.ShownPlayer.Name());
        Vexa.Game.Shop.LobbyWallet.Add(run.World, 250);
        var coins = run.Label("Header/CoinsRow/CoinsText");
        // The 250 coins just added make 350, so the guest came into the lobby with 100.
        Assert.Equal("350", coins);

        run.Click("Header/BackButton");
        run.StepUntil(() => run.ActiveScene == "SignIn");
        // Back in the sign-in scene the start-up check runs again. Its reply and the time after it
        // must pass before the guest button can be clicked.
        run.SettleIo();
        run.Step(1, 1.1f);
        run.SettleIo();
        run.Step(2);
        run.Click(SignIn + "GuestButton");
        run.StepUntil(() => run.ActiveScene == "Lobby");

        // Name and coins are compared as a pair with those of the first visit; a guest made anew
        // would come back with 100 coins instead of 350.
        Assert.Equal((name, coins), (run.Label("Header/PlayerNameText"), run.Label("Header/CoinsRow/CoinsText")));
    }

    [Fact]
    public async Task A_service_reporting_another_version_shows_the_outdated_notice()
    {
        // The service reports 9.9.9, which differs from the game's version, so the notice takes
        // the place of play and even the guest button stays hidden.
        await using var service = await LoopbackService.StartAsync(GameRun.Secret, gameVersion: "9.9.9");
        using var run = Begin(service);
        Assert.True(run.Object("OutdatedUI").IsSelfActive);
        Assert.False(run.Object(SignIn + "GuestButton").IsSelfActive);
    }
}
