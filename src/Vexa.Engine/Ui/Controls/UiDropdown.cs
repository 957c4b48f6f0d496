using System.Numerics;
using Vexa.Engine.Ui.Input;

namespace Vexa.Engine.Ui.Controls;

/// <summary>
/// A closed box showing the chosen option that opens into a list. The open list is part of this model,
/// not a tree of objects: <see cref="ListBox"/> and <see cref="ItemBox"/> say where the desktop draws it,
/// and the input router sends pointer and wheel events over it here first, above everything else.
/// A click outside closes it without a choice; Up/Down/Enter/Escape work while it has focus.
/// </summary>
public sealed class UiDropdown : UiSelectable, IUiPointerClick
{
    private readonly List<UiDropdownOption> _options = [];
    private int _value;
    private bool _isOpen;
    private int _highlighted;
    private int _firstVisible;
    private float _wheelRest;
    private UiText? _captionLabel;

    /// <summary>Raised with the new index whenever the choice changes.</summary>
    public event Action<int>? ValueChanged;

    public IReadOnlyList<UiDropdownOption> Options => _options;

    /// <summary>The chosen index; 0 when there are no options.</summary>
    public int Value
    {
        get => _value;
        set => Apply(value, notify: true);
    }

    public UiDropdownOption? Selected => _value >= 0 && _value < _options.Count ? _options[_value] : null;

    public bool IsOpen => _isOpen;

    /// <summary>The option the keyboard or pointer is on while the list is open.</summary>
    public int Highlighted => _highlighted;

    /// <summary>Index of the first option shown in the open list (it scrolls when there are many).</summary>
    public int FirstVisible => _firstVisible;

    /// <summary>Height of one list row in canvas units; 0 uses the closed box's height.</summary>
    public float ItemHeight { get; set; }

    public int MaxVisibleItems { get; set; } = 6;

    /// <summary>Label that shows the chosen option's text.</summary>
    public UiText? CaptionLabel
    {
        get => _captionLabel;
        set
        {
            _captionLabel = value;
            RefreshCaption();
        }
    }

    public void ClearOptions()
    {
        _options.Clear();
        Apply(0, notify: false);
        RefreshCaption();
    }

    public void AddOptions(IEnumerable<string> texts)
    {
        ArgumentNullException.ThrowIfNull(texts);
        foreach (var text in texts)
            _options.Add(new UiDropdownOption(text ?? string.Empty));
        RefreshCaption();
    }

    public void AddOptions(IEnumerable<UiDropdownOption> options)
    {
        ArgumentNullException.ThrowIfNull(options);
        _options.AddRange(options);
        RefreshCaption();
    }

    public void SetValueWithoutNotify(int value) => Apply(value, notify: false);

    public void Open()
    {
        if (_isOpen || !IsUsable || _options.Count == 0)
            return;
        _isOpen = true;
        _highlighted = _value;
        _firstVisible = 0;
        _wheelRest = 0f;
        KeepVisible(_highlighted);
        UiSystem.Of(World).Input.OpenDropdown = this;
        MarkDirty();
    }

    public void Close()
    {
        if (!_isOpen)
            return;
        _isOpen = false;
        var input = UiSystem.Of(World).Input;
        if (input.OpenDropdown == this)
            input.OpenDropdown = null;
        MarkDirty();
    }

    /// <summary>Chooses an option of the open list, closes it and raises the change.</summary>
    public void Choose(int index)
    {
        if (index < 0 || index >= _options.Count)
            return;
        Close();
        Value = index;
    }

    public int VisibleCount => Math.Min(_options.Count, Math.Max(1, MaxVisibleItems));

    private float RowHeight => ItemHeight > 0 ? ItemHeight : MathF.Max(1f, Rect.CanvasBox.Height);

    /// <summary>The open list in canvas units: under the box, or over it when there is no room below.</summary>
    public UiBox ListBox
    {
        get
        {
            UiLayout.EnsureFresh(this);
            var box = Rect.CanvasBox;
            var height = RowHeight * VisibleCount;
            var canvasHeight = Rect.Canvas?.Rect.Size.Y ?? float.MaxValue;
            var top = box.Bottom + height > canvasHeight && box.Top - height >= 0 ? box.Top - height : box.Bottom;
            return new UiBox(box.X, top, box.Width, height);
        }
    }

