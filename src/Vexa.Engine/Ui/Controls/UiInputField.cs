using Vexa.Engine.Ui.Input;
using Vexa.Engine.Ui.Text;

namespace Vexa.Engine.Ui.Controls;

/// <summary>
/// A single-line text field. The desktop turns key events into the editing calls below (the input router
/// does it for queued events); the field filters by content type, cuts at the character limit and raises
/// <see cref="ValueChanged"/> for every change of its text. A password field shows its mask and never
/// gives its text to the clipboard. When <see cref="TextLabel"/> / <see cref="PlaceholderLabel"/> are set
/// the field keeps them showing what a player should see, so the renderer draws them like any label.
/// </summary>
public sealed class UiInputField : UiSelectable, IUiPointerClick, IUiDragHandler
{
    private const float DefaultFontSize = 14f;
    private bool _editing;
    private readonly TextEditBuffer _buffer = new();
    private string _placeholder = string.Empty;
    private bool _showPassword;
    private char _maskChar = '*';
    private UiText? _textLabel;
    private UiText? _placeholderLabel;
    private string _display = string.Empty;
    private int _displayVersion = -1;

    /// <summary>Raised with the new text after every change, typed or set from code.</summary>
    public event Action<string>? ValueChanged;

    /// <summary>Raised once when an edit ends: Enter, or focus moving away (Escape, a click elsewhere, Tab).</summary>
    public event Action<string>? EditEnded;

    /// <summary>Raised on Enter.</summary>
    public event Action<string>? Submitted;

    public string Text
    {
        get => _buffer.Text;
        set
        {
            if (_buffer.SetText(value))
                Change(true);
        }
    }

    public string Placeholder
    {
        get => _placeholder;
        set
        {
            _placeholder = value ?? string.Empty;
            Refresh();
        }
    }

    public int CharacterLimit
    {
        get => _buffer.CharacterLimit;
        set
        {
            _buffer.CharacterLimit = Math.Max(0, value);
            if (value > 0 && _buffer.Text.Length > value && _buffer.SetText(_buffer.Text))
                Change(true);
        }
    }

    public UiContentType ContentType
    {
        get => _buffer.ContentType;
        set
        {
            _buffer.ContentType = value;
            Refresh();
        }
    }

    /// <summary>Shows a password field's text in the clear (the eye button next to it).</summary>
    public bool ShowPassword
    {
        get => _showPassword;
        set
        {
            _showPassword = value;
            Refresh();
        }
    }

    public char MaskChar
    {
        get => _maskChar;
        set
        {
            _maskChar = value;
            Refresh();
        }
    }

    public bool IsMasked => _buffer.ContentType == UiContentType.Password && !_showPassword;

    /// <summary>The text as it should be shown: masked for a hidden password.</summary>
    public string DisplayText
    {
        get
        {
            if (_displayVersion != _buffer.Version)
            {
                _display = IsMasked ? new string(_maskChar, _buffer.Text.Length) : _buffer.Text;
                _displayVersion = _buffer.Version;
            }
            return _display;
        }
    }

    /// <summary>The text as it may be handed on (the automation view): a password is its mask even while shown.</summary>
    public string ShareableText => _buffer.ContentType == UiContentType.Password && _showPassword
        ? new string(_maskChar, _buffer.Text.Length)
        : DisplayText;

    public bool ShowsPlaceholder => _buffer.Text.Length == 0;

    public int Caret => _buffer.Caret;

    /// <summary>Where the selection was started; the caret is its other end.</summary>
    public int SelectionAnchor => _buffer.Anchor;

    public int SelectionStart => _buffer.SelectionStart;

    public int SelectionEnd => _buffer.SelectionEnd;

    /// <summary>Goes up with every change of text, caret or selection.</summary>
    public int EditVersion => _buffer.Version;

    /// <summary>Label that shows <see cref="DisplayText"/>; rich text is switched off on it.</summary>
    public UiText? TextLabel
    {
        get => _textLabel;
        set
        {
            _textLabel = value;
            if (value is not null)
                value.RichText = false;
            Refresh();
        }
    }

    /// <summary>Label that shows <see cref="Placeholder"/> while the field is empty.</summary>
    public UiText? PlaceholderLabel
    {
        get => _placeholderLabel;
        set
        {
            _placeholderLabel = value;
            Refresh();
        }
    }

    /// <summary>Sets the text without raising <see cref="ValueChanged"/>.</summary>
    public void SetTextWithoutNotify(string value)
    {
        if (_buffer.SetText(value))
            Refresh();
    }

    public bool Insert(string text) => IsUsable && Change(_buffer.Insert(text));

    public bool Backspace(bool word = false) => IsUsable && Change(_buffer.Backspace(word));

    public bool Delete(bool word = false) => IsUsable && Change(_buffer.Delete(word));

    public void MoveLeft(bool select = false, bool word = false)
    {
        if (!IsUsable) return;
        _buffer.MoveLeft(select, word);
        Refresh();
    }

    public void MoveRight(bool select = false, bool word = false)
    {
        if (!IsUsable) return;
        _buffer.MoveRight(select, word);
        Refresh();
    }

    public void MoveHome(bool select = false)
    {
        if (!IsUsable) return;
        _buffer.MoveHome(select);
        Refresh();
    }

    public void MoveEnd(bool select = false)
    {
        if (!IsUsable) return;
        _buffer.MoveEnd(select);
        Refresh();
    }

    public void SelectAll()
    {
        if (!IsUsable) return;
        _buffer.SelectAll();
        Refresh();
    }

