/*
 * Builds one demo screen out of factory-made widgets and wires each control to a shared status
 * line. Build makes the canvas, the header and three equal cards, then passes each card to its own
 * builder along with a callback that replaces the status text. The builders create widgets, place
 * them and attach handlers; once Build has returned, the behaviour lives in those closures, which
 * hold the widgets and counters they need. The region choice is the one thing written to the
 * preference store, and only when a store is given. The fade sheet sits on a second canvas and
 * starts black, so the screen is revealed once frames run.
 */
using System.Globalization;
using Vexa.Engine;
using Vexa.Engine.Storage;
using Vexa.Engine.Ui;
using Vexa.Engine.Ui.Controls;
using Vexa.Engine.Ui.Text;
using UiColor = Vexa.Engine.Rendering.Color;

namespace Vexa.Desktop.Showcase;

/// <summary>
/// Every widget the game's screens build with <see cref="UiFactory"/>, on one screen: a
/// sign-in style form, a toggle, a drop-down with a scrolling list, fill bars and dials, the
/// busy spinner, a ranking-style scroll list with a bar, toasts and the fade overlay. The
/// status line says what the last action did, which is what the window tests read back.
/// </summary>
public static class ShowcaseScene
{
    public const string Name = "showcase";

    /// <summary>Preference key of the chosen region; kept across runs like the game's own settings.</summary>
    public const string RegionKey = "showcase.region";

    public static readonly UiColor Background = UiColor.ParseHex("#12161E");
    /// <summary>
    /// Shared by the three column panels and the even ranking rows, so a change here recolours
    /// both.
    /// </summary>
    public static readonly UiColor Card = UiColor.ParseHex("#1C222D");
    public static readonly UiColor Primary = UiColor.ParseHex("#E8862A");

    /// <summary>
    /// Without a preference store the region drop-down keeps its initial choice, and later choices
    /// are shown in the status line but not kept.
    /// </summary>
    public static void Build(World world, PreferenceStore? preferences = null)
    {
        var canvas = UiFactory.Canvas(world, "Canvas");
        var root = canvas.Owner;
        UiFactory.Panel(root, "Background", Background);

        Placement.Row(UiFactory.Label(root, "Title", "Vexa widget showcase", 28), 24, 36, 40, 40).Bold = true;
        var subtitle = Placement.Row(UiFactory.Label(root, "Subtitle",
            "<b>Bold</b>, <size=20>sizes</size> and <color=#FFB347>colours</color> · Ærøskøbing, Łódź, Ğüneş, Čeština, ½ ¿ © — \u4E2D", 15), 62, 26, 40, 40);
        subtitle.Color = UiFactory.HintColor;

        // One sprite serves both the logo and the first dial, so the picture is computed once per
        // build.
        var emblem = new UiSprite(Emblem.Make());
        var logo = Placement.RightBox(UiFactory.Image(root, "Emblem", emblem), 40, 24, 64, 64);
        logo.PreserveAspect = true;

        var form = Column(root, "Form", 0);
        var widgets = Column(root, "Widgets", 1);
        var ranking = Column(root, "Ranking", 2);
        var status = Placement.BottomRow(UiFactory.Label(root, "Status", "Ready.", 15), 14, 28, 40, 40);
        status.Color = UiFactory.HintColor;
        // The status label must exist before the builders run, since they all report through this
        // closure. Each message replaces the one before, so only the last action can be read back.
        void Say(string text) => status.Text = text;

        BuildForm(form, Say);
        BuildWidgets(widgets, Say, preferences, emblem);
        BuildRanking(ranking, Say);
        BuildOverlay(world, widgets, Say);
    }

    /// <summary>
    /// Makes one of the three cards and returns its scene object as the parent for widgets. The
    /// outer margins are 40 and the inner ones 15: in a parent 1200 wide each third is 400, so the
    /// first and last cards are 345 wide and the middle one 370, with gaps of 30. The top margin of
    /// 110 clears the subtitle, which ends at 62 + 26 = 88, and the bottom margin of 50 clears the
    /// status row, which reaches 14 + 28 = 42 up from the edge.
    /// </summary>
    private static SceneObject Column(SceneObject root, string name, int index)
    {
        var panel = UiFactory.Panel(root, name, Card);
        Placement.Column(panel.Owner.Get<UiImage>()!, index, 3, index == 0 ? 40 : 15, 110, index == 2 ? 40 : 15, 50);
        return panel.Owner;
    }

