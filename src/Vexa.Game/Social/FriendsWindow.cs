/*
 * Lays out the Friends window and the invitation notice under one root object and wires them to a
 * FriendsPanel, which does the requests and fills in the texts. Build makes the window, stores in
 * the panel each control it later changes, and hands it MakeRow, which the panel calls back
 * whenever it refills a list. The panel sits on the root, so hiding the window does not switch it
 * off and invitations can still raise the notice. NoticeEscape listens for Escape only while the
 * notice is enabled.
 */
using System.Numerics;
using Vexa.Engine;
using Vexa.Engine.Ui;
using Vexa.Engine.Ui.Controls;
using Vexa.Game.Ui.Kit;
using static Vexa.Game.Ui.Kit.KitTheme;
using static Vexa.Game.Ui.Kit.UiKit;

namespace Vexa.Game.Social;

/// <summary>
/// Builds the lobby's Friends window (hidden; the lobby's switcher shows it) and the party notice that
/// shows over any lobby window: friends and requests on the left, the request by nick under them,
/// the party on the right, the status and busy lines at the bottom.
/// </summary>
public static class FriendsWindow
{
    /// <summary>
    /// Positions below are fixed numbers that rely on this size: the left column runs from 24 to
    /// 724 and the right one from 748 to 1156, which leaves 24 at each edge.
    /// </summary>
    public const float Width = 1180f;
    public const float Height = 600f;
    /// <summary>
    /// Height of a list row, and also of the nick field and the buttons placed with it.
    /// </summary>
    private const float Row = 40f;
    private const float ButtonWidth = 92f;

    /// <summary>
    /// A null settings value is allowed: the panel then falls back to the shared settings instance
    /// when it sends a request.
    /// </summary>
    public static FriendsPanel Build(SceneObject root, vx_WardenDataBase? settings = null)
    {
        ArgumentNullException.ThrowIfNull(root);
        var window = Image(root, "FriendsWindow", PanelColor);
        window.Rect.Place(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 72f), new Vector2(Width, Height));
        window.Owner.Add<EscapeCloses>();
        var panel = root.Add<FriendsPanel>();
        panel.Settings = settings;
        panel.Window = window.Owner;
        // Without this the panel gets null for each row it asks for.
        panel.RowMaker = MakeRow;

        At(Label(window.Owner, "Heading", "Friends", 26f).Rect, 24f, 12f, 300f, 40f);
        var close = Button(window.Owner, "CloseButton", "Close", () => window.Owner.SetSelfActive(false), 19, primary: false);
        close.Rect.Place(new Vector2(1f, 0f), new Vector2(1f, 0f), new Vector2(-16f, 14f), new Vector2(120f, 36f));

        var guest = Label(window.Owner, "GuestNote", FriendsPanel.GuestText, 20f, 60f);
        At(guest.Rect, 24f, 70f, 900f, 60f);
        panel.GuestNote = guest.Owner;

        // Holds what only a signed-in player sees; the panel shows either this or the guest note.
        // It is stretched over the window with no margins, so its children use the same
        // coordinates as the window's.
        var content = Node(window.Owner, "Content");
        content.Get<UiRect>()!.Stretch(0f, 0f, 0f, 0f);
        panel.Content = content;

        panel.FriendsInfo = Label(content, "FriendsInfo", string.Empty, 16f, 26f);
        panel.FriendsInfo.Color = MutedTextColor;
        At(panel.FriendsInfo.Rect, 24f, 56f, 700f, 26f);
        panel.FriendsList = List(content, "Friends", 24f, 86f, 700f, 230f);
        At(Label(content, "RequestsHeading", "Requests and blocked players", 18f, 28f).Rect, 24f, 322f, 700f, 28f);
        panel.RequestsList = List(content, "Requests", 24f, 352f, 700f, 130f);

        panel.NickInput = Input(content, "NickInput", "Nick name of a player", 1);
        At(panel.NickInput.Rect, 24f, 492f, 480f, Row);
        // The submitted value is ignored because Ask reads and trims the field itself, so Enter
        // and the button take the same path.
        panel.NickInput.Submitted += _ => panel.Ask();
        At(Button(content, "AskButton", "Send friend request", panel.Ask, 2).Rect, 514f, 492f, 210f, Row);

        At(Label(content, "PartyHeading", "Party", 20f, 30f).Rect, 748f, 52f, 400f, 30f);
        panel.PartyInfo = Label(content, "PartyInfo", string.Empty, 15f, 48f);
        panel.PartyInfo.Color = MutedTextColor;
        At(panel.PartyInfo.Rect, 748f, 84f, 408f, 48f);
        panel.MembersList = List(content, "Members", 748f, 136f, 408f, 290f);
        var leave = Button(content, "LeaveButton", "Leave the party", panel.Leave, 5, primary: false);
        At(leave.Rect, 748f, 436f, 200f, Row);
        panel.LeaveButton = leave.Owner;
        At(Button(content, "RefreshButton", "Refresh", panel.Refresh, 6, primary: false).Rect, 956f, 436f, 200f, Row);

        // Status and busy lines hang on the window and not on the content, so switching the
        // content off leaves them alone.
        panel.StatusText = Label(window.Owner, "StatusText", string.Empty, 17f, 30f);
        panel.StatusText.Color = MessageColor;
        At(panel.StatusText.Rect, 24f, 540f, 900f, 30f);
        var loading = Label(window.Owner, "Loading", FriendsPanel.LoadingText, 16f, 26f);
        loading.Color = MutedTextColor;
        At(loading.Rect, 24f, 570f, 400f, 26f);
        panel.Loading = loading.Owner;
        window.Owner.SetSelfActive(false);

