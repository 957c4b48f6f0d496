using Vexa.Engine.Ui.Controls;

namespace Vexa.Engine.Ui.Input;

/// <summary>
/// Which control gets keys and typed text. Tab order: controls with a positive <see cref="UiSelectable.TabIndex"/>
/// first, by index; then the others as they stand on screen, top to bottom and left to right. Usable tab
/// stops that are not faded out take part, also those scrolled out of a list (focusing one scrolls it back
/// into view); a focused control that stops being usable loses focus.
/// </summary>
public sealed class UiFocus
{
    private readonly UiSystem _system;
    private readonly List<UiSelectable> _order = [];
    private UiSelectable? _focused;

    internal UiFocus(UiSystem system) => _system = system;

    public UiSelectable? Focused
    {
        get
        {
            if (_focused is not null && !_focused.IsUsable)
                SetFocus(null);
            return _focused;
        }
    }

    /// <summary>Moves focus; false when the control cannot take it (then focus stays where it was).</summary>
    public bool SetFocus(UiSelectable? control)
    {
        if (control is not null && !control.IsUsable)
            return false;
        if (control == _focused)
            return true;
        var previous = _focused;
        _focused = control;
        _system.MarkLayoutDirty();
        previous?.OnFocusLost();
        control?.OnFocusGained();
        if (control is not null)
            BringIntoView(control);
        return true;
    }

    // Tab may land on a field scrolled out of its list; scroll so the player sees where typing goes.
    private static void BringIntoView(UiSelectable control)
    {
        var scroll = control.Owner.FindInParents<UiScrollView>();
        if (scroll?.Content is not { } content || scroll.Owner == control.Owner)
            return;
        var box = control.Rect.CanvasBox;
        var top = content.CanvasBox;
        var scale = content.WorldScale.Y != 0 ? content.WorldScale.Y : 1f;
        scroll.ScrollIntoView((box.Top - top.Top) / scale, box.Height / scale);
    }

    /// <summary>Tab (or Shift+Tab with <paramref name="backwards"/>): the next control in order, wrapping around.</summary>
    public UiSelectable? MoveNext(bool backwards = false)
    {
        var order = TabOrder();
        if (order.Count == 0)
            return null;
        var at = _focused is null ? -1 : IndexOf(order, _focused);
        int next;
        if (at < 0)
            next = backwards ? order.Count - 1 : 0;
        else
            next = (at + (backwards ? order.Count - 1 : 1)) % order.Count;
        SetFocus(order[next]);
        return _focused;
    }

    /// <summary>The current Tab order (a shared list, valid until the next call).</summary>
    public IReadOnlyList<UiSelectable> TabOrder()
    {
        _order.Clear();
        var canvases = _system.Canvases;
        for (var c = 0; c < canvases.Count; c++)
        {
            var items = canvases[c].DrawList;
            for (var i = 0; i < items.Count; i++)
            {
                var item = items[i];
                // Controls scrolled out of a list still take part: focusing one scrolls it into view.
                if (item.Alpha <= 0f || !item.Interactable)
                    continue;
                var control = item.Rect.Owner.Get<UiSelectable>();
                if (control is { TabStop: true } && control.IsUsable)
                    _order.Add(control);
            }
        }
        _order.Sort(CompareTab);
        return _order;
    }

    private static int IndexOf(IReadOnlyList<UiSelectable> list, UiSelectable item)
    {
        for (var i = 0; i < list.Count; i++)
            if (list[i] == item)
                return i;
        return -1;
    }

    private static readonly Comparison<UiSelectable> CompareTab = static (a, b) =>
    {
        var ai = a.TabIndex > 0 ? a.TabIndex : int.MaxValue;
        var bi = b.TabIndex > 0 ? b.TabIndex : int.MaxValue;
        if (ai != bi)
            return ai.CompareTo(bi);
        var ab = a.Rect.PixelBox;
        var bb = b.Rect.PixelBox;
        // Controls whose tops are within half a row of each other count as one row, read left to right.
        var row = MathF.Min(ab.Height, bb.Height) * 0.5f;
        if (MathF.Abs(ab.Top - bb.Top) > row)
            return ab.Top.CompareTo(bb.Top);
        return ab.Left.CompareTo(bb.Left);
    };
}
