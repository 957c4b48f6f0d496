using System.Text;
using Vexa.Engine.Copying;

namespace Vexa.Engine.Ui.Text;

/// <summary>
/// The editable text of a field with its caret and selection. Positions are UTF-16 indices that never
/// split a surrogate pair. The selection runs between <see cref="Anchor"/> and <see cref="Caret"/>.
/// Every operation returns whether the text itself changed, so the field knows when to raise its event.
/// </summary>
public sealed class TextEditBuffer : IDuplicable
{
    private string _text = string.Empty;
    private int _caret;
    private int _anchor;

    /// <summary>Maximum length in UTF-16 units; 0 means no limit.</summary>
    public int CharacterLimit { get; set; }

    public UiContentType ContentType { get; set; }

    public string Text => _text;

    public int Caret => _caret;

    public int Anchor => _anchor;

    public bool HasSelection => _caret != _anchor;

    public int SelectionStart => Math.Min(_caret, _anchor);

    public int SelectionEnd => Math.Max(_caret, _anchor);

    public string SelectedText => _text[SelectionStart..SelectionEnd];

    /// <summary>Bumped on every change of text, caret or selection; drawing code caches on it.</summary>
    public int Version { get; private set; }

    /// <summary>A field copied from a template starts with the template's text but edits on its own.</summary>
    public object Duplicate(CopyMap map) => new TextEditBuffer
    {
        CharacterLimit = CharacterLimit,
        ContentType = ContentType,
        _text = _text,
        _caret = _caret,
        _anchor = _anchor,
    };

    /// <summary>
    /// Replaces the whole text (filtered and cut like typing). Setting the same text changes nothing, so
    /// code that cleans a field every frame does not disturb the caret; otherwise the caret keeps its
    /// place before the first difference and follows the text after it (an empty field puts it at the end).
    /// </summary>
    public bool SetText(string? value)
    {
        var filtered = Filter(value ?? string.Empty, 0, ReadOnlySpan<char>.Empty, Capacity(0));
        if (string.Equals(filtered, _text, StringComparison.Ordinal))
            return false;
        var old = _text;
        _text = filtered;
        if (old.Length == 0)
        {
            _caret = _anchor = _text.Length;
        }
        else
        {
            var same = old.AsSpan().CommonPrefixLength(filtered);
            _caret = Follow(_caret, same, filtered.Length - old.Length);
            _anchor = Follow(_anchor, same, filtered.Length - old.Length);
        }
        Version++;
        return true;
    }

    private int Follow(int index, int same, int grown) =>
        index <= same ? Math.Min(index, _text.Length) : Snap(Math.Clamp(index + grown, same, _text.Length));

    /// <summary>Types or pastes <paramref name="value"/> over the selection; what does not fit the limit is cut.</summary>
    public bool Insert(string? value)
    {
        if (string.IsNullOrEmpty(value) && !HasSelection)
            return false;
        var start = SelectionStart;
        var rest = string.Concat(_text.AsSpan(0, start), _text.AsSpan(SelectionEnd));
        var insert = Filter(value ?? string.Empty, start, rest, Capacity(rest.Length));
        if (insert.Length == 0 && !HasSelection)
            return false;
        _text = rest.Insert(start, insert);
        _caret = _anchor = start + insert.Length;
        Version++;
        return true;
    }

    public bool Backspace(bool word = false)
    {
        if (HasSelection)
            return DeleteSelection();
        if (_caret == 0)
            return false;
        var from = word ? WordLeft(_caret) : StepLeft(_caret);
        return Remove(from, _caret);
    }

    public bool Delete(bool word = false)
    {
        if (HasSelection)
            return DeleteSelection();
        if (_caret == _text.Length)
            return false;
        var to = word ? WordRight(_caret) : StepRight(_caret);
        return Remove(_caret, to);
    }

    public bool DeleteSelection() => HasSelection && Remove(SelectionStart, SelectionEnd);

    /// <summary>Moves the caret left; without <paramref name="select"/> a selection collapses to its left end.</summary>
    public void MoveLeft(bool select = false, bool word = false)
    {
        if (!select && HasSelection && !word)
            MoveTo(SelectionStart, false);
        else
            MoveTo(word ? WordLeft(_caret) : StepLeft(_caret), select);
    }

