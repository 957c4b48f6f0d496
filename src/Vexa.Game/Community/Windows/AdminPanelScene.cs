/*
 * Builds the staff's ticket screen as a tree of UI objects and wires it to one vx_AdminTickets,
 * which does the listing and replying. Build places the list and the reply card, hands their parts
 * to that trait, and activates the root last. RowTemplate makes the object that the trait copies
 * for each ticket, with its texts laid out by Cell.
 */
using System.Numerics;
using Vexa.Engine;
using Vexa.Engine.Ui;
using Vexa.Engine.Ui.Controls;
using Vexa.Game.Scenes;
using static Vexa.Game.Ui.Kit.KitTheme;
using static Vexa.Game.Ui.Kit.UiKit;

namespace Vexa.Game.Community.Windows;

/// <summary>
/// The "AdminPanel" scene that staff reach from the sign-in screen: the open tickets on the
/// left, the chosen one's reply on the right, and the way back.
/// </summary>
public static class AdminPanelScene
{
    public const string Name = "AdminPanel";
    public const float ListWidth = 720f;
    public const float TicketRowHeight = 64f;

    /// <summary>
    /// When settings is null, the trait falls back to vx_WardenDataBase.Instance at each request.
    /// </summary>
    public static vx_AdminTickets Build(World world, vx_WardenDataBase? settings = null)
    {
        ArgumentNullException.ThrowIfNull(world);
        var root = Screen(world, "AdminPanelScreen");
        var heading = Label(root, "Heading", "Support tickets", 28f);
        heading.Rect.Place(Vector2.Zero, Vector2.Zero, new Vector2(32f, 20f), new Vector2(500f, 44f));

        var listBack = Image(root, "TicketList", PanelColor);
        listBack.Rect.Place(Vector2.Zero, Vector2.Zero, new Vector2(32f, 76f), new Vector2(ListWidth, 600f));
        var content = ScrollList.AddTo(listBack.Owner, "TicketsPanel", spacing: 4f);

        var side = Card(root, "ReplyCard", 460f, 600f);
        // Hangs from the right edge while the list hangs from the left: the list ends at 32 + 720
        // = 752, so the two stay apart on a screen at least 752 + 460 + 32 = 1244 units wide.
        side.Get<UiRect>()!.Place(new Vector2(1f, 0f), new Vector2(1f, 0f), new Vector2(-32f, 76f), new Vector2(460f, 600f));
        var tickets = side.Add<vx_AdminTickets>();
        tickets.Settings = settings;
        tickets.TicketsPanel = content;
        tickets.TicketTemplate = RowTemplate(world);
        tickets.SelectedText = Label(side, "SelectedText", string.Empty, 18f, 60f);
        tickets.ReplyInput = Input(side, "ReplyInput", "Your answer", 1);
        tickets.ReplyInput.Rect.SizeDelta = new Vector2(400f, 160f);
        tickets.ReplyInput.CharacterLimit = SupportWindow.ContentLimit;
        tickets.ReplyInput.ValueChanged += _ => tickets.CheckReply();
        tickets.SendReplyButton = Button(side, "SendReplyButton", "Send reply", tickets.SendReply, 2);
        Button(side, "RefreshButton", "Refresh", tickets.Refresh, 3, primary: false);
        tickets.StatusText = Label(side, "StatusText", string.Empty, 17f, 60f);
        tickets.StatusText.Color = MessageColor;
        var loading = Label(side, "Loading", "Please wait...", 16f, 28f);
        loading.Color = MutedTextColor;
        tickets.Loading = loading.Owner;
        Button(side, "BackButton", "Back", () => vx_DataBaseUtils.LoadLevel(SignInScene.Name), 4, primary: false);

        // Must stay last: OnCreated writes to SelectedText and Loading and starts the first list
        // request, so it needs the fields assigned above.
        root.SetSelfActive(true);
        return tickets;
    }

    /// <summary>
    /// SelectButton gets no handler here, because the click needs a ticket; ShowTickets binds it on
    /// each copy.
    /// </summary>
    private static SceneObject RowTemplate(World world)
    {
        var template = world.CreateTemplate("TicketRow");
        template.Add<UiRect>().SizeDelta = new Vector2(ListWidth, TicketRowHeight);
        template.Add<UiImage>().Color = FieldColor;
        var row = template.Add<vx_AdminTicketRow>();
        row.SelectButton = template.Add<UiButton>();
        row.IdText = Cell(template, "IdText", 12f, 4f, 70f, 17f);
        row.NickText = Cell(template, "NickText", 84f, 4f, 160f, 17f);
        row.TitleText = Cell(template, "TitleText", 250f, 4f, 300f, 17f);
        row.StateText = Cell(template, "StateText", 556f, 4f, 156f, 15f);
        // Second line of the row: it starts at 32, where the 28 high cells above end (4 + 28), and
        // ends at 60 of the row's 64. Its right edge, 84 + 628 = 712, matches that of StateText.
        row.MessageText = Cell(template, "MessageText", 84f, 32f, 628f, 15f);
        row.MessageText.Color = MutedTextColor;
        return template;
    }

    private static UiText Cell(SceneObject row, string name, float x, float y, float width, float size)
    {
        var label = Label(row, name, string.Empty, size, 28f);
        label.Rect.Place(Vector2.Zero, Vector2.Zero, new Vector2(x, y), new Vector2(width, 28f));
        // Without wrapping, a long text is cut with an ellipsis at its cell's width instead of
        // spilling into the message line below.
        label.WordWrap = false;
        label.Overflow = UiTextOverflow.Ellipsis;
        return label;
    }
}
