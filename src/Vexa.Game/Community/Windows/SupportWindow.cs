using System.Numerics;
using Vexa.Engine;
using Vexa.Engine.Ui;
using Vexa.Engine.Ui.Controls;
using Vexa.Engine.Ui.Layout;
using Vexa.Game.Account;
using static Vexa.Game.Ui.Kit.KitTheme;
using static Vexa.Game.Ui.Kit.UiKit;

namespace Vexa.Game.Community.Windows;

/// <summary>
/// The support window of the sign-in scene: a panel at the right edge that slides out from
/// behind its "Support" tab, with the ticket form, the cover that hides it until sign-in, the
/// open ticket with its reply and close button, and a busy line.
/// </summary>
public static class SupportWindow
{
    public const float Width = 380f;
    public const float Height = 520f;
    public const float InnerWidth = Width - 40f;
    public const int TitleLimit = 100;
    public const int ContentLimit = 2000;
    public const string CoverText = "Sign in to write to our staff.";
    public const string LoadingText = "Please wait...";

    /// <summary>
    /// Builds the window under <paramref name="root"/> (a screen with a canvas) and binds it to
    /// <paramref name="warden"/>'s sign-in event. <paramref name="settings"/> overrides the shipped account settings.
    /// </summary>
    public static vx_UserSupport Build(SceneObject root, vx_Warden warden, vx_WardenDataBase? settings = null)
    {
        ArgumentNullException.ThrowIfNull(root);
        ArgumentNullException.ThrowIfNull(warden);
        var window = Image(root, "SupportWindow", PanelColor);
        // Anchored to the right edge: x 0 is flush with it, x = Width is just out of sight.
        window.Rect.Place(new Vector2(1f, 0.5f), new Vector2(1f, 0.5f), new Vector2(Width, 0f), new Vector2(Width, Height));
        // Complete before it starts: the window takes its parts when it comes alive.
        window.Owner.SetSelfActive(false);
        var support = window.Owner.Add<vx_UserSupport>();
        support.Settings = settings;
        support.WindowTransform = window.Rect;
        support.WindowSize = Width;

        var tab = Button(window.Owner, "SupportTab", "Support", support.Show, 20, primary: false);
        tab.Rect.Place(Vector2.Zero, new Vector2(1f, 0f), Vector2.Zero, new Vector2(110f, RowHeight));

        var form = Node(window.Owner, "Form");
        form.Get<UiRect>()!.Stretch();
        var list = form.Add<UiVerticalList>();
        list.Padding = UiPadding.All(20f);
        list.Spacing = 10f;
        list.StretchChildren = true;
        Label(form, "Heading", "Support", 24f);
        support.TitleInput = Field(form, "TitleInput", "Title", TitleLimit, 21);
        support.ContentInput = Field(form, "ContentInput", "Tell us what happened", ContentLimit, 22);
        support.ContentInput.Rect.SizeDelta = new Vector2(InnerWidth, 120f);
        support.SummitButton = Button(form, "SummitButton", "Send ticket", support.Send, 23);
        support.TitleInput.ValueChanged += _ => support.CheckTexts();
        support.ContentInput.ValueChanged += _ => support.CheckTexts();

        support.ReplyWindow = ReplyPanel(window.Owner, support);
        support.LoginBlock = Cover(window.Owner, CoverText);
        var loading = Label(window.Owner, "Loading", LoadingText, 16f, 28f);
        loading.Rect.Place(new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(20f, -12f), new Vector2(InnerWidth, 28f));
        loading.Color = MessageColor;
        support.Loading = loading.Owner;
        support.CancelButton = Button(loading.Owner, "CancelButton", "Cancel", support.CancelRequests, 25, primary: false);
        support.CancelButton.Rect.Place(new Vector2(1f, 0.5f), new Vector2(1f, 0.5f), Vector2.Zero, new Vector2(110f, 28f));
        support.CancelButton.Owner.SetSelfActive(false);
        // Above the ticket and the cover, so a failed check is read even before the form shows.
        // In the busy line's place at the bottom (a request clears it), below the ticket's close button.
        support.StatusText = Label(window.Owner, "StatusText", string.Empty, 15f, 58f);
        support.StatusText.Rect.Place(new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(20f, -6f), new Vector2(InnerWidth, 58f));
        support.StatusText.Color = warden.ErrorColor;

        warden.OnLogin += support.OnLogin;
        window.Owner.SetSelfActive(true);
        return support;
    }

    private static UiInputField Field(SceneObject parent, string name, string placeholder, int limit, int tabIndex)
    {
        var field = Input(parent, name, placeholder, tabIndex);
        field.Rect.SizeDelta = new Vector2(InnerWidth, RowHeight);
        field.CharacterLimit = limit;
        return field;
    }

    private static SceneObject ReplyPanel(SceneObject window, vx_UserSupport support)
    {
        var panel = Image(window, "ReplyWindow", PanelColor);
        panel.Rect.Stretch();
        var list = panel.Owner.Add<UiVerticalList>();
        list.Padding = UiPadding.All(20f);
        list.Spacing = 8f;
        list.StretchChildren = true;
        Label(panel.Owner, "Heading", "Your ticket", 24f);
        Label(panel.Owner, "MessageCaption", "You wrote", 16f, 24f).Color = MutedTextColor;
        support.MessageText = Label(panel.Owner, "MessageText", string.Empty, 17f, 120f);
        support.MessageText.Rect.SizeDelta = new Vector2(InnerWidth, 120f);
        support.MessageText.Alignment = UiTextAnchor.TopLeft;
        Label(panel.Owner, "ReplyCaption", "Our reply", 16f, 24f).Color = MutedTextColor;
        support.ReplyText = Label(panel.Owner, "ReplyText", string.Empty, 17f, 110f);
        support.ReplyText.Rect.SizeDelta = new Vector2(InnerWidth, 110f);
        support.ReplyText.Alignment = UiTextAnchor.TopLeft;
        support.CloseButton = Button(panel.Owner, "CloseButton", "Close ticket", support.CloseTicket, 24);
        return panel.Owner;
    }

    private static SceneObject Cover(SceneObject window, string text)
    {
        var cover = Image(window, "LoginBlock", PanelColor);
        cover.Rect.Stretch();
        var label = Label(cover.Owner, "Text", text, 18f);
        label.Alignment = UiTextAnchor.MiddleCenter;
        label.Rect.Stretch(20f, 0f, 20f, 0f);
        label.Color = MutedTextColor;
        return cover.Owner;
    }
}
