/*
 * Walks every canvas's draw list and turns each visible item into at most one entry, so the result
 * follows the drawing order. Collect computes the clipped pixel box and the enabled control, then
 * Describe picks the kind from the control, a scroll view, a spinner or the graphic, in that
 * order. An open drop-down adds its rows right after its own entry. Nothing is stored between
 * calls; reading the system's canvases first runs any layout pass that is due.
 */
using Vexa.Engine.Ui.Controls;
using Vexa.Engine.Ui.Text;

namespace Vexa.Engine.Ui;

/// <summary>
/// Lists what a player can see, in drawing order, for the automation view and for tests that check a
/// screen the way a person would. Allocates; meant for a few calls a second, not for every frame.
/// </summary>
public static class UiVisibleQuery
{
    public static List<UiVisibleElement> Collect(UiSystem system)
    {
        ArgumentNullException.ThrowIfNull(system);
        var result = new List<UiVisibleElement>();
        var focused = system.Focus.Focused;
        foreach (var canvas in system.Canvases)
        {
            var scale = canvas.ScaleFactor;
            foreach (var item in canvas.DrawList)
            {
                if (!item.IsVisible)
                    continue;
                var owner = item.Rect.Owner;
                // Clipping happens in canvas units, before scaling: a box from 10 to 50 clipped at
                // 40 under scale 2 is reported as 20 to 80 pixels.
                var box = item.Rect.CanvasBox.Intersect(item.Clip).Scaled(scale);
                // A disabled control counts as none, so its element is described by whatever else
                // it carries.
                var control = owner.Get<UiSelectable>() is { IsEnabled: true } c ? c : null;
                var entry = Describe(owner, item, box, control, control is not null && control == focused);
                if (entry is null)
                    continue;
                result.Add(entry);
                if (control is UiDropdown { IsOpen: true } dropdown)
                    AddListRows(result, entry.Path, dropdown, scale);
            }
        }
        return result;
    }

    public static string PathOf(SceneObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        var names = new List<string>();
        for (var o = obj; o is not null; o = o.Parent)
            names.Add(o.Name);
        names.Reverse();
        return string.Join('/', names);
    }

    private static UiVisibleElement? Describe(SceneObject owner, UiDrawItem item, UiBox box, UiSelectable? control, bool focused)
    {
        var path = PathOf(owner);
        var interactable = control?.IsUsable ?? item.Interactable;
        // Each non-null control returns from this switch, the last case taking kinds not named
        // above it; only elements without an enabled control reach the checks below.
        switch (control)
        {
            case UiInputField field:
                return new UiVisibleElement(path, "input", box, field.ShareableText, interactable, Focused: focused,
                    Revealed: field.ContentType == UiContentType.Password ? field.ShowPassword : null);
            case UiButton:
                return new UiVisibleElement(path, "button", box, CaptionBelow(owner), interactable, Focused: focused);
            case UiToggle toggle:
                return new UiVisibleElement(path, "toggle", box, CaptionBelow(owner), interactable, toggle.IsOn, Focused: focused);
            case UiDropdown dropdown:
                return new UiVisibleElement(path, "dropdown", box, dropdown.Selected?.Text, interactable, Value: dropdown.Value, Focused: focused);
            case UiScrollBar bar:
                return new UiVisibleElement(path, "scrollbar", box, null, interactable, Value: Percent(bar.Value), Focused: focused);
            case not null:
                return new UiVisibleElement(path, "control", box, CaptionBelow(owner), interactable, Focused: focused);
        }
        if (owner.Get<UiScrollView>() is { IsEnabled: true } scroll)
            return new UiVisibleElement(path, "scrollview", box, null, interactable, Value: Percent(scroll.VerticalPosition));
        // Checked before the graphic, or a spinner drawn through an image would be listed as a
        // plain image.
        if (owner.Get<UiSpinner>() is { IsEnabled: true })
            return new UiVisibleElement(path, "spinner", box, null, interactable);
        return item.Graphic switch
        {
            UiText text => new UiVisibleElement(path, "text", box, PasswordFieldOf(text)?.ShareableText ?? text.VisibleText, interactable),
            UiImage => new UiVisibleElement(path, "image", box, null, interactable),
            _ => null,
        };
    }

    private static void AddListRows(List<UiVisibleElement> result, string path, UiDropdown dropdown, float scale)
    {
        // The second bound stops a window that reaches past the options: first 8, count 5 and 10
        // options give rows 8 and 9. The index in the path is the option's, so it stays the same
        // while the list scrolls.
        for (var i = dropdown.FirstVisible; i < dropdown.FirstVisible + dropdown.VisibleCount && i < dropdown.Options.Count; i++)
        {
            result.Add(new UiVisibleElement(
                $"{path}/item[{i}]", "dropdown-item", dropdown.ItemBox(i).Scaled(scale),
                dropdown.Options[i].Text, true, i == dropdown.Value));
        }
    }

    // The label inside a password field shows the password itself while the player reveals it.
    private static UiInputField? PasswordFieldOf(UiText text) =>
        text.Owner.FindInParents<UiInputField>() is { ContentType: UiContentType.Password } field && field.TextLabel == text ? field : null;

    // A button's or toggle's caption is the text of the first visible label below it.
    private static string? CaptionBelow(SceneObject owner)
    {
        var label = owner.FindInChildren<UiText>(includeInactive: false);
        if (label is null || !label.IsActiveAndEnabled)
            return null;
        return label.VisibleText;
    }

    /// <summary>
    /// Halves round to the even number, so 0.125 gives 12, and values outside 0 to 1 are not
    /// clamped.
    /// </summary>
    private static int Percent(float value) => (int)MathF.Round(value * 100f);
}