    /// <summary>Puts the caret at a character index (the desktop works it out from a click).</summary>
    public void PlaceCaret(int index, bool extendSelection = false)
    {
        if (!IsUsable) return;
        _buffer.MoveTo(index, extendSelection);
        Refresh();
    }

    /// <summary>Copies the selection; a password field refuses, so a typed password never lands on the clipboard.</summary>
    public bool Copy()
    {
        if (!_buffer.HasSelection || _buffer.ContentType == UiContentType.Password)
            return false;
        UiSystem.Of(World).Clipboard.SetText(_buffer.SelectedText);
        return true;
    }

    public bool Cut()
    {
        if (!IsUsable || !Copy())
            return false;
        return Change(_buffer.DeleteSelection());
    }

    public bool Paste()
    {
        string text;
        try
        {
            text = UiSystem.Of(World).Clipboard.GetText();
        }
        catch (Exception ex)
        {
            Logging.Log.Warning($"Input field '{Owner.Name}': the clipboard could not be read: {ex.Message}");
            return false;
        }
        return Insert(text);
    }

    /// <summary>Ends editing as Enter does: <see cref="Submitted"/> then <see cref="EditEnded"/>.</summary>
    public void Submit()
    {
        UiEvents.Raise(Submitted, Text, $"Input field '{Owner.Name}'");
        EndEdit();
    }

    public void OnPointerClick(UiPointer pointer)
    {
    }

    /// <summary>
    /// A press puts the caret under the pointer (Shift extends the selection), a double press selects a
    /// word and a triple press everything; the router has focused the field already.
    /// </summary>
    public override void OnPointerDown(UiPointer pointer)
    {
        base.OnPointerDown(pointer);
        if (pointer.Button != UiPointerButton.Left || !IsUsable)
            return;
        var index = CaretIndexAt(pointer);
        switch (pointer.ClickCount)
        {
            case 1:
                PlaceCaret(index, pointer.Shift);
                break;
            case 2 when !IsMasked:
                // A hidden password has no visible words: a double click there takes all of it.
                _buffer.SelectWordAt(index);
                Refresh();
                break;
            default:
                SelectAll();
                break;
        }
    }

    public void OnBeginDrag(UiPointer pointer)
    {
    }

    /// <summary>Dragging across the text selects from where the press was.</summary>
    public void OnDrag(UiPointer pointer) => PlaceCaret(CaretIndexAt(pointer), extendSelection: true);

    public void OnEndDrag(UiPointer pointer)
    {
    }

    /// <summary>The caret index under a pointer, measured on the text label (or the field's own box without one).</summary>
    public int CaretIndexAt(UiPointer pointer)
    {
        var measurer = UiSystem.Of(World).TextMeasurer;
        var size = _textLabel?.FontSize ?? DefaultFontSize;
        var bold = _textLabel?.Bold ?? false;
        var shown = DisplayText;
        var box = (_textLabel?.Rect ?? Rect).CanvasBox;
        var x = pointer.CanvasPosition(Rect).X - box.X;
        var free = box.Width - measurer.LineWidth(size, bold, shown);
        x -= (_textLabel?.Alignment ?? UiTextAnchor.MiddleLeft) switch
        {
            UiTextAnchor.TopCenter or UiTextAnchor.MiddleCenter or UiTextAnchor.BottomCenter => free * 0.5f,
            UiTextAnchor.TopRight or UiTextAnchor.MiddleRight or UiTextAnchor.BottomRight => free,
            _ => 0f,
        };
        return measurer.CaretIndexAt(size, bold, shown, x);
    }

    protected internal override bool OnKey(UiKeyEvent key)
    {
        var shift = key.Shift;
        var word = key.Control;
        switch (key.Key)
        {
            case UiKey.Backspace: Backspace(word); return true;
            case UiKey.Delete: Delete(word); return true;
            case UiKey.Left: MoveLeft(shift, word); return true;
            case UiKey.Right: MoveRight(shift, word); return true;
            case UiKey.Home: MoveHome(shift); return true;
            case UiKey.End: MoveEnd(shift); return true;
            case UiKey.A when key.Control: SelectAll(); return true;
            case UiKey.C when key.Control: Copy(); return true;
            case UiKey.X when key.Control: Cut(); return true;
            case UiKey.V when key.Control: Paste(); return true;
            case UiKey.Enter when !key.IsRepeat:
                Submit();
                return true;
            case UiKey.Escape:
                UiSystem.Of(World).Focus.SetFocus(null);
                return true;
            default:
                return false;
        }
    }

    protected internal override void OnText(string text) => Insert(text);

    protected internal override void OnFocusGained()
    {
        _editing = true;
        _buffer.MoveEnd();
        Refresh();
    }

    protected internal override void OnFocusLost() => EndEdit();

    // Enter ends the edit but keeps focus; leaving afterwards must not report the same edit twice.
    private void EndEdit()
    {
        if (!_editing)
            return;
        _editing = false;
        UiEvents.Raise(EditEnded, Text, $"Input field '{Owner.Name}'");
    }

    protected internal override void OnCreated()
    {
        base.OnCreated();
        Refresh();
    }

    private bool Change(bool changed)
    {
        if (changed && IsFocused)
            _editing = true;
        Refresh();
        if (changed)
            UiEvents.Raise(ValueChanged, Text, $"Input field '{Owner.Name}'");
        return changed;
    }

    private void Refresh()
    {
        _displayVersion = -1;
        MarkDirty();
        if (_textLabel is not null)
            _textLabel.Text = DisplayText;
        if (_placeholderLabel is not null)
            _placeholderLabel.Text = ShowsPlaceholder ? _placeholder : string.Empty;
    }
}
