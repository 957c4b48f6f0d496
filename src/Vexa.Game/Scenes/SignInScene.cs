/*
 * Builds the whole sign-in screen in code and returns the vx_Warden that runs it. Build creates
 * the root, warden and animator first, then the panels, then the lines and notices outside them,
 * and switches the root on once the warden's references are filled. Small builder methods each
 * make one piece, store its inputs and labels in the form traits or the warden, and bind its
 * buttons to their methods. Panels are addressed by their position in warden.Panels, and some
 * forms span two panels, so the order of building matters.
 */
using System.Numerics;
using Vexa.Engine;
using Vexa.Engine.Animation;
using Vexa.Engine.Rendering;
using Vexa.Engine.Ui;
using Vexa.Game.Account;
using Vexa.Game.Community.Windows;
using Vexa.Template;
using static Vexa.Game.Ui.Kit.KitTheme;
using static Vexa.Game.Ui.Kit.UiKit;

namespace Vexa.Game.Scenes;

/// <summary>
/// The sign-in scene: the row of panels (sign-in, registration, not yet active, signed in,
/// registered, change password, reset request, reset key), the message line, the busy and
/// ban indicators, the notices and the fade overlay, each button bound to its operation.
/// </summary>
public static class SignInScene
{
    /// <summary>
    /// The level name that the way back from the placeholder scenes passes to LoadLevel.
    /// </summary>
    public const string Name = "SignIn";
    /// <summary>
    /// Position of the registration panel in warden.Panels, as passed to OpenPanel; it must change
    /// when the array's order does.
    /// </summary>
    public const int RegisterPanel = 1;
    /// <summary>
    /// Position of the "not active yet" notice in warden.Panels, the third entry counted from zero.
    /// </summary>
    public const int NotActivePanel = 2;
    public const string OutdatedText = "A newer version of the game is out. Please update to keep playing.";
    public const string TermsText =
        "By playing you agree to play fair: no cheating, no abuse of other players and no sharing of accounts. " +
        "Accounts that break these rules are banned. Your statistics are kept on the account service.";

    public static vx_Warden Build(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var root = Screen(world, "SignInScreen");
        var warden = root.Add<vx_Warden>();
        // The template comes from the world's services, so building this scene again in the same
        // world hands the new warden the same template.
        warden.DataBaseTemplate = DataBaseTemplate(world);
        // Must be set before the PanelFade below, which copies this reference.
        warden.PanelAnim = PanelAnimator(root);

        var title = Label(root, "Title", "VEXA", 44f, 60f);
        title.Alignment = UiTextAnchor.MiddleCenter;
        title.Rect.Place(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 24f), new Vector2(600f, 60f));

        var panels = Node(root, "Panels");
        // The insets keep the panels clear of their neighbours: the title ends at 24 + 60 = 84,
        // above the 90 at the top, and the message line takes 16 + 44 = 60 of the 70 at the
        // bottom.
        panels.Get<UiRect>()!.Stretch(0f, 90f, 0f, 70f);
        // Fade and canvas group sit on the parent of the panels, so one alpha value covers
        // whichever panel is showing.
        var fade = panels.Add<PanelFade>();
        fade.Animator = warden.PanelAnim;
        fade.Group = panels.Add<UiCanvasGroup>();

        // These two forms live on the parent node because their controls are spread over more than
        // one panel: the reset form takes inputs from the request and the key panel, and the
        // change form is opened from the signed-in panel. Switching a single panel off therefore
        // doesn't switch its form off.
        var reset = panels.Add<vx_ResetPassword>();
        var change = panels.Add<vx_ChangePassword>();
        // The order is a contract: OpenPanel gets positions in this array, so RegisterPanel (1),
        // NotActivePanel (2) and the panel constants of vx_Warden must follow any move or
        // insertion. The entries are also built from top to bottom, and SignedInPanel needs the
        // form that SignInPanel has added by then.
        warden.Panels =
        [
            SignInPanel(panels, warden),
            RegistrationPanel(panels, warden),
            NoticePanel(panels, "NotActivePanel", "Your account is not active yet. Open the e-mail we sent you to activate it, then sign in.", warden),
            SignedInPanel(panels, warden, change),
            NoticePanel(panels, "RegisteredPanel", "Your account is ready. Sign in with your login name and password.", warden),
            ChangePasswordPanel(panels, warden, change),
            ResetRequestPanel(panels, warden, reset),
            ResetKeyPanel(panels, warden, reset),
        ];
        // Position 0, the sign-in panel, is left as built and is the one the player meets first.
        foreach (var panel in warden.Panels.Skip(1))
        {
            panel.SetSelfActive(false);
        }

