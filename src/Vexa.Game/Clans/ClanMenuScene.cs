/*
 * Builds the clan screen in code and wires it to a vx_ClanMenu, which holds the references and
 * does the work behind the buttons. Build makes the root and the menu first, then the tabs, four
 * panels, status lines and confirm dialog, storing in the menu the controls it has to change
 * later. The panels share one area and start hidden, so the menu decides which is seen. Rows are
 * not made during the build: the menu receives MakeRow as a delegate and can call it once it has
 * data to list.
 */
using System.Numerics;
using Vexa.Engine;
using Vexa.Engine.Ui;
using Vexa.Engine.Ui.Controls;
using Vexa.Engine.Ui.Layout;
using Vexa.Game.Account;
using static Vexa.Game.Ui.Kit.KitTheme;
using static Vexa.Game.Ui.Kit.UiKit;

namespace Vexa.Game.Clans;

/// <summary>
/// The "ClanMenu" scene the sign-in screen's Clans button opens: three tabs (the player's clan, finding
/// clans, the clan ranking) over one area, the status and busy lines at the bottom, and a question
/// that asks before anything is left, removed or disbanded.
/// </summary>
public static class ClanMenuScene
{
    public const string Name = "ClanMenu";
    /// <summary>
    /// Row contents are centred by hand for this height: cells take 8 + 28 + 8 and buttons 6 + 32 +
    /// 6, both 44. Changing it means changing those offsets too.
    /// </summary>
    public const float RowHeight = 44f;

    public static vx_ClanMenu Build(World world, vx_WardenDataBase? settings = null)
    {
        ArgumentNullException.ThrowIfNull(world);
        var root = Screen(world, "ClanMenuScreen");
        var menu = root.Add<vx_ClanMenu>();
        menu.Settings = settings;
        // Handing the row builder over keeps layout and colours here, while the menu supplies only
        // texts and click actions.
        menu.RowMaker = MakeRow;

        At(Label(root, "Heading", "Clans", 28f).Rect, 32f, 16f, 300f, 44f);
        // The position in this array is the number ShowTab receives and the index into TabBacks: 0
        // the player's clan, 1 finding, 2 the ranking. Reordering the entries changes what the
        // menu is told.
        var tabs = new[] { ("ClanTab", "My clan"), ("FindTab", "Find a clan"), ("RankingTab", "Clan ranking") };
        menu.TabBacks = new UiImage?[tabs.Length];
        for (var i = 0; i < tabs.Length; i++)
        {
            // Each click handler needs its own copy. A for loop has a single i, which would read 3
            // in all the handlers once the loop is over.
            var tab = i;
            var button = Button(root, tabs[i].Item1, tabs[i].Item2, () => menu.ShowTab(tab), 1 + i, primary: false);
            // Tabs start at x 32, 222 and 412; a width of 180 in steps of 190 leaves a gap of 10.
            At(button.Rect, 32f + (i * 190f), 68f, 180f, RowHeight - 4f);
            menu.TabBacks[i] = button.Owner.Get<UiImage>();
        }

        Button(root, "BackButton", "Back", menu.Back, 90, primary: false).Rect
            .Place(new Vector2(1f, 0f), new Vector2(1f, 0f), new Vector2(-32f, 68f), new Vector2(140f, RowHeight - 4f));

        // The note covers y 130 to 190, inside the area the panels use from y 124, so it would
        // overlap a panel shown at the same time.
        var guest = Node(root, "GuestNote");
        At(guest.Get<UiRect>()!, 32f, 130f, 900f, 60f);
        Label(guest, "Text", vx_ClanMenu.GuestText, 20f, 60f).Rect.Stretch();
        menu.GuestNote = guest;

        BuildClanPanel(root, menu);
        BuildNoClanPanel(root, menu);
        BuildFindPanel(root, menu);
        BuildRankingPanel(root, menu);

        menu.StatusText = Label(root, "StatusText", string.Empty, 17f, 30f);
        menu.StatusText.Color = MessageColor;
        At(menu.StatusText.Rect, 32f, 640f, 1000f, 30f);
        var loading = Label(root, "Loading", vx_ClanMenu.LoadingText, 16f, 28f);
        loading.Color = MutedTextColor;
        At(loading.Rect, 32f, 676f, 400f, 28f);
        // The menu keeps the label's whole object, and the cancel button below is its child, so
        // hiding the busy line hides the button with it.
        menu.Loading = loading.Owner;
        menu.CancelButton = Button(loading.Owner, "CancelButton", "Cancel", menu.CancelRequest, 91, primary: false);
        menu.CancelButton.Rect.Place(new Vector2(1f, 0.5f), new Vector2(1f, 0.5f), Vector2.Zero, new Vector2(110f, 28f));

        BuildConfirm(root, menu);
        // Comes after the panels, texts and dialog have been stored in the menu; keep new
        // assignments above it so that the menu is complete when the screen is switched on.
        root.SetSelfActive(true);
        return menu;
    }