        // The notice is a sibling of the window, so it can show while the window is hidden.
        BuildNotice(root, panel);
        return panel;
    }

    // The notice sits at the bottom right over every lobby window, so an invitation is seen wherever the player is.
    private static void BuildNotice(SceneObject root, FriendsPanel panel)
    {
        var notice = Image(root, "InviteNotice", PanelColor);
        notice.Rect.Place(new Vector2(1f, 1f), new Vector2(1f, 1f), new Vector2(-16f, -16f), new Vector2(420f, 120f));
        panel.NoticeText = Label(notice.Owner, "NoticeText", string.Empty, 18f, 44f);
        At(panel.NoticeText.Rect, 16f, 10f, 388f, 44f);
        var accept = Button(notice.Owner, "AcceptInviteButton", "Accept", panel.AcceptInvitation, 60);
        At(accept.Rect, 16f, 64f, 186f, Row);
        var refuse = Button(notice.Owner, "RefuseInviteButton", "Refuse", panel.RefuseInvitation, 61, primary: false);
        At(refuse.Rect, 218f, 64f, 186f, Row);
        notice.Owner.Add<NoticeEscape>().Panel = panel;
        notice.Owner.SetSelfActive(false);
        panel.Notice = notice.Owner;
    }

    /// <summary>A row: the cells side by side from the left, the buttons from the right edge.</summary>
    private static SceneObject MakeRow(SceneObject list, string name, string[] cells, (string Caption, Action Click)[] buttons)
    {
        var row = Image(list, name, FieldColor);
        row.Rect.SizeDelta = new Vector2(0f, Row);
        // The row's own width delta is 0, so the width is read from the list's parent, which must
        // exist and carry a UiRect with its real width in SizeDelta.
        var width = list.Parent!.Get<UiRect>()!.SizeDelta.X;
        // Rows with buttons keep room for three, so their cells line up whichever buttons a row has.
        var room = width - (buttons.Length == 0 ? 0f : 3 * (ButtonWidth + 6f)) - 20f;
        // In a 700 wide list with buttons, room is 700 - 294 - 20 = 386. Two cells take 55% and
        // 45% of it, about 212 and 174, each label 8 narrower as a gap. The cells end at 398 and
        // the leftmost of three buttons starts at 406, so a fourth button would cover the cells.
        var x = 12f;
        for (var i = 0; i < cells.Length; i++)
        {
            var share = cells.Length == 1 ? 1f : i == 0 ? 0.55f : 0.45f / (cells.Length - 1);
            var cell = Label(row.Owner, "Cell" + i, cells[i], i == 0 ? 18f : 15f, 28f);
            cell.WordWrap = false;
            cell.Overflow = UiTextOverflow.Ellipsis;
            cell.Color = i == 0 ? TextColor : MutedTextColor;
            At(cell.Rect, x, 6f, (room * share) - 8f, 28f);
            x += room * share;
        }

        for (var i = 0; i < buttons.Length; i++)
        {
            var (caption, click) = buttons[i];
            var button = Button(row.Owner, caption + "Button", caption, click, 50 + i, primary: i == 0);
            // Counts back from the right edge so the given order reads left to right: of three
            // buttons the last sits at -6, the middle at -104 and the first at -202.
            button.Rect.Place(new Vector2(1f, 0f), new Vector2(1f, 0f), new Vector2(-6f - ((buttons.Length - 1 - i) * (ButtonWidth + 6f)), 4f), new Vector2(ButtonWidth, 32f));
            if (button.Owner.FindChild("Label")?.Get<UiText>() is { } label)
            {
                label.FontSize = 16f;
            }
        }

        return row.Owner;
    }

    private static SceneObject List(SceneObject parent, string name, float x, float y, float width, float height)
    {
        var back = Image(parent, name, Backdrop);
        At(back.Rect, x, y, width, height);
        // The returned object, not the backdrop, is the list that rows are added to.
        return Community.Windows.ScrollList.AddTo(back.Owner, name + "Rows", 4f);
    }

    private static void At(UiRect rect, float x, float y, float width, float height) =>
        rect.Place(Vector2.Zero, Vector2.Zero, new Vector2(x, y), new Vector2(width, height));

    /// <summary>Escape while the notice shows puts it away unanswered, before any window closes.</summary>
    private sealed class NoticeEscape : Trait
    {
        private Func<bool>? _handler;

        public FriendsPanel? Panel { get; set; }

        protected override void OnEnabled()
        {
            // Kept in a field so that OnDisabled removes the very delegate that was added. Panel
            // is read when the key is pressed, so it may be set after the trait is added.
            _handler ??= () =>
            {
                if (!Owner.IsActive || Panel is null)
                {
                    return false;
                }

                // If another invitation is queued, the notice stays up and shows that one, so each
                // press puts away one invitation. Otherwise the notice is hidden, which can remove
                // this handler while it is still running.
                Panel.DismissNotice();
                return true;
            };
            UiSystem.Of(World).Input.AddEscapeHandler(_handler);
        }

        protected override void OnDisabled()
        {
            if (_handler is not null)
            {
                UiSystem.Of(World).Input.RemoveEscapeHandler(_handler);
            }
        }
    }
}