        warden.LogText = Label(root, "LogText", string.Empty, 18f);
        warden.LogText.Color = warden.ErrorColor;
        warden.LogText.Alignment = UiTextAnchor.MiddleCenter;
        warden.LogText.Rect.Place(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -16f), new Vector2(900f, 44f));

        BanChecker(root, warden);
        SupportWindow.Build(root, warden);
        warden.LoadingUI = BusyLine(root, warden);
        // Passing no close action leaves the card without a button, so the player can't dismiss
        // this notice from the card itself.
        warden.OutdatedUI = Notice(root, "OutdatedUI", OutdatedText, null);
        warden.TermsAndConditions = Notice(root, "TermsAndConditions", TermsText, () => warden.ShowTerms(false));
        warden.FadeAlpha = FadeOverlay(root);

        // Comes after the warden's fields are filled, so whatever this call enables finds its
        // references in place.
        root.SetSelfActive(true);
        PlayerOptions.StartMusic(world, Setup.MusicTrack.Lobby);
        return warden;
    }

    // One template per world: templates outlive scene loads, so a second visit reuses the first.
    private static SceneObject DataBaseTemplate(World world) => world.Services.GetOrAdd(static w =>
    {
        // Runs when the world has no holder yet; later calls get the stored holder and create
        // nothing.
        var template = w.CreateTemplate("vx_DataBase");
        template.Add<Data.vx_DataBase>();
        return new DataBaseTemplateHolder(template);
    }).Template;

    /// <summary>
    /// A type of its own for the service lookup, so the template isn't filed under the general
    /// SceneObject type.
    /// </summary>
    private sealed record DataBaseTemplateHolder(SceneObject Template);

    /// <summary>
    /// Sets up the two states that PanelFade reads from layer 0. The change state must carry the
    /// name in vx_Warden.PanelChangeState, since PanelFade tests for that name and otherwise holds
    /// the alpha at 1.
    /// </summary>
    private static StateAnimator PanelAnimator(SceneObject root)
    {
        var animator = root.Add<SceneAnimator>().Animator;
        animator.AddLayer("Panels", "idle");
        animator.AddState(0, new AnimState("idle", 0f, loops: true));
        // PanelFade turns the progress t of this state into |1 - 2t|: alpha 1 at the start, 0
        // halfway, 0.5 at three quarters and 1 at the end. The state then passes to "idle", where
        // the panels stay fully visible.
        animator.AddState(0, new AnimState(vx_Warden.PanelChangeState, 0.4f, next: "idle"));
        return animator;
    }

    /// <summary>
    /// Adds the vx_SignIn form to this panel. SignedInPanel later finds it through the name
    /// "SignInPanel", so the name given here and the one looked up there must change together.
    /// </summary>
    private static SceneObject SignInPanel(SceneObject panels, vx_Warden warden)
    {
        var panel = Card(panels, "SignInPanel", 460f, 500f);
        var form = panel.Add<vx_SignIn>();
        Label(panel, "Heading", "Sign in", 26f);
        form.UserNameInput = Input(panel, "UserNameInput", "Login name", 1);
        form.PasswordInput = Input(panel, "PasswordInput", "Password", 2, password: true);
        form.RememberToggle = Toggle(panel, "RememberToggle", "Remember my login name", 3);
        // Submitting the name moves on to the password, and submitting the password signs in, so
        // the form can be completed from the keyboard.
        form.UserNameInput.Submitted += _ => form.PasswordInput.Focus();
        form.PasswordInput.Submitted += _ => form.SignIn();
        Button(panel, "SignInButton", "Sign in", form.SignIn, 4);
        Button(panel, "RegisterButton", "Create an account", () => warden.OpenPanel(RegisterPanel), 5, primary: false);
        Button(panel, "ForgotButton", "Forgot your password?", () => warden.OpenPanel(vx_Warden.ResetRequestPanel), 6, primary: false);
        warden.GuestButton = Button(panel, "GuestButton", "Play as guest", warden.PlayAsGuest, 7, primary: false);
        Button(panel, "TermsButton", "Terms and conditions", () => warden.ShowTerms(true), 8, primary: false);
        return panel;
    }

    private static SceneObject RegistrationPanel(SceneObject panels, vx_Warden warden)
    {
        var panel = Card(panels, "RegisterPanel", 460f, 520f);
        var form = panel.Add<vx_SignUp>();
        Label(panel, "Heading", "Create an account", 26f);
        // The limits in the hint are read from AccountLimits, so the text follows when they
        // change.
        form.UserNameInput = Input(panel, "UserNameInput", $"Login name ({AccountLimits.MinNameLength}-{AccountLimits.MaxNameLength} characters)", 1);
        form.NickNameInput = Input(panel, "NickNameInput", $"Nick name ({AccountLimits.MinNameLength}-{AccountLimits.MaxNameLength} characters)", 2);
        // The e-mail input gets a row node of its own and stretches to fill it, so its size is set
        // on the row, 400 wide and RowHeight high.
        var emailRow = Node(panel, "EmailRow");
        emailRow.Get<UiRect>()!.SizeDelta = new Vector2(400f, RowHeight);
        form.EmailInput = Input(emailRow, "EmailInput", "E-mail", 3);
        form.EmailInput.Rect.Stretch();
        form.PasswordInput = Input(panel, "PasswordInput", "Password", 4, password: true);
        form.RePasswordInput = Input(panel, "RePasswordInput", "Repeat the password", 5, password: true);
        // Submitting the last field does the same as the Register button.
        form.RePasswordInput.Submitted += _ => form.SignUp();
        Button(panel, "SignUpButton", "Register", form.SignUp, 6);
        Button(panel, "BackButton", "Back to sign in", () => warden.OpenPanel(vx_Warden.SignInPanel), 7, primary: false);
        return panel;
    }

    private static SceneObject SignedInPanel(SceneObject panels, vx_Warden warden, vx_ChangePassword change)
    {
        var panel = Card(panels, "SignedInPanel", 460f, 460f);
        // The statistics shown here belong to the form on the sign-in panel, which is fetched by
        // child name. If that panel isn't built yet or has another name, this line throws a
        // NullReferenceException.
        var form = panels.FindChild("SignInPanel")!.Get<vx_SignIn>()!;
        warden.LoginSuccessText = Label(panel, "LoginSuccessText", string.Empty, 26f);
        form.KillStatic = Stat(panel, "KillsRow", "Kills");
        form.Deathstatic = Stat(panel, "DeathsRow", "Deaths");
        form.ScoreStatic = Stat(panel, "ScoreRow", "Score");
        form.PlayTimeStatic = Stat(panel, "PlayTimeRow", "Play time");
        form.CoinsText = Stat(panel, "CoinsRow", LobbyScene.AccountCoinsCaption);
        var clanRow = Node(panel, "ClanRow");
        clanRow.Get<UiRect>()!.SizeDelta = new Vector2(400f, 28f);
        form.ClanNameText = Label(clanRow, "ClanNameText", "No clan", 18f, 28f);
        form.ClanNameText.Rect.Stretch();
        Button(panel, "ContinueButton", "Play", warden.Continue, 1);
        Button(panel, "ChangePasswordButton", "Change password", change.Open, 2, primary: false);
        // The warden keeps the button's scene object here, not the button itself; the clan button
        // below is kept the same way.
        warden.AdminPanelButon = Button(panel, "AdminPanelButon", "Admin panel", warden.LoadAdminPanel, 3, primary: false).Owner;
        warden.ClanButton = Button(panel, "ClanButton", "Clans", warden.LoadClanMenu, 4, primary: false).Owner;
        return panel;
    }

    /// <summary>
    /// Makes one row of caption and figure and returns the figure's label, which the caller stores
    /// in the form. The row is 400 wide and split at 200: the caption keeps 200 free on its right,
    /// the value 200 on its left. The value reads "0" until something writes it.
    /// </summary>
    private static UiText Stat(SceneObject panel, string rowName, string caption)
    {
        var row = Node(panel, rowName);
        row.Get<UiRect>()!.SizeDelta = new Vector2(400f, 28f);
        var name = Label(row, "Caption", caption, 18f, 28f);
        name.Color = MutedTextColor;
        name.Rect.Stretch(0f, 0f, 200f, 0f);
        var value = Label(row, "Value", "0", 18f, 28f);
        value.Alignment = UiTextAnchor.MiddleRight;
        value.Rect.Stretch(200f, 0f, 0f, 0f);
        return value;
    }

    /// <summary>
    /// Fills in the same vx_ChangePassword whose Open method the signed-in panel's button calls.
    /// Its way back leads to the signed-in panel, not to sign-in.
    /// </summary>
    private static SceneObject ChangePasswordPanel(SceneObject panels, vx_Warden warden, vx_ChangePassword form)
    {
        var panel = Card(panels, "ChangePasswordPanel", 460f, 380f);
        Label(panel, "Heading", "Change password", 26f);
        form.CurrentPassInput = Input(panel, "CurrentPassInput", "Current password", 1, password: true);
        form.NewPassInput = Input(panel, "NewPassInput", "New password", 2, password: true);
        form.ReNewPassInput = Input(panel, "ReNewPassInput", "Repeat the new password", 3, password: true);
        form.ReNewPassInput.Submitted += _ => form.ResetPassword();
        Button(panel, "ChangeButton", "Change password", form.ResetPassword, 4);
        Button(panel, "BackButton", "Back", () => warden.OpenPanel(vx_Warden.SignedInPanel), 5, primary: false);
        return panel;
    }

    /// <summary>
    /// First half of the password reset: supplies the login name and e-mail inputs that SendEmail
    /// works with.
    /// </summary>
    private static SceneObject ResetRequestPanel(SceneObject panels, vx_Warden warden, vx_ResetPassword form)
    {
        var panel = Card(panels, "ResetRequestPanel", 460f, 380f);
        Label(panel, "Heading", "Reset your password", 26f);
        Label(panel, "Hint", "We will e-mail you a reset key.", 18f).Color = MutedTextColor;
        form.UsernameInput = Input(panel, "UsernameInput", "Login name", 1);
        form.EmailInput = Input(panel, "EmailInput", "E-mail of the account", 2);
        form.EmailInput.Submitted += _ => form.SendEmail();
        Button(panel, "SendButton", "Send the key", form.SendEmail, 3);
        Button(panel, "BackButton", "Back to sign in", () => warden.OpenPanel(vx_Warden.SignInPanel), 4, primary: false);
        return panel;
    }

    /// <summary>
    /// Second half of the reset, on the same vx_ResetPassword as the request panel: supplies the
    /// key and the new password for ChangePassword.
    /// </summary>
    private static SceneObject ResetKeyPanel(SceneObject panels, vx_Warden warden, vx_ResetPassword form)
    {
        var panel = Card(panels, "ResetKeyPanel", 460f, 380f);
        Label(panel, "Heading", "Enter the key from the e-mail", 26f);
        form.KeyInput = Input(panel, "KeyInput", "Reset key", 1);
        form.NewPassInput = Input(panel, "NewPassInput", "New password", 2, password: true);
        form.ReNewPassInput = Input(panel, "ReNewPassInput", "Repeat the new password", 3, password: true);
        form.ReNewPassInput.Submitted += _ => form.ChangePassword();
        Button(panel, "ResetButton", "Set the new password", form.ChangePassword, 4);
        Button(panel, "BackButton", "Back to sign in", () => warden.OpenPanel(vx_Warden.SignInPanel), 5, primary: false);
        return panel;
    }

    /// <summary>
    /// A panel with a text and a way back to sign-in, used for the "not active yet" and the
    /// "registered" entries of the array.
    /// </summary>
    private static SceneObject NoticePanel(SceneObject panels, string name, string text, vx_Warden warden)
    {
        var panel = Card(panels, name, 460f, 240f);
        Label(panel, "Text", text, 20f, 100f);
        Button(panel, "BackButton", "Back to sign in", () => warden.OpenPanel(vx_Warden.SignInPanel), 1);
        return panel;
    }

    private static void BanChecker(SceneObject root, vx_Warden warden)
    {
        var holder = Node(root, "BanSystem");
        holder.Get<UiRect>()!.Stretch();
        var ban = holder.Add<vx_BanSystem>();
        // One label serves two owners: the ban system holds its scene object, and the warden holds
        // its text for start-up messages. Hiding or rewording it for one affects the other.
        var checking = Label(holder, "CheckingBanUI", vx_Warden.CheckingText, 16f, 52f);
        checking.Color = MutedTextColor;
        // Top left, clear of the message and busy lines: the offline notice with its countdown is long.
        checking.Rect.Place(Vector2.Zero, Vector2.Zero, new Vector2(16f, 16f), new Vector2(300f, 52f));
        checking.Owner.SetSelfActive(false);
        ban.CheckingBanUI = checking.Owner;
        warden.StartUpText = checking;
        // Under the line they belong to, so they go when it goes.
        warden.StartUpRetryButton = Button(checking.Owner, "RetryButton", "Retry", warden.RetryStartUp, 0, primary: false);
        // Placed relative to the label: 56 down is its height of 52 plus a gap of 4. Cancel stands
        // beside it at 132, the width of 120 plus a gap of 12.
        warden.StartUpRetryButton.Rect.Place(Vector2.Zero, Vector2.Zero, new Vector2(0f, 56f), new Vector2(120f, 36f));
        // Retry and Cancel are each switched off on their own as well, so showing the line doesn't
        // bring them up with it.
        warden.StartUpRetryButton.Owner.SetSelfActive(false);
        warden.StartUpCancelButton = Button(checking.Owner, "CancelButton", "Cancel", warden.CancelStartUp, 0, primary: false);
        warden.StartUpCancelButton.Rect.Place(Vector2.Zero, Vector2.Zero, new Vector2(132f, 56f), new Vector2(120f, 36f));
        warden.StartUpCancelButton.Owner.SetSelfActive(false);
        ban.BannedUI = Overlay(holder, "BannedUI", Color.ParseHex("#000000E0"));
        ban.BannedText = Label(ban.BannedUI, "BannedText", string.Empty, 26f, 120f);
        ban.BannedText.Alignment = UiTextAnchor.MiddleCenter;
        ban.BannedText.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(900f, 120f));
    }

    /// <summary>
    /// The busy line sits where the message line is (a request clears that line), below the panels,
    /// so neither the spinner nor the words ever cover the form. Cancel joins it once a request
    /// has been waiting a while.
    /// </summary>
    private static SceneObject BusyLine(SceneObject root, vx_Warden warden)
    {
        // The parts share a width of 520: the spinner takes 8 to 36, the text 48 to 348, and
        // Cancel the last 140, from 380 on. A longer text has 32 to spare before it meets the
        // button.
        var line = Node(root, "LoadingUI");
        line.Get<UiRect>()!.Place(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -16f), new Vector2(520f, 44f));
        line.SetSelfActive(false);
        var spinner = Image(line, "Spinner", ButtonColor);
        spinner.Rect.Place(new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(8f, 0f), new Vector2(28f, 28f));
        spinner.Owner.Add<UiSpinner>();
        var label = Label(line, "Text", "Please wait...", 18f, 44f);
        label.Rect.Place(new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(48f, 0f), new Vector2(300f, 44f));
        warden.CancelButton = Button(line, "CancelButton", "Cancel", warden.CancelRequest, 0, primary: false);
        warden.CancelButton.Rect.Place(new Vector2(1f, 0.5f), new Vector2(1f, 0.5f), Vector2.Zero, new Vector2(140f, 36f));
        warden.CancelButton.Owner.SetSelfActive(false);
        return line;
    }

    /// <summary>
    /// Builds an overlay with a text card and returns the overlay, which the warden keeps. The
    /// Close button is made when a close action is given; with null the card has none.
    /// </summary>
    private static SceneObject Notice(SceneObject root, string name, string text, Action? close)
    {
        var overlay = Overlay(root, name, Color.ParseHex("#000000C0"));
        var card = Card(overlay, "Card", 620f, 300f);
        Label(card, "Text", text, 20f, 160f);
        if (close is not null)
        {
            Button(card, "CloseButton", "Close", close, 1);
        }
        return overlay;
    }

    /// <summary>
    /// Returns the canvas group through which the warden can change the fade's alpha. It starts at
    /// 0, so the black image is invisible.
    /// </summary>
    private static UiCanvasGroup FadeOverlay(SceneObject root)
    {
        var fade = Image(root, "FadeAlpha", Color.Black);
        fade.Rect.Stretch();
        // The image covers the whole screen, so it and its group must let the pointer through;
        // otherwise it could take the clicks meant for the panels even while invisible.
        fade.RaycastTarget = false;
        var group = fade.Owner.Add<UiCanvasGroup>();
        group.Alpha = 0f;
        group.BlocksPointer = false;
        group.Interactable = false;
        return group;
    }
}
