using System.Collections.Immutable;
using System.Numerics;
using Vexa.Engine;
using Vexa.Engine.Rendering;
using Vexa.Engine.Ui;
using Vexa.Game.Ui.Kit;
using static Vexa.Game.Ui.Kit.KitTheme;
using static Vexa.Game.Ui.Kit.UiKit;

namespace Vexa.Game.Community.Windows;

/// <summary>
/// The lobby's ranking window: column headings, the rows in a scrolling list, a refresh button
/// and a busy line. The board asks for the ranking the first time the window is shown.
/// </summary>
public static class RankingWindow
{
    public const float Width = 640f;
    public const float Height = 560f;
    public const float RowHeightUnits = 32f;
    public const string LoadingText = "Loading…";

    // Column left edges and widths across the row: rank, name, score, kills, deaths.
    private static readonly ImmutableArray<(string Name, string Caption, float Left, float Width)> Columns =
    [
        ("Rank", "#", 12f, 48f),
        ("Name", "Player", 64f, 260f),
        ("Score", "Score", 332f, 100f),
        ("Kills", "Kills", 436f, 80f),
        ("Deaths", "Deaths", 520f, 80f),
    ];

    /// <summary>
    /// Builds the window under <paramref name="parent"/>, hidden; show it with
    /// <c>SetSelfActive(true)</c>. <paramref name="settings"/> overrides the shipped account settings.
    /// </summary>
    public static vx_RankingPro Build(SceneObject parent, vx_WardenDataBase? settings = null)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var window = Image(parent, "RankingWindow", PanelColor);
        window.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(Width, Height));
        window.Owner.SetSelfActive(false);

        var heading = Label(window.Owner, "Heading", "Ranking", 26f);
        heading.Rect.Place(Vector2.Zero, Vector2.Zero, new Vector2(24f, 16f), new Vector2(300f, RowHeight));

        var headings = Node(window.Owner, "Columns");
        headings.Get<UiRect>()!.Place(Vector2.Zero, Vector2.Zero, new Vector2(8f, 64f), new Vector2(Width - 16f, 28f));
        foreach (var (name, caption, left, width) in Columns)
        {
            var label = Label(headings, name, caption, 16f, 28f);
            label.Color = MutedTextColor;
            label.Rect.Place(Vector2.Zero, Vector2.Zero, new Vector2(left, 0f), new Vector2(width, 28f));
        }

        var viewport = Image(window.Owner, "Scroll", FieldColor);
        viewport.Rect.Stretch(8f, 96f, 8f, 12f);
        var content = ScrollList.AddTo(viewport.Owner, "RankingPanel");
        var board = window.Owner.Add<vx_RankingPro>();
        board.LoginDataBase = settings;
        board.RankingPanel = content;
        board.RankingUITemplate = RowTemplate(parent.World);

        var loading = Label(viewport.Owner, "Loading", LoadingText, 18f);
        loading.Alignment = UiTextAnchor.MiddleCenter;
        loading.Rect.Stretch();
        loading.Owner.SetSelfActive(false);
        board.Loading = loading.Owner;
        var status = Label(viewport.Owner, "StatusText", string.Empty, 18f, 120f);
        status.Alignment = UiTextAnchor.MiddleCenter;
        status.Rect.Stretch(24f, 0f, 24f, 0f);
        status.Color = ErrorColor;
        status.Owner.SetSelfActive(false);
        board.StatusText = status;

        var refresh = Button(window.Owner, "RefreshButton", "Refresh", board.Refresh, 1);
        refresh.Rect.Place(new Vector2(1f, 0f), new Vector2(1f, 0f), new Vector2(-144f, 16f), new Vector2(120f, 36f));
        // The window sits over whatever opened it, so it carries its own way out.
        var close = Button(window.Owner, "CloseButton", "Close", () => ShowOrHide(board), 2, primary: false);
        close.Rect.Place(new Vector2(1f, 0f), new Vector2(1f, 0f), new Vector2(-16f, 16f), new Vector2(120f, 36f));
        window.Owner.Add<EscapeCloses>();
        return board;
    }

    /// <summary>The lobby's ranking button: opens the window (asking for the ranking the first time) or closes it.</summary>
    public static void ShowOrHide(vx_RankingPro board)
    {
        ArgumentNullException.ThrowIfNull(board);
        board.Owner.SetSelfActive(!board.Owner.IsSelfActive);
    }

    private static SceneObject RowTemplate(World world)
    {
        var template = world.CreateTemplate("RankingRow");
        template.Add<UiRect>().SizeDelta = new Vector2(Width - 16f, RowHeightUnits);
        var row = template.Add<vx_RankingUIPro>();
        row.AdminColor = AdminColor;
        row.ModColor = ModColor;
        var labels = new UiText[Columns.Length];
        for (var i = 0; i < Columns.Length; i++)
        {
            var (name, _, left, width) = Columns[i];
            labels[i] = Label(template, name + "Text", string.Empty, 17f, RowHeightUnits);
            labels[i].Rect.Place(Vector2.Zero, Vector2.Zero, new Vector2(left, 0f), new Vector2(width, RowHeightUnits));
            labels[i].WordWrap = false;
            labels[i].Overflow = UiTextOverflow.Ellipsis;
        }
        (row.RankText, row.PlayerNameText, row.ScoreText, row.KillsText, row.DeathsText) = (labels[0], labels[1], labels[2], labels[3], labels[4]);
        return template;
    }
}
