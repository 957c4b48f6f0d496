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
    private float _minimumMarkupSize;
    private float _smallestFontSize;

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

    /// <summary>
    /// The smallest size a size tag in the markup may set; a smaller one is drawn at this size. The
    /// text itself keeps its tags, so a caption written in small print by its owner stays readable.
    /// Zero (the default) leaves every size as written.
    /// </summary>
    public float MinimumMarkupSize
    {
        get => _minimumMarkupSize;
        set
        {
            value = float.IsFinite(value) && value > 0f ? value : 0f;
            if (_minimumMarkupSize == value)
                return;
            _minimumMarkupSize = value;
            _parsed = false;
            Touch();
        }
    }

    /// <summary>
    /// The smallest <see cref="FontSize"/> its owner shrinks the label to while it is shown (a name
    /// plate far off), so the window can make every size in between when the scene loads rather
    /// than in the frame a plate first reaches it. Zero (the default): the label keeps its size.
    /// </summary>
    public float SmallestFontSize
    {
        get => _smallestFontSize;
        set => _smallestFontSize = float.IsFinite(value) && value > 0f ? value : 0f;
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
            if (_minimumMarkupSize > 0f)
            {
                for (var i = 0; i < _runs.Count; i++)
                {
                    if (_runs[i].Size > 0f && _runs[i].Size < _minimumMarkupSize)
                        _runs[i] = _runs[i] with { Size = _minimumMarkupSize };
                }
            }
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
