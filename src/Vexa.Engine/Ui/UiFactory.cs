/*
 * Turns a parent object and a few settings into finished UI subtrees. Every builder except Canvas
 * starts in Element, which creates a child object with a UiRect, and then adds images, labels and
 * control traits and links them. Control supplies the sized background and Caption the stretched
 * label that several builders share. What comes back is a trait on the new object, already
 * attached under its parent, so callers adjust it in place.
 */
using System.Numerics;
using Vexa.Engine.Rendering;
using Vexa.Engine.Ui.Controls;
using Vexa.Engine.Ui.Layout;
using Vexa.Engine.Ui.Text;

namespace Vexa.Engine.Ui;

/// <summary>
/// Builds the standard controls with their parts (background image, caption, text and placeholder
/// labels) so screen code says what it wants and not how a button is put together. Each control is
/// made 160×40 in the middle of its parent; place it afterwards through its <see cref="UiElement.Rect"/>.
/// </summary>
public static class UiFactory
{
    /// <summary>
    /// Used here as the ScrollList background. Panel does not fall back to it.
    /// </summary>
    public static readonly Color PanelColor = Color.FromRgba32(0x1E2430F0);
    public static readonly Color ControlColor = Color.FromRgba32(0x2F3A4CFF);
    public static readonly Color FieldColor = Color.FromRgba32(0x11151CFF);
    public static readonly Color TextColor = Color.FromRgba32(0xF2F4F8FF);
    public static readonly Color HintColor = Color.FromRgba32(0x8A93A3FF);
    public static readonly Color AccentColor = Color.FromRgba32(0x3D8BFFFF);

    public const float DefaultFontSize = 18f;

    /// <summary>A canvas at the top level of <paramref name="world"/>.</summary>
    public static UiCanvas Canvas(World world, string name, int sortOrder = 0)
    {
        ArgumentNullException.ThrowIfNull(world);
        // No parent is passed, so the object is a root; scaling keeps the UiCanvas defaults, a
        // 1280×720 reference with width and height weighted equally.
        var canvas = world.Create(name).Add<UiCanvas>();
        canvas.SortOrder = sortOrder;
        return canvas;
    }

    /// <summary>An element filling its parent, with a background when <paramref name="color"/> is given.</summary>
    public static UiRect Panel(SceneObject parent, string name, Color? color = null)
    {
        var rect = Element(parent, name);
        rect.Stretch();
        // Without a colour the element is a bare container that the pointer does not hit. Any
        // colour, even a fully transparent one, adds an image, which is a raycast target by
        // default.
        if (color is { } c)
            rect.Owner.Add<UiImage>().Color = c;
        return rect;
    }

    public static UiText Label(SceneObject parent, string name, string text, float size = DefaultFontSize,
        UiTextAnchor alignment = UiTextAnchor.MiddleLeft)
    {
        var label = Element(parent, name).Owner.Add<UiText>();
        label.Rect.SizeDelta = new Vector2(160, 40);
        label.Text = text;
        label.FontSize = size;
        label.Alignment = alignment;
        label.Color = TextColor;
        // Text is drawn over its control, so a label that took the pointer would be hit in place
        // of the background beneath it.
        label.RaycastTarget = false;
        return label;
    }

    public static UiImage Image(SceneObject parent, string name, UiSprite? sprite = null, Color? color = null)
    {
        var image = Element(parent, name).Owner.Add<UiImage>();
        image.Rect.SizeDelta = new Vector2(40, 40);
        image.Sprite = sprite;
        // With neither sprite nor colour the result is a plain white 40×40 box.
        image.Color = color ?? Color.White;
        return image;
    }

    public static UiButton Button(SceneObject parent, string name, string caption)
    {
        // The background stays a raycast target and the caption is not one, so the pointer lands
        // on the object that carries the UiButton.
        var rect = Control(parent, name, ControlColor);
        Caption(rect.Owner, caption, UiTextAnchor.MiddleCenter, 0);
        return rect.Owner.Add<UiButton>();
    }

    public static UiInputField InputField(SceneObject parent, string name, string placeholder,
        UiContentType contentType = UiContentType.Standard)
    {
        var rect = Control(parent, name, FieldColor);
        var field = rect.Owner.Add<UiInputField>();
        // Both labels fill the field with the same inset of 10 and start empty; the placeholder
        // string is handed to the field, not written to the label here.
        var hint = Caption(rect.Owner, string.Empty, UiTextAnchor.MiddleLeft, 10, "Placeholder");
        hint.Color = HintColor;
        var text = Caption(rect.Owner, string.Empty, UiTextAnchor.MiddleLeft, 10, "Text");
        field.ContentType = contentType;
        field.TextLabel = text;
        field.PlaceholderLabel = hint;
        field.Placeholder = placeholder;
        return field;
    }