    /// <summary>
    /// Takes only y because the height (20) and side margins (20) are the same for every caption;
    /// controls below one start 22 or 24 units further down.
    /// </summary>
    private static UiText Caption(SceneObject parent, string name, string text, float y)
    {
        var label = Placement.Row(UiFactory.Label(parent, name, text, 14), y, 20, 20, 20);
        label.Color = UiFactory.HintColor;
        return label;
    }

    private static void Heading(SceneObject parent, string text) =>
        Placement.Row(UiFactory.Label(parent, "Heading", text, 20), 16, 28, 20, 20).Bold = true;

    /// <summary>
    /// Restyles a finished button as the main action. The button's object must carry a UiImage and
    /// have a child named "Text" with a UiText, or the lookups here fail with a null reference.
    /// </summary>
    private static UiButton Primed(UiButton button)
    {
        button.Owner.Get<UiImage>()!.Color = Primary;
        var text = button.Owner.FindChild("Text")!.Get<UiText>()!;
        text.Color = UiColor.ParseHex("#1A1206");
        text.Bold = true;
        return button;
    }

    /// <summary>
    /// Fills the form card. Nothing is authenticated here: the handlers only change the widgets and
    /// report to the status line.
    /// </summary>
    private static void BuildForm(SceneObject card, Action<string> say)
    {
        Heading(card, "Sign in");
        Caption(card, "NameLabel", "Player name", 56);
        var name = Placement.Row(UiFactory.InputField(card, "Name", "Your name"), 78, 40, 20, 20);
        name.CharacterLimit = 16;
        name.TabIndex = 1;
        Caption(card, "PasswordLabel", "Password", 128);
        // The right margin of 96 leaves room for the Show button on the same line: its 68 width,
        // its 20 margin and a gap of 8.
        var password = Placement.Row(UiFactory.InputField(card, "Password", "Password", UiContentType.Password), 150, 40, 20, 96);
        password.CharacterLimit = 32;
        password.TabIndex = 2;
        var show = Placement.RightBox(UiFactory.Button(card, "Show", "Show"), 20, 150, 68, 40);
        // Left out of the tab order, so Tab goes from the password (2) straight to the toggle (3).
        show.TabStop = false;
        var showText = show.Owner.FindChild("Text")!.Get<UiText>()!;
        showText.FontSize = 15;
        show.Clicked += () =>
        {
            password.ShowPassword = !password.ShowPassword;
            // The caption names what the next click will do, so it is set after the flag has been
            // flipped.
            showText.Text = password.ShowPassword ? "Hide" : "Show";
        };
        var remember = Placement.Row(UiFactory.Toggle(card, "Remember", "Remember me", isOn: true), 200, 32, 20, 20);
        remember.TabIndex = 3;
        remember.Changed += on => say(on ? "Remember me: on" : "Remember me: off");
        var signIn = Primed(Placement.Row(UiFactory.Button(card, "SignIn", "Sign in"), 250, 44, 20, 20));
        signIn.TabIndex = 4;
        // Captured by the handler below, so the count lives as long as the button and starts at 0
        // again with each build.
        var presses = 0;
        signIn.Clicked += () =>
        {
            presses++;
            say(string.Create(CultureInfo.InvariantCulture, $"Sign in pressed {presses} (name '{name.Text}')"));
        };
        name.Submitted += text => say($"Submitted '{text}'");
        // Submitting the password goes through the button itself, so it shares the press counter
        // and message; submitting the name only reports its text.
        password.Submitted += _ => signIn.Click();
        var disabled = Placement.Row(UiFactory.Button(card, "Disabled", "Disabled button"), 304, 40, 20, 20);
        disabled.Interactable = false;
        var hint = Placement.Row(UiFactory.Label(card, "Hint",
            "Tab and Shift+Tab move between fields; Enter submits. Ctrl+A, C, X and V work with the system clipboard.", 13, UiTextAnchor.TopLeft), 356, 80, 20, 20);
        hint.Color = UiFactory.HintColor;
    }

