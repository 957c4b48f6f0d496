using System.Globalization;
using Vexa.Platform.Engine;
using Vexa.Platform.Engine.Rendering;
using Vexa.Platform.Engine.Ui;
using Vexa.Platform.Engine.Ui.Controls;
using UiColor = Vexa.Platform.Engine.Rendering.Color;

namespace Vexa.Desktop.Showcase;

/// <summary>
/// Every widget the game's screens use, on one screen: a sign-in style form, toggles, a
/// drop-down with a scrolling list, fill bars and cooldown dials, the busy spinner, a
/// ranking-style scroll list, toasts and the fade overlay. The status line says what the
/// last action did, which is what the window tests read back.
/// </summary>
public static class ShowcaseScene
{
    public const string Name = "showcase";

    public static void Build(World world)
    {
        var kit = new UiKit(world);
        var canvas = kit.Canvas("Canvas");
        var root = canvas.Owner;
        kit.Paint(kit.Fill("Background", root), UiKit.Background);

        kit.Label(kit.Row("Title", root, 24, 36, 40, 40), "Vexa widget showcase", 28, bold: true);
        kit.Label(kit.Row("Subtitle", root, 62, 26, 40, 40),
            "<b>Bold</b>, <size=20>sizes</size> and <color=#FFB347>colours</color> · Ærøskøbing, Łódź, Ğüneş, Čeština, ½ ¿ © — " + "\u4E2D",
            15, color: UiKit.Muted);

        var form = Column(kit, root, "Form", 0);
        var options = Column(kit, root, "Widgets", 1);
        var ranking = Column(kit, root, "Ranking", 2);
        var status = kit.Label(kit.BottomRow("Status", root, 14, 28, 40, 40), "Ready.", 15, color: UiKit.Muted);
        void Say(string text) => status.Text = text;
        BuildForm(kit, form, Say);
        BuildWidgets(kit, options, Say);
        BuildRanking(kit, ranking, Say);
        BuildOverlay(kit, Say, options);
    }

    private static SceneObject Column(UiKit kit, SceneObject root, string name, int index)
    {
        var rect = kit.World.Create(name, root).Add<UiRect>();
        rect.AnchorMin = new System.Numerics.Vector2(index / 3f, 0);
        rect.AnchorMax = new System.Numerics.Vector2((index + 1) / 3f, 1);
        rect.Pivot = System.Numerics.Vector2.Zero;
        rect.AnchoredPosition = new System.Numerics.Vector2(index == 0 ? 40 : 15, 110);
        rect.SizeDelta = new System.Numerics.Vector2(index == 1 ? -30 : -55, -160);
        kit.Paint(rect, UiKit.Card);
        return rect.Owner;
    }

    private static void BuildForm(UiKit kit, SceneObject card, Action<string> say)
    {
        kit.Label(kit.Row("Heading", card, 16, 28, 20, 20), "Sign in", 20, bold: true);
        kit.Label(kit.Row("NameLabel", card, 56, 20, 20, 20), "Player name", 14, color: UiKit.Muted);
        var name = kit.Input(kit.Row("Name", card, 78, 40, 20, 20), "Your name", limit: 16);
        name.TabIndex = 1;
        kit.Label(kit.Row("PasswordLabel", card, 128, 20, 20, 20), "Password", 14, color: UiKit.Muted);
        var password = kit.Input(kit.Row("Password", card, 150, 40, 20, 96), "Password", password: true, limit: 32);
        password.TabIndex = 2;
        var show = kit.Button(kit.Box("Show", card, 0, 150, 68, 40), "Show");
        show.TabStop = false;
        var showRect = show.Rect;
        showRect.AnchorMin = new System.Numerics.Vector2(1, 0);
        showRect.AnchorMax = new System.Numerics.Vector2(1, 0);
        showRect.Pivot = new System.Numerics.Vector2(1, 0);
        showRect.AnchoredPosition = new System.Numerics.Vector2(-20, 150);
        show.Clicked += () =>
        {
            password.ShowPassword = !password.ShowPassword;
            show.Owner.FindChild("Text")!.Get<UiText>()!.Text = password.ShowPassword ? "Hide" : "Show";
        };
        var remember = kit.Toggle(kit.Box("Remember", card, 20, 206, 24, 24), "Remember me", on: true);
        remember.TabIndex = 3;
        remember.Changed += on => say(on ? "Remember me: on" : "Remember me: off");
        var signIn = kit.Button(kit.Row("SignIn", card, 250, 44, 20, 20), "Sign in", primary: true);
        signIn.TabIndex = 4;
        var presses = 0;
        signIn.Clicked += () =>
        {
            presses++;
            say(string.Create(CultureInfo.InvariantCulture, $"Sign in pressed {presses} (name '{name.Text}')"));
        };
        name.Submitted += text => say($"Submitted '{text}'");
        password.Submitted += _ => signIn.Click();
        var disabled = kit.Button(kit.Row("Disabled", card, 304, 40, 20, 20), "Disabled button");
        disabled.Interactable = false;
        kit.Label(kit.Row("Hint", card, 356, 80, 20, 20),
            "Tab and Shift+Tab move between fields; Enter submits. Ctrl+A, C, X and V work with the system clipboard.",
            13, UiTextAnchor.TopLeft, color: UiKit.Muted);
    }