    private static void BuildClanPanel(SceneObject root, vx_ClanMenu menu)
    {
        var panel = Panel(root, "ClanPanel");
        menu.ClanPanel = panel;
        menu.ClanTitle = Label(panel, "ClanTitle", string.Empty, 26f, 36f);
        At(menu.ClanTitle.Rect, 0f, 0f, 800f, 36f);
        menu.ClanInfo = Label(panel, "ClanInfo", string.Empty, 16f, 26f);
        menu.ClanInfo.Color = MutedTextColor;
        At(menu.ClanInfo.Rect, 0f, 38f, 800f, 26f);
        menu.MessageText = Label(panel, "MessageText", string.Empty, 17f, 48f);
        At(menu.MessageText.Rect, 0f, 66f, 800f, 48f);
        menu.RosterList = List(panel, "Roster", 0f, 120f, 800f, 380f);

        var side = Node(panel, "Side");
        At(side.Get<UiRect>()!, 830f, 0f, 386f, 500f);
        // The boxes and buttons in this column are stacked by the list, so they get only a size or
        // nothing at all, and no position through At.
        var column = side.Add<UiVerticalList>();
        column.Spacing = 8f;
        column.StretchChildren = true;

        var requests = Node(side, "RequestsBox");
        // The height is the sum of what lies inside: the list begins at 32, below the 28 high
        // heading, and is 168 high, which makes 200.
        requests.Get<UiRect>()!.SizeDelta = new Vector2(386f, 200f);
        At(Label(requests, "RequestsHeading", "Requests to join", 18f, 28f).Rect, 0f, 0f, 386f, 28f);
        menu.RequestsList = List(requests, "Requests", 0f, 32f, 386f, 168f);
        menu.RequestsBox = requests;

        var leader = Node(side, "LeaderBox");
        leader.Get<UiRect>()!.SizeDelta = new Vector2(386f, 132f);
        var leaderColumn = leader.Add<UiVerticalList>();
        leaderColumn.Spacing = 6f;
        leaderColumn.StretchChildren = true;
        menu.MessageInput = Input(leader, "MessageInput", "Clan message", 20);
        menu.MessageInput.CharacterLimit = ClanFields.MaxMessageLength;
        menu.OpenToggle = Toggle(leader, "OpenToggle", "Anyone may join without asking", 21);
        Button(leader, "SaveButton", "Save message and door", menu.SaveSettings, 22);
        menu.LeaderBox = leader;

        Button(side, "RefreshButton", "Refresh", menu.Refresh, 23, primary: false);
        Button(side, "LeaveButton", "Leave the clan", menu.Leave, 24, primary: false);
        menu.DisbandButton = Button(side, "DisbandButton", "Disband the clan", menu.Disband, 25, primary: false).Owner;
    }