    /// <summary>Box of the option at <paramref name="index"/> in the open list; empty when it is scrolled out of view.</summary>
    public UiBox ItemBox(int index)
    {
        var row = index - _firstVisible;
        if (row < 0 || row >= VisibleCount)
            return UiBox.Empty;
        var list = ListBox;
        return new UiBox(list.X, list.Y + row * RowHeight, list.Width, RowHeight);
    }

    /// <summary>Option under a canvas-unit point of the open list, or -1.</summary>
    public int ItemAt(Vector2 canvasPoint)
    {
        var list = ListBox;
        if (!list.Contains(canvasPoint))
            return -1;
        var index = _firstVisible + (int)((canvasPoint.Y - list.Y) / RowHeight);
        return index < _options.Count ? index : -1;
    }

    /// <summary>Scrolls the open list by whole rows (positive = down the list).</summary>
    public void ScrollList(int rows)
    {
        var max = Math.Max(0, _options.Count - VisibleCount);
        _firstVisible = Math.Clamp(_firstVisible + rows, 0, max);
        MarkDirty();
    }

    /// <summary>
    /// Scrolls the open list by wheel notches (positive = up the list). A touchpad sends small
    /// fractions; they add up until they make a whole row instead of each rounding to nothing.
    /// </summary>
    public void ScrollByWheel(float notches)
    {
        if (!float.IsFinite(notches))
            return;
        _wheelRest -= notches;
        var rows = (int)MathF.Truncate(_wheelRest);
        if (rows == 0)
            return;
        _wheelRest -= rows;
        ScrollList(rows);
    }

    public void Highlight(int index)
    {
        if (_options.Count == 0)
            return;
        _highlighted = Math.Clamp(index, 0, _options.Count - 1);
        KeepVisible(_highlighted);
        MarkDirty();
    }

    public void OnPointerClick(UiPointer pointer)
    {
        if (pointer.Button != UiPointerButton.Left)
            return;
        if (_isOpen) Close(); else Open();
    }

    protected internal override bool OnKey(UiKeyEvent key)
    {
        if (!_isOpen)
        {
            if (key.Key is UiKey.Enter or UiKey.Space or UiKey.Down or UiKey.Up && !key.IsRepeat)
            {
                Open();
                return true;
            }
            return false;
        }
        switch (key.Key)
        {
            case UiKey.Up: Highlight(_highlighted - 1); return true;
            case UiKey.Down: Highlight(_highlighted + 1); return true;
            case UiKey.PageUp: Highlight(_highlighted - VisibleCount); return true;
            case UiKey.PageDown: Highlight(_highlighted + VisibleCount); return true;
            case UiKey.Home: Highlight(0); return true;
            case UiKey.End: Highlight(_options.Count - 1); return true;
            case UiKey.Enter or UiKey.Space: Choose(_highlighted); return true;
            case UiKey.Escape: Close(); return true;
            default: return false;
        }
    }

    protected internal override void OnFocusLost() => Close();

    protected internal override void OnDisabled()
    {
        Close();
        base.OnDisabled();
    }

    private void KeepVisible(int index)
    {
        if (index < _firstVisible)
            _firstVisible = index;
        else if (index >= _firstVisible + VisibleCount)
            _firstVisible = index - VisibleCount + 1;
    }

    private void Apply(int value, bool notify)
    {
        var clamped = _options.Count == 0 ? 0 : Math.Clamp(value, 0, _options.Count - 1);
        if (clamped == _value)
            return;
        _value = clamped;
        RefreshCaption();
        if (notify)
            UiEvents.Raise(ValueChanged, _value, $"Drop-down '{Owner.Name}'");
    }

    private void RefreshCaption()
    {
        MarkDirty();
        if (_captionLabel is not null)
            _captionLabel.Text = Selected?.Text ?? string.Empty;
    }
}