    private static void BuildWidgets(UiKit kit, SceneObject card, Action<string> say)
    {
        kit.Label(kit.Row("Heading", card, 16, 28, 20, 20), "Controls", 20, bold: true);
        kit.Label(kit.Row("RegionLabel", card, 56, 20, 20, 20), "Region", 14, color: UiKit.Muted);
        var region = kit.Dropdown(kit.Row("Region", card, 78, 40, 20, 20),
            ["Europe West", "Europe East", "North America", "South America", "Asia", "Oceania", "Africa", "Middle East"]);
        region.TabIndex = 5;
        region.ValueChanged += i => say($"Region: {region.Options[i].Text}");

        kit.Label(kit.Row("HealthLabel", card, 134, 20, 20, 20), "Health 70 %", 14, color: UiKit.Muted);
        kit.Paint(kit.Row("HealthTrack", card, 158, 14, 20, 20), UiKit.Field);
        var health = kit.Paint(kit.Row("Health", card, 158, 14, 20, 20), UiColor.ParseHex("#4CC38A"));
        health.FillMethod = UiFillMethod.Horizontal;
        health.FillAmount = 0.7f;

        var dials = new[] { (UiFillMethod.Radial360, 0.35f, "Cooldown"), (UiFillMethod.Radial180, 0.6f, "Charge"), (UiFillMethod.Radial90, 0.8f, "Ammo"), (UiFillMethod.Vertical, 0.45f, "Armour") };
        for (var i = 0; i < dials.Length; i++)
        {
            var (method, amount, label) = dials[i];
            var x = 20 + (i * 84);
            kit.Paint(kit.Box(label + "Back", card, x, 190, 60, 60), UiKit.Field);
            var dial = kit.Paint(kit.Box(label, card, x, 190, 60, 60), UiKit.Primary);
            dial.FillMethod = method;
            dial.FillAmount = amount;
            kit.Label(kit.Box(label + "Caption", card, x - 10, 254, 80, 20), label, 12, UiTextAnchor.MiddleCenter, color: UiKit.Muted);
        }

        var spinnerRect = kit.Box("Spinner", card, 20, 292, 40, 40);
        spinnerRect.Owner.Add<UiSpinner>();
        kit.Label(kit.Box("SpinnerLabel", card, 72, 292, 200, 40), "Working…", 15);

        var toast = kit.Button(kit.Row("ToastButton", card, 350, 40, 20, 20), "Show a toast");
        toast.TabIndex = 6;
        var toasts = 0;
        toast.Clicked += () =>
        {
            toasts++;
            UiSystem.Of(kit.World).Toasts.Show(string.Create(CultureInfo.InvariantCulture, $"Saved! Toast number {toasts}."));
            say("Toast shown");
        };
    }

    private static void BuildRanking(UiKit kit, SceneObject card, Action<string> say)
    {
        kit.Label(kit.Row("Heading", card, 16, 28, 20, 20), "Ranking", 20, bold: true);
        var listRect = kit.World.Create("List", card).Add<UiRect>();
        listRect.Stretch(20, 56, 20, 20);
        var scroll = kit.ScrollList(listRect, 34, out var content);
        for (var i = 1; i <= 30; i++)
        {
            var row = kit.ListRow($"Row{i}", content, 34);
            kit.Paint(row, i % 2 == 0 ? UiKit.Card : UiColor.ParseHex("#171C25"), hit: true);
            var rank = i;
            var color = i switch { 1 => "#FFD166", 2 => "#C0C7D2", 3 => "#D08C60", _ => "#E8ECF2" };
            kit.Label(kit.Fill("Text", row.Owner, 10, 0, 10, 0),
                string.Create(CultureInfo.InvariantCulture, $"<color={color}><b>{rank}.</b></color> Player{rank:00}"), 15);
            kit.Label(kit.Fill("Score", row.Owner, 10, 0, 10, 0),
                string.Create(CultureInfo.InvariantCulture, $"{(31 - rank) * 137} pts"), 14, UiTextAnchor.MiddleRight, color: UiKit.Muted);
        }
        scroll.VerticalBar!.ValueChanged += v => say(string.Create(CultureInfo.InvariantCulture, $"Ranking scrolled to {v * 100:0} %"));
    }

    private static void BuildOverlay(UiKit kit, Action<string> say, SceneObject card)
    {
        var canvas = kit.Canvas("Overlay", sortOrder: 10);
        var sheet = kit.Fill("Fade", canvas.Owner);
        kit.Paint(sheet, UiColor.Black, hit: true);
        var group = sheet.Owner.Add<UiCanvasGroup>();
        group.Alpha = 1f;
        var fade = sheet.Owner.Add<FadeOverlay>();
        fade.Group = group;
        // The screen opens out of black, as every scene change does.
        fade.FadeTo(0f, 0.6f);
        var button = kit.Button(kit.Row("FadeButton", card, 400, 40, 20, 20), "Fade out and back");
        button.TabIndex = 7;
        button.Clicked += () =>
        {
            say("Fading");
            fade.FadeTo(0.85f, 0.35f);
            fade.CallLater(nameof(FadeOverlay.Reveal), 0.9f);
        };
    }
}