    /// <summary>A check box on the left with its caption beside it; the whole row is clickable.</summary>
    public static UiToggle Toggle(SceneObject parent, string name, string caption, bool isOn = false)
    {
        var rect = Element(parent, name);
        rect.SizeDelta = new Vector2(160, 40);
        // Invisible, but still a graphic with RaycastTarget on; this is what makes the empty parts
        // of the row clickable.
        rect.Owner.Add<UiImage>().Color = Color.Clear;
        var box = Element(rect.Owner, "Box");
        box.Place(new Vector2(0, 0.5f), new Vector2(0, 0.5f), Vector2.Zero, new Vector2(28, 28));
        box.Owner.Add<UiImage>().Color = FieldColor;
        var check = Element(box.Owner, "Check");
        // Six units off each side of the 28-unit box leave a 16×16 mark.
        check.Stretch(6, 6, 6, 6);
        check.Owner.Add<UiImage>().Color = AccentColor;
        var label = Caption(rect.Owner, caption, UiTextAnchor.MiddleLeft, 0);
        // Replaces the full stretch applied by Caption: 28 units of box plus a gap of 10 start the
        // text at 38.
        label.Rect.Stretch(left: 38);
        var toggle = rect.Owner.Add<UiToggle>();
        toggle.CheckMark = check.Owner.Get<UiImage>();
        toggle.SetIsOnWithoutNotify(isOn);
        return toggle;
    }

    public static UiDropdown Dropdown(SceneObject parent, string name, IEnumerable<string>? options = null)
    {
        var rect = Control(parent, name, ControlColor);
        var dropdown = rect.Owner.Add<UiDropdown>();
        dropdown.CaptionLabel = Caption(rect.Owner, string.Empty, UiTextAnchor.MiddleLeft, 10);
        if (options is not null)
            dropdown.AddOptions(options);
        return dropdown;
    }

    /// <summary>
    /// A vertical scrolling list: the returned view clips; add rows under its <see cref="UiScrollView.Content"/>,
    /// which stacks them and grows to hold them.
    /// </summary>
    public static UiScrollView ScrollList(SceneObject parent, string name, float spacing = 4f, UiPadding padding = default)
    {
        var rect = Element(parent, name);
        rect.SizeDelta = new Vector2(400, 300);
        rect.Owner.Add<UiImage>().Color = PanelColor;
        var scroll = rect.Owner.Add<UiScrollView>();
        var content = Element(rect.Owner, "Content");
        // Anchored along the top edge from left to right with a zero SizeDelta, so the content is
        // as wide as the view and its pivot holds the top-left corner while the height changes.
        content.AnchorMin = Vector2.Zero;
        content.AnchorMax = new Vector2(1, 0);
        content.Pivot = Vector2.Zero;
        content.SizeDelta = Vector2.Zero;
        var list = content.Owner.Add<UiVerticalList>();
        list.Spacing = spacing;
        list.Padding = padding;
        // Takes the height from the rows: three rows 40 high with spacing 4 and no padding give 3
        // × 40 + 2 × 4 = 128.
        content.Owner.Add<UiContentFit>();
        scroll.Content = content;
        return scroll;
    }

    public static UiSpinner Spinner(SceneObject parent, string name, UiSprite? sprite = null)
    {
        var image = Image(parent, name, sprite, AccentColor);
        // A spinner is only decoration, so clicks pass to what lies below it.
        image.RaycastTarget = false;
        return image.Owner.Add<UiSpinner>();
    }

    /// <summary>A full-screen black cover at opacity 0 that lets the pointer through until a fade makes it block.</summary>
    public static UiCanvasGroup FadeOverlay(SceneObject parent, string name)
    {
        var rect = Panel(parent, name, Color.Black);
        var group = rect.Owner.Add<UiCanvasGroup>();
        group.Alpha = 0f;
        // The black image is still a raycast target; only this flag lets clicks through. Raising
        // Alpha alone darkens the view without stopping input.
        group.BlocksPointer = false;
        return group;
    }

    private static UiRect Element(SceneObject parent, string name)
    {
        // Builders that take a parent all reach this check before creating anything, so a null
        // parent leaves no half-built control behind.
        ArgumentNullException.ThrowIfNull(parent);
        return parent.World.Create(name, parent).Add<UiRect>();
    }

    /// <summary>
    /// The image goes on the control's own object, where the layout pass finds it as the graphic
    /// that decides pointer hits.
    /// </summary>
    private static UiRect Control(SceneObject parent, string name, Color background)
    {
        var rect = Element(parent, name);
        rect.SizeDelta = new Vector2(160, 40);
        rect.Owner.Add<UiImage>().Color = background;
        return rect;
    }

    private static UiText Caption(SceneObject owner, string text, UiTextAnchor alignment, float inset, string name = "Text")
    {
        var label = Label(owner, name, text, DefaultFontSize, alignment);
        // Overrides the 160×40 size from Label, so the caption follows its owner when the control
        // is resized.
        label.Rect.Stretch(inset, 0, inset, 0);
        return label;
    }
}
