/*
 * Builds widgets in two steps: a layout method creates a scene object with a UiRect under a
 * parent, and a widget method then adds image, text and control components to that rect's object.
 * Widget methods therefore expect a rect that has been placed and carries no widget yet. Inner
 * parts such as captions and viewports are made as child objects through the same layout and label
 * helpers. The scroll list also hands back its content object, which is the parent that list rows
 * need. The palette is shared by all instances; the world is the only state an instance holds.
 */
using System.Numerics;
using Vexa.Platform.Engine;
using Vexa.Platform.Engine.Ui;
using Vexa.Platform.Engine.Ui.Controls;
using Vexa.Platform.Engine.Ui.Layout;
using Vexa.Platform.Engine.Ui.Text;
using UiColor = Vexa.Platform.Engine.Rendering.Color;

namespace Vexa.Desktop.Showcase;

/// <summary>
/// Builds the game's standard widgets out of the UI model's parts, with the house look:
/// dark panels, light text, orange for the main action. Positions are canvas units from
/// the parent's top-left; <see cref="Row"/> makes an element span its parent's width.
/// </summary>
public sealed class UiKit(World world)
{
    public static readonly UiColor Background = UiColor.ParseHex("#12161E");
    public static readonly UiColor Card = UiColor.ParseHex("#1C222D");
    public static readonly UiColor Field = UiColor.ParseHex("#0E1117");
    /// <summary>
    /// Fill of ordinary buttons and drop-downs; inputs, toggles and lists use the darker Field
    /// instead.
    /// </summary>
    public static readonly UiColor Control = UiColor.ParseHex("#2E3748");
    public static readonly UiColor Primary = UiColor.ParseHex("#E8862A");
    public static readonly UiColor TextColor = UiColor.ParseHex("#E8ECF2");
    public static readonly UiColor Muted = UiColor.ParseHex("#8A94A6");

    /// <summary>
    /// Every object the kit makes is created in this world, so parents passed to its methods should
    /// belong to it too.
    /// </summary>
    public World World { get; } = world;

    /// <summary>
    /// Layout numbers are written against a 1280 by 720 reference size, so sizes and positions
    /// elsewhere are in those units and not in window pixels.
    /// </summary>
    public UiCanvas Canvas(string name, int sortOrder = 0)
    {
        var canvas = World.Create(name).Add<UiCanvas>();
        canvas.ReferenceWidth = 1280;
        canvas.ReferenceHeight = 720;
        canvas.SortOrder = sortOrder;
        return canvas;
    }

    /// <summary>
    /// Anchored to the parent's top-left corner at a fixed size, so the box does not follow when
    /// the parent is resized.
    /// </summary>
    public UiRect Box(string name, SceneObject parent, float x, float y, float width, float height)
    {
        var rect = World.Create(name, parent).Add<UiRect>();
        rect.Place(Vector2.Zero, Vector2.Zero, new Vector2(x, y), new Vector2(width, height));
        return rect;
    }

    /// <summary>An element spanning its parent's width (less the margins) at a fixed height.</summary>
    public UiRect Row(string name, SceneObject parent, float y, float height, float left = 0, float right = 0)
    {
        var rect = World.Create(name, parent).Add<UiRect>();
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = new Vector2(1, 0);
        rect.Pivot = Vector2.Zero;
        rect.AnchoredPosition = new Vector2(left, y);
        // With the anchors spread over the parent's width, the x value is added to that width,
        // hence the minus: margins of 20 and 20 in a parent 400 wide give 360. The height is
        // absolute, because both anchors share the same y.
        rect.SizeDelta = new Vector2(-(left + right), height);
        return rect;
    }

    /// <summary>An element spanning its parent's width, kept <paramref name="bottom"/> above the parent's bottom edge.</summary>
    public UiRect BottomRow(string name, SceneObject parent, float bottom, float height, float left = 0, float right = 0)
    {
        var rect = World.Create(name, parent).Add<UiRect>();
        rect.AnchorMin = new Vector2(0, 1);
        rect.AnchorMax = Vector2.One;
        rect.Pivot = new Vector2(0, 1);
        // Y grows downwards, so lifting the row off the bottom takes a negative offset. In a
        // parent 720 high, a bottom of 14 and a height of 28 put the row between 678 and 706.
        rect.AnchoredPosition = new Vector2(left, -bottom);
        rect.SizeDelta = new Vector2(-(left + right), height);
        return rect;
    }

    /// <summary>An element filling its parent, less the margins.</summary>
    public UiRect Fill(string name, SceneObject parent, float left = 0, float top = 0, float right = 0, float bottom = 0)
    {
        var rect = World.Create(name, parent).Add<UiRect>();
        rect.Stretch(left, top, right, bottom);
        return rect;
    }

    /// <summary>
    /// The image ignores the pointer unless hit is true; widgets that must be clicked pass true,
    /// and plain decoration leaves it off.
    /// </summary>
    public UiImage Paint(UiRect rect, UiColor color, bool hit = false)
    {
        var image = rect.Owner.Add<UiImage>();
        image.Color = color;
        image.RaycastTarget = hit;
        return image;
    }

    /// <summary>
    /// A null colour means TextColor, which cannot be a default argument itself because it is not a
    /// compile-time constant.
    /// </summary>
    public UiText Label(UiRect rect, string text, float size = 16, UiTextAnchor align = UiTextAnchor.MiddleLeft, bool bold = false, UiColor? color = null)
    {
        var label = rect.Owner.Add<UiText>();
        label.Text = text;
        label.FontSize = size;
        label.Alignment = align;
        label.Bold = bold;
        label.Color = color ?? TextColor;
        // Text never takes the pointer, so a click on a caption reaches the control it lies on.
        label.RaycastTarget = false;
        return label;
    }