    private static void BuildNoClanPanel(SceneObject root, vx_ClanMenu menu)
    {
        var panel = Panel(root, "NoClanPanel");
        menu.NoClanPanel = panel;
        At(Label(panel, "Note", vx_ClanMenu.NoClanText, 18f, 30f).Rect, 0f, 0f, 900f, 30f);

        var form = Node(panel, "CreateForm");
        At(form.Get<UiRect>()!, 0f, 44f, 420f, 220f);
        var column = form.Add<UiVerticalList>();
        column.Spacing = 10f;
        column.StretchChildren = true;
        Label(form, "Heading", "Create a clan", 20f, 30f);
        menu.NameInput = Input(form, "NameInput", "Clan name (3 to 24 characters)", 10);
        menu.NameInput.CharacterLimit = ClanFields.MaxNameLength;
        menu.TagInput = Input(form, "TagInput", "Tag (2 to 5 letters or digits)", 11);
        menu.TagInput.CharacterLimit = ClanFields.MaxTagLength;
        // Submitting the tag field does the same as the Create button; the submitted text itself
        // is ignored here.
        menu.TagInput.Submitted += _ => menu.Create();
        Button(form, "CreateButton", "Create", menu.Create, 12);

        At(Label(panel, "AskedHeading", "Your requests to join", 20f, 30f).Rect, 480f, 44f, 600f, 30f);
        // Starts at 480 and is 736 wide, which ends exactly at the panel's width of 1216.
        menu.AskedList = List(panel, "Asked", 480f, 80f, 736f, 300f);
    }

    private static void BuildFindPanel(SceneObject root, vx_ClanMenu menu)
    {
        var panel = Panel(root, "FindPanel");
        menu.FindPanel = panel;
        menu.QueryInput = Input(panel, "QueryInput", "Part of a clan's name or tag", 30);
        At(menu.QueryInput.Rect, 0f, 0f, 520f, RowHeight - 4f);
        // Both ways to search start again from the first page, since a page number from an earlier
        // query means nothing for a new one.
        menu.QueryInput.Submitted += _ => menu.SearchFirstPage();
        At(Button(panel, "SearchButton", "Search", menu.SearchFirstPage, 31).Rect, 530f, 0f, 160f, RowHeight - 4f);
        menu.ResultsList = List(panel, "Results", 0f, 52f, 1216f, 400f);
        menu.PrevButton = Button(panel, "PrevButton", "Previous", menu.PreviousPage, 32, primary: false);
        At(menu.PrevButton.Rect, 0f, 460f, 160f, 36f);
        menu.NextButton = Button(panel, "NextButton", "Next", menu.NextPage, 33, primary: false);
        At(menu.NextButton.Rect, 170f, 460f, 160f, 36f);
        menu.PageText = Label(panel, "PageText", string.Empty, 16f, 36f);
        menu.PageText.Color = MutedTextColor;
        At(menu.PageText.Rect, 350f, 460f, 400f, 36f);
    }

    private static void BuildRankingPanel(SceneObject root, vx_ClanMenu menu)
    {
        var panel = Panel(root, "RankingPanel");
        menu.RankingPanel = panel;
        At(Label(panel, "Heading", "Clans by their members' total score", 18f, 30f).Rect, 0f, 0f, 900f, 30f);
        menu.RankingList = List(panel, "Ranking", 0f, 36f, 1216f, 460f);
    }

    private static void BuildConfirm(SceneObject root, vx_ClanMenu menu)
    {
        var dialog = Overlay(root, "ConfirmDialog", Backdrop.WithAlpha(0.85f));
        var card = Card(dialog, "Card", 560f, 200f);
        // The question is empty until the menu fills it in. Both buttons report to the same Answer
        // method, so the menu has to remember which action is waiting.
        menu.ConfirmText = Label(card, "Question", string.Empty, 20f, 60f);
        menu.ConfirmText.Rect.SizeDelta = new Vector2(512f, 60f);
        Button(card, "YesButton", "Yes", () => menu.Answer(true), 80);
        Button(card, "NoButton", "No", () => menu.Answer(false), 81, primary: false);
        menu.ConfirmDialog = dialog;
    }