    public void MoveRight(bool select = false, bool word = false)
    {
        if (!select && HasSelection && !word)
            MoveTo(SelectionEnd, false);
        else
            MoveTo(word ? WordRight(_caret) : StepRight(_caret), select);
    }

    public void MoveHome(bool select = false) => MoveTo(0, select);

    public void MoveEnd(bool select = false) => MoveTo(_text.Length, select);

    public void SelectAll()
    {
        _anchor = 0;
        _caret = _text.Length;
        Version++;
    }

    /// <summary>Selects the word at <paramref name="index"/> (a double click); on blanks it selects the run of blanks.</summary>
    public void SelectWordAt(int index)
    {
        index = Math.Clamp(index, 0, _text.Length);
        var probe = index < _text.Length ? index : index - 1;
        if (probe < 0)
            return;
        var word = IsWordChar(_text[probe]);
        var start = probe;
        while (start > 0 && IsWordChar(_text[start - 1]) == word) start--;
        var end = probe + 1;
        while (end < _text.Length && IsWordChar(_text[end]) == word) end++;
        _anchor = start;
        _caret = end;
        Version++;
    }

    /// <summary>Places the caret (a pointer click); with <paramref name="select"/> the anchor stays (shift-click).</summary>
    public void MoveTo(int index, bool select = false)
    {
        index = Snap(Math.Clamp(index, 0, _text.Length));
        _caret = index;
        if (!select)
            _anchor = index;
        Version++;
    }

    private bool Remove(int from, int to)
    {
        if (to <= from)
            return false;
        _text = _text.Remove(from, to - from);
        _caret = _anchor = from;
        Version++;
        return true;
    }

    private int Capacity(int otherLength) =>
        CharacterLimit > 0 ? Math.Max(0, CharacterLimit - otherLength) : int.MaxValue;

    private string Filter(string value, int index, ReadOnlySpan<char> around, int capacity)
    {
        var sb = new StringBuilder(Math.Min(value.Length, capacity));
        for (var i = 0; i < value.Length && sb.Length < capacity; i++)
        {
            var c = value[i];
            if (char.IsHighSurrogate(c))
            {
                // A pair goes in whole or not at all, so a cut never leaves half a character.
                if (i + 1 < value.Length && char.IsLowSurrogate(value[i + 1]) && sb.Length + 2 <= capacity
                    && ContentType is UiContentType.Standard or UiContentType.Password)
                    sb.Append(c).Append(value[i + 1]);
                i++;
                continue;
            }
            if (char.IsLowSurrogate(c))
                continue;
            if (UiContentRules.Accepts(ContentType, c, index + sb.Length, sb.Length == 0 ? around[index..] : ReadOnlySpan<char>.Empty))
                sb.Append(c);
        }
        return sb.ToString();
    }

    private int StepLeft(int i) => i >= 2 && char.IsLowSurrogate(_text[i - 1]) && char.IsHighSurrogate(_text[i - 2]) ? i - 2 : Math.Max(0, i - 1);

    private int StepRight(int i) => i + 1 < _text.Length && char.IsHighSurrogate(_text[i]) && char.IsLowSurrogate(_text[i + 1]) ? i + 2 : Math.Min(_text.Length, i + 1);

    private int Snap(int i) => i > 0 && i < _text.Length && char.IsLowSurrogate(_text[i]) && char.IsHighSurrogate(_text[i - 1]) ? i - 1 : i;

    // Word jumps skip blanks first, then a run of word characters, like most desktop text boxes.
    private int WordLeft(int i)
    {
        while (i > 0 && !IsWordChar(_text[i - 1])) i--;
        while (i > 0 && IsWordChar(_text[i - 1])) i--;
        return i;
    }

    private int WordRight(int i)
    {
        while (i < _text.Length && !IsWordChar(_text[i])) i++;
        while (i < _text.Length && IsWordChar(_text[i])) i++;
        return i;
    }

    private static bool IsWordChar(char c) => char.IsLetterOrDigit(c) || c == '_';
}