    /// <summary>
    /// Fills the middle card from top to bottom with fixed y positions, so making one widget taller
    /// means moving those below it by hand.
    /// </summary>
    private static void BuildWidgets(SceneObject card, Action<string> say, PreferenceStore? preferences, UiSprite emblem)
    {
        Heading(card, "Controls");
        Caption(card, "RegionLabel", "Region", 56);
        var region = Placement.Row(UiFactory.Dropdown(card, "Region",
            ["Europe West", "Europe East", "North America", "South America", "Asia", "Oceania", "Africa", "Middle East"]), 78, 40, 20, 20);
        region.MaxVisibleItems = 5;
        region.TabIndex = 5;
        if (preferences is not null)
        {
            // The stored index may be missing or out of step with the list, so it is held to the
            // eight options: 12 becomes 7 and -1 becomes 0. It is set without notifying, because
            // restoring a choice is not a user action to report or save.
            region.SetValueWithoutNotify(Math.Clamp(preferences.GetInt(RegionKey), 0, region.Options.Count - 1));
        }
        region.ValueChanged += i =>
        {
            say($"Region: {region.Options[i].Text}");
            preferences?.SetInt(RegionKey, i);
        };

        Caption(card, "HealthLabel", "Health 70 %", 134);
        Placement.Row(UiFactory.Image(card, "HealthTrack", color: UiFactory.FieldColor), 158, 14, 20, 20);
        // Same box as the track, so the part the fill leaves uncovered shows the track's colour.
        // The 0.7 below and the "70 %" in the caption are separate literals and must be changed
        // together.
        var health = Placement.Row(UiFactory.Image(card, "Health", color: UiColor.ParseHex("#4CC38A")), 158, 14, 20, 20);
        health.FillMethod = UiFillMethod.Horizontal;
        health.FillAmount = 0.7f;

        var dials = new[] { (UiFillMethod.Radial360, 0.35f, "Cooldown"), (UiFillMethod.Radial180, 0.6f, "Charge"), (UiFillMethod.Radial90, 0.8f, "Ammo"), (UiFillMethod.Vertical, 0.45f, "Armour") };
        for (var i = 0; i < dials.Length; i++)
        {
            var (method, amount, label) = dials[i];
            // A step of 84 puts the four dials at 20, 104, 188 and 272, with 24 between the
            // 60-wide boxes. Captions are 80 wide and start 10 to the left, which centres them
            // under the dials and leaves 4 between neighbours.
            var x = 20 + (i * 84);
            Placement.Box(UiFactory.Image(card, label + "Back", color: UiFactory.FieldColor), x, 190, 60, 60);
            // The first dial fills a picture, the others flat colour.
            var dial = Placement.Box(UiFactory.Image(card, label, i == 0 ? emblem : null, i == 0 ? UiColor.White : Primary), x, 190, 60, 60);
            dial.FillMethod = method;
            dial.FillAmount = amount;
            var caption = Placement.Box(UiFactory.Label(card, label + "Caption", label, 12, UiTextAnchor.MiddleCenter), x - 10, 254, 80, 20);
            caption.Color = UiFactory.HintColor;
        }

        var spinner = Placement.Box(UiFactory.Spinner(card, "Spinner"), 20, 292, 40, 40);
        // Clears the colour of the image on the spinner's own object, so that image adds no
        // visible square behind the spinner.
        spinner.Owner.Get<UiImage>()!.Color = UiColor.Clear;
        Placement.Box(UiFactory.Label(card, "SpinnerLabel", "Working…", 15), 72, 292, 200, 40);

        var toast = Placement.Row(UiFactory.Button(card, "ToastButton", "Show a toast"), 350, 40, 20, 20);
        toast.TabIndex = 6;
        var toasts = 0;
        toast.Clicked += () =>
        {
            toasts++;
            UiSystem.Of(card.World).Toasts.Show(string.Create(CultureInfo.InvariantCulture, $"Saved! Toast number {toasts}."));
            say("Toast shown");
        };
    }

