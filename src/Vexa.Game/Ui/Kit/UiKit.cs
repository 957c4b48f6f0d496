/*
 * Builds a screen's objects in code: each helper creates a child under the parent it is given,
 * sets it up and hands back the object or control for the caller to place or wire further. Node is
 * the root of the chain; Image puts a picture on a node, and the larger pieces start from one of
 * the two and add their own parts, with Label for any text. A screen starts with Screen, whose
 * root stays switched off until the caller turns it on. Nothing is kept here between calls.
 */
using System.Numerics;
using Vexa.Engine;
using Vexa.Engine.Rendering;
using Vexa.Engine.Ui;
using Vexa.Engine.Ui.Controls;
using Vexa.Engine.Ui.Layout;
using static Vexa.Game.Ui.Kit.KitTheme;

namespace Vexa.Game.Ui.Kit;

/// <summary>
/// The few building blocks our screens are made of (sign-in, lobby, community, shop, match panels),
/// in the colours of <see cref="KitTheme"/>.
/// </summary>
public static class UiKit
{
    /// <summary>
    /// Shared by inputs and buttons and the default for labels, so a change here resizes them
    /// together; a toggle's row keeps its own 28.
    /// </summary>
    public const float RowHeight = 40f;

    /// <summary>A screen root: an inactive object with a 1280×720 canvas, switched on once the scene is complete.</summary>
    public static SceneObject Screen(World world, string name)
    {
        var root = world.Create(name);
        root.SetSelfActive(false);
        var canvas = root.Add<UiCanvas>();
        canvas.ReferenceWidth = 1280f;
        canvas.ReferenceHeight = 720f;
        // A screen laid out for 1280 x 720 keeps all of it in a window of any shape (a short wide
        // window would otherwise push the tab bar over the tallest panel).
        canvas.ScaleMode = UiScaleMode.FitReference;
        root.Add<UiRect>();
        Image(root, "Backdrop", Backdrop).Rect.Stretch();
        return root;
    }

    /// <summary>
    /// Made in the parent's own world and always with a UiRect, which Toggle reads back without a
    /// null check.
    /// </summary>
    public static SceneObject Node(SceneObject parent, string name)
    {
        var obj = parent.World.Create(name, parent);
        obj.Add<UiRect>();
        return obj;
    }

    public static UiImage Image(SceneObject parent, string name, Color color)
    {
        var image = Node(parent, name).Add<UiImage>();
        image.Color = color;
        return image;
    }

    /// <summary>A centred card with its content in a vertical list.</summary>
    public static SceneObject Card(SceneObject parent, string name, float width, float height)
    {
        var card = Image(parent, name, PanelColor);
        card.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0f, 30f), new Vector2(width, height));
        // The padding comes off both sides: a card 460 wide leaves 460 − 2 × 24 = 412 for its
        // rows, enough for the 400 that inputs and buttons ask for.
        var list = card.Owner.Add<UiVerticalList>();
        list.Padding = UiPadding.All(24f);
        list.Spacing = 10f;
        return card.Owner;
    }

    public static UiText Label(SceneObject parent, string name, string text, float size = 20f, float height = RowHeight)
    {
        var label = Node(parent, name).Add<UiText>();
        label.Text = text;
        label.FontSize = size;
        label.Color = TextColor;
        label.Alignment = UiTextAnchor.MiddleLeft;
        label.WordWrap = true;
        // Takes no pointer hits, so a click on a caption lands on the button image behind it.
        label.RaycastTarget = false;
        label.Rect.SizeDelta = new Vector2(400f, height);
        return label;
    }

    public static UiInputField Input(SceneObject parent, string name, string placeholder, int tabIndex, bool password = false)
    {
        var back = Image(parent, name, FieldColor);
        back.Rect.SizeDelta = new Vector2(400f, RowHeight);
        var field = back.Owner.Add<UiInputField>();
        field.TabIndex = tabIndex;
        field.Placeholder = placeholder;
        if (password)
        {
            field.ContentType = Vexa.Engine.Ui.Text.UiContentType.Password;
        }
        var text = Label(back.Owner, "Text", string.Empty);
        // Both labels get the same box, 12 in from the left and right, so the hint sits just where
        // typed text will; the field gets them by reference below.
        text.Rect.Stretch(12f, 0f, 12f, 0f);
        var hint = Label(back.Owner, "Placeholder", placeholder);
        hint.Rect.Stretch(12f, 0f, 12f, 0f);
        hint.Color = MutedTextColor;
        field.TextLabel = text;
        field.PlaceholderLabel = hint;
        return field;
    }

    /// <summary>
    /// The primary flag picks only the colour; onClick stays subscribed, as nothing here takes it
    /// off again.
    /// </summary>
    public static UiButton Button(SceneObject parent, string name, string caption, Action onClick, int tabIndex = 0, bool primary = true)
    {
        var back = Image(parent, name, primary ? ButtonColor : SecondaryButtonColor);
        back.Rect.SizeDelta = new Vector2(400f, RowHeight);
        var button = back.Owner.Add<UiButton>();
        button.TabIndex = tabIndex;
        button.Clicked += onClick;
        var label = Label(back.Owner, "Label", caption);
        label.Alignment = UiTextAnchor.MiddleCenter;
        label.Rect.Stretch();
        return button;
    }

    public static UiToggle Toggle(SceneObject parent, string name, string caption, int tabIndex)
    {
        var row = Node(parent, name);
        row.Get<UiRect>()!.SizeDelta = new Vector2(400f, 28f);
        var toggle = row.Add<UiToggle>();
        toggle.TabIndex = tabIndex;
        var box = Image(row, "Box", FieldColor);
        box.Rect.Place(new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(24f, 24f));
        var check = Image(box.Owner, "Checkmark", ButtonColor);
        check.Rect.Stretch(5f, 5f, 5f, 5f);
        toggle.CheckMark = check;
        var label = Label(row, "Label", caption, 18f, 28f);
        // Starts 34 from the left: the box's 24 and a gap of 10.
        label.Rect.Stretch(34f, 0f, 0f, 0f);
        return toggle;
    }

    /// <summary>A full-screen layer above the rest, hidden until shown.</summary>
    public static SceneObject Overlay(SceneObject parent, string name, Color color)
    {
        var overlay = Image(parent, name, color);
        overlay.Rect.Stretch();
        overlay.Owner.SetSelfActive(false);
        return overlay.Owner;
    }
}