    /// <summary>A row: the cells side by side from the left, the buttons from the right edge.</summary>
    private static SceneObject MakeRow(SceneObject list, string name, ClanRowShape shape, string[] cells, (string Caption, Action Click)[] buttons)
    {
        var row = Image(list, name, FieldColor);
        row.Rect.SizeDelta = new Vector2(0f, RowHeight);
        var slot = shape.ButtonWidth + 8f;
        // Room for the cells is the width of the list's parent less the button slots and 20 for
        // margins. It counts shape.Slots and not the buttons given, so columns line up even in
        // rows with fewer buttons. With a width of 800, two slots and buttons 90 wide, a slot is
        // 98 and the room 800 - 196 - 20 = 584. The list must have a parent with a UiRect.
        var room = list.Parent!.Get<UiRect>()!.SizeDelta.X - (shape.Slots * slot) - 20f;
        var x = 12f;
        for (var i = 0; i < cells.Length; i++)
        {
            // A weight is a share of the room; a cell past the end of the weights gets an equal
            // share. In a room of 600 with four cells, a weight of 0.4 gives 240 and a missing one
            // 150. Shares adding up to more than 1 push cells under the buttons.
            var width = room * (i < shape.Weights.Length ? shape.Weights[i] : 1f / cells.Length);
            var main = i == shape.Main;
            var cell = Label(row.Owner, "Cell" + i, cells[i], main ? 18f : 15f, 28f);
            cell.WordWrap = false;
            cell.Overflow = UiTextOverflow.Ellipsis;
            cell.Color = main ? TextColor : MutedTextColor;
            // The label is 8 narrower than its column, which keeps neighbouring texts apart, while
            // x still moves on by the full width.
            At(cell.Rect, x, 8f, width - 8f, 28f);
            x += width;
        }

        for (var i = 0; i < buttons.Length; i++)
        {
            var (caption, click) = buttons[i];
            // The object's name is the caption without spaces plus "Button", so "Take back"
            // becomes "TakebackButton"; changing a caption also changes the name to look the
            // button up by.
            var button = Button(row.Owner, caption.Replace(" ", string.Empty, StringComparison.Ordinal) + "Button", caption, click, 50 + i, primary: i == 0);
            // Offsets run from the right edge, with the last button 8 from it. With two buttons
            // and a slot of 98, the first sits at -106 and the second at -8, so the given order
            // reads from left to right.
            button.Rect.Place(new Vector2(1f, 0f), new Vector2(1f, 0f), new Vector2(-8f - ((buttons.Length - 1 - i) * slot), 6f), new Vector2(shape.ButtonWidth, 32f));
            if (button.Owner.FindChild("Label")?.Get<UiText>() is { } label)
            {
                label.FontSize = 16f;
            }
        }

        return row.Owner;
    }

    private static SceneObject Panel(SceneObject root, string name)
    {
        var panel = Node(root, name);
        // Ends at y 630, just above the status line at 640. Positions inside a panel count from
        // its own corner.
        At(panel.Get<UiRect>()!, 32f, 124f, 1216f, 506f);
        panel.SetSelfActive(false);
        return panel;
    }

    /// <summary>
    /// Returns the object that rows are added to, not the background placed here, so the menu can
    /// fill the list without touching its frame.
    /// </summary>
    private static SceneObject List(SceneObject parent, string name, float x, float y, float width, float height)
    {
        var back = Image(parent, name, PanelColor);
        At(back.Rect, x, y, width, height);
        return Community.Windows.ScrollList.AddTo(back.Owner, name + "Rows", 4f);
    }

    /// <summary>
    /// Places a rect from its parent's top left corner, with x to the right and y downwards.
    /// </summary>
    private static void At(UiRect rect, float x, float y, float width, float height) =>
        rect.Place(Vector2.Zero, Vector2.Zero, new Vector2(x, y), new Vector2(width, height));
}