    public UiButton Button(UiRect rect, string caption, bool primary = false)
    {
        Paint(rect, primary ? Primary : Control, hit: true);
        var button = rect.Owner.Add<UiButton>();
        // The caption is a child named "Text" that fills the button. Main-action buttons get dark
        // bold text, since the usual light text would stand out poorly on orange.
        Label(Fill("Text", rect.Owner), caption, 16, UiTextAnchor.MiddleCenter, bold: primary, color: primary ? UiColor.ParseHex("#1A1206") : TextColor);
        return button;
    }

    public UiInputField Input(UiRect rect, string placeholder, bool password = false, int limit = 0)
    {
        Paint(rect, Field, hit: true);
        var field = rect.Owner.Add<UiInputField>();
        var text = Label(Fill("Text", rect.Owner, 12, 0, 12, 0), "", 16);
        text.WordWrap = false;
        text.Overflow = UiTextOverflow.Clip;
        // Has the same insets as the typed text, so the hint stands exactly where the input will
        // appear.
        var hint = Label(Fill("Placeholder", rect.Owner, 12, 0, 12, 0), placeholder, 16, color: Muted);
        hint.WordWrap = false;
        field.TextLabel = text;
        field.PlaceholderLabel = hint;
        // The hint's string goes both to its label and to the field, so the two start out equal.
        field.Placeholder = placeholder;
        field.CharacterLimit = limit;
        if (password)
        {
            field.ContentType = UiContentType.Password;
        }
        return field;
    }

    /// <summary>
    /// The rect is only the tick box; the caption is a child that lies outside it, to the right.
    /// </summary>
    public UiToggle Toggle(UiRect box, string caption, bool on = false)
    {
        Paint(box, Field, hit: true);
        var toggle = box.Owner.Add<UiToggle>();
        // Sets the starting state without raising a change, so building a screen does not look
        // like a user's click.
        toggle.SetIsOnWithoutNotify(on);
        // SizeDelta equals the real size only for a rect with fixed anchors, as Box makes. A 32 by
        // 32 box puts the caption at x 44; a Row with margins of 20 would have an x of -40 and put
        // it at -28.
        var size = box.SizeDelta;
        Label(Box("Label", box.Owner, size.X + 12, 0, 260, size.Y), caption, 16);
        return toggle;
    }

    /// <summary>
    /// The caption label starts empty and is handed to the control, with wrapping off to keep it on
    /// one line. Its right inset is 36 against 12 on the left.
    /// </summary>
    public UiDropdown Dropdown(UiRect rect, IEnumerable<string> options, int visibleRows = 5)
    {
        Paint(rect, Control, hit: true);
        var dropdown = rect.Owner.Add<UiDropdown>();
        var caption = Label(Fill("Label", rect.Owner, 12, 0, 36, 0), "", 16);
        caption.WordWrap = false;
        dropdown.CaptionLabel = caption;
        dropdown.MaxVisibleItems = visibleRows;
        dropdown.AddOptions(options);
        return dropdown;
    }

    /// <summary>A clipped, scrolling list with a bar at its right; fill <c>Content</c> with rows of <paramref name="rowHeight"/>.</summary>
    public UiScrollView ScrollList(UiRect rect, float rowHeight, out SceneObject content)
    {
        Paint(rect, Field, hit: true);
        var scroll = rect.Owner.Add<UiScrollView>();
        // The 14 units kept free on the right hold the bar: 12 wide and 2 in from the edge.
        var viewport = Fill("Viewport", rect.Owner, 0, 0, 14, 0);
        scroll.Viewport = viewport;
        var list = World.Create("Content", viewport.Owner).Add<UiRect>();
        list.AnchorMin = Vector2.Zero;
        list.AnchorMax = new Vector2(1, 0);
        list.Pivot = Vector2.Zero;
        // The content spans the viewport's width and starts with no height; the UiContentFit added
        // below sizes it from its rows.
        list.SizeDelta = Vector2.Zero;
        var layout = list.Owner.Add<UiVerticalList>();
        layout.StretchChildren = true;
        layout.Padding = new UiPadding(6, 6, 6, 6);
        layout.Spacing = 2;
        list.Owner.Add<UiContentFit>();
        scroll.Content = list;
        // The bar hangs on the outer object, not in the viewport, so it neither scrolls nor gets
        // clipped with the rows.
        var barRect = World.Create("Scrollbar", rect.Owner).Add<UiRect>();
        barRect.AnchorMin = new Vector2(1, 0);
        barRect.AnchorMax = Vector2.One;
        barRect.Pivot = new Vector2(1, 0.5f);
        // The bar is 8 shorter than the list and centred on it, leaving 4 at each end: in a list
        // 300 high it runs from 4 to 296.
        barRect.SizeDelta = new Vector2(12, -8);
        barRect.AnchoredPosition = new Vector2(-2, 0);
        Paint(barRect, UiColor.ParseHex("#232A36"), hit: true);
        scroll.VerticalBar = barRect.Owner.Add<UiScrollBar>();
        // One wheel step moves a row and a half, so rows of 34 scroll by 51.
        scroll.WheelStep = rowHeight * 1.5f;
        content = list.Owner;
        return scroll;
    }

    /// <summary>
    /// For the content object that ScrollList returns. The width of 100 is only a starting value,
    /// as that list stretches its children; the height goes to both the rect and the layout size
    /// the list reads.
    /// </summary>
    public UiRect ListRow(string name, SceneObject content, float height)
    {
        var rect = World.Create(name, content).Add<UiRect>();
        rect.SizeDelta = new Vector2(100, height);
        rect.Owner.Add<UiLayoutSize>().PreferredHeight = height;
        return rect;
    }
}
