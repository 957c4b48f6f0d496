using Vexa.Engine.Ui.Text;

namespace Vexa.Engine.Ui;

/// <summary>
/// A text label. <see cref="Text"/> may hold markup (bold, size, colour); the parse is cached until the
/// text changes, and <see cref="VisibleText"/> plus <see cref="Runs"/> are what gets drawn.
/// </summary>
public sealed class UiText : UiGraphic
{
    private string _text = string.Empty;
    private float _fontSize = 14f;
    private bool _bold;
    private UiTextAnchor _alignment = UiTextAnchor.TopLeft;
    private bool _wordWrap = true;
    private UiTextOverflow _overflow = UiTextOverflow.Overflow;
    private bool _richText = true;
    private readonly List<RichTextRun> _runs = [];
    private string _visible = string.Empty;
    private bool _parsed = true;

    public string Text
    {
        get => _text;
        set
        {
            value ??= string.Empty;
            if (string.Equals(_text, value, StringComparison.Ordinal))
                return;
            _text = value;
            _parsed = false;
            Touch();
            UiSystem.Of(World).CountTextChange();
        }
    }

    public float FontSize { get => _fontSize; set => Change(ref _fontSize, value > 0 ? value : 1f); }
    public bool Bold { get => _bold; set => Change(ref _bold, value); }
    public UiTextAnchor Alignment { get => _alignment; set => Change(ref _alignment, value); }
    public bool WordWrap { get => _wordWrap; set => Change(ref _wordWrap, value); }
    public UiTextOverflow Overflow { get => _overflow; set => Change(ref _overflow, value); }

    /// <summary>When false, tags are shown as typed.</summary>
    public bool RichText
    {
        get => _richText;
        set
        {
            if (_richText == value)
                return;
            _richText = value;
            _parsed = false;
            Touch();
        }
    }

    /// <summary>The text without its markup.</summary>
    public string VisibleText
    {
        get
        {
            EnsureParsed();
            return _visible;
        }
    }

    /// <summary>Styled stretches of <see cref="VisibleText"/>, covering it from start to end.</summary>
    public IReadOnlyList<RichTextRun> Runs
    {
        get
        {
            EnsureParsed();
            return _runs;
        }
    }

    private void EnsureParsed()
    {
        if (_parsed)
            return;
        if (_richText)
        {
            _visible = RichTextParser.Parse(_text, _runs);
        }
        else
        {
            _runs.Clear();
            _visible = _text;
            if (_text.Length > 0)
                _runs.Add(new RichTextRun(0, _text.Length, false, 0f, null));
        }
        _parsed = true;
    }
}