    /// <summary>
    /// Fills the last card with a scrolling list of 30 made-up players and attaches a scroll bar to
    /// it.
    /// </summary>
    private static void BuildRanking(SceneObject card, Action<string> say)
    {
        Heading(card, "Ranking");
        var scroll = UiFactory.ScrollList(card, "List", spacing: 2, padding: Vexa.Engine.Ui.Layout.UiPadding.All(6));
        scroll.Rect.Stretch(20, 56, 20, 20);
        scroll.Owner.Get<UiImage>()!.Color = UiFactory.FieldColor;
        scroll.Content!.Owner.Get<Vexa.Engine.Ui.Layout.UiVerticalList>()!.StretchChildren = true;
        // Gives up 14 units of width to the bar, which is 12 wide and sits 2 in from the right
        // edge; change these numbers together.
        scroll.Content.SizeDelta = new System.Numerics.Vector2(-14, 0);
        scroll.WheelStep = 50;
        for (var i = 1; i <= 30; i++)
        {
            var row = UiFactory.Panel(scroll.Content.Owner, $"Row{i}", i % 2 == 0 ? Card : UiColor.ParseHex("#171C25"));
            // The vertical list sets the rows out, so a row states its height here instead of
            // being given a position.
            row.Owner.Add<Vexa.Engine.Ui.Layout.UiLayoutSize>().PreferredHeight = 34;
            var color = i switch { 1 => "#FFD166", 2 => "#C0C7D2", 3 => "#D08C60", _ => "#E8ECF2" };
            UiFactory.Label(row.Owner, "Text", string.Create(CultureInfo.InvariantCulture, $"<color={color}><b>{i}.</b></color> Player{i:00}"), 15)
                .Rect.Stretch(10, 0, 10, 0);
            // Scores fall as the rank number rises, so the list reads as sorted: row 1 gets 30 *
            // 137 = 4110 and row 30 gets 137. The label covers the whole row and is aligned right,
            // sharing the row with the name.
            var score = UiFactory.Label(row.Owner, "Score", string.Create(CultureInfo.InvariantCulture, $"{(31 - i) * 137} pts"), 14, UiTextAnchor.MiddleRight);
            score.Rect.Stretch(10, 0, 10, 0);
            score.Color = UiFactory.HintColor;
        }
        var bar = UiFactory.Image(scroll.Owner, "Scrollbar", color: UiColor.ParseHex("#232A36"));
        bar.Rect.AnchorMin = new System.Numerics.Vector2(1, 0);
        bar.Rect.AnchorMax = System.Numerics.Vector2.One;
        bar.Rect.Pivot = new System.Numerics.Vector2(1, 0.5f);
        bar.Rect.SizeDelta = new System.Numerics.Vector2(12, -8);
        bar.Rect.AnchoredPosition = new System.Numerics.Vector2(-2, 0);
        scroll.VerticalBar = bar.Owner.Add<UiScrollBar>();
        // The bar's value is scaled by 100 and rounded for display, so 0.256 reads as 26 %.
        scroll.VerticalBar.ValueChanged += v => say(string.Create(CultureInfo.InvariantCulture, $"Ranking scrolled to {v * 100:0} %"));
    }

    /// <summary>
    /// Puts the fade sheet on its own canvas with sort order 10, apart from the widgets, while the
    /// button that starts it goes on the card.
    /// </summary>
    private static void BuildOverlay(World world, SceneObject card, Action<string> say)
    {
        var canvas = UiFactory.Canvas(world, "Overlay", sortOrder: 10);
        var group = UiFactory.FadeOverlay(canvas.Owner, "Fade");
        group.Alpha = 1f;
        var fade = group.Owner.Add<FadeOverlay>();
        // Must come before FadeTo, which returns without doing anything while Group is null. Alpha
        // is also set to 1 beforehand, because a fade starts from the group's current alpha.
        fade.Group = group;
        // The screen opens out of black, as every scene change does.
        fade.FadeTo(0f, 0.6f);
        var button = Placement.Row(UiFactory.Button(card, "FadeButton", "Fade out and back"), 400, 40, 20, 20);
        // Tab numbers run on across the cards: 1 to 4 on the form, 5 and 6 for the region and
        // toast, 7 here.
        button.TabIndex = 7;
        button.Clicked += () =>
        {
            say("Fading");
            fade.FadeTo(0.85f, 0.35f);
            // The delay counts from the click: darkening takes 0.35 s, the sheet then holds for
            // about 0.55 s, and Reveal clears it in another 0.35 s. A delay under 0.35 s would cut
            // the darkening short. The sheet blocks the pointer until Reveal has finished.
            fade.CallLater(nameof(FadeOverlay.Reveal), 0.9f);
        };
    }
}
