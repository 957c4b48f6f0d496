namespace Vexa.Engine.Ui;

/// <summary>
/// The root of a UI tree. Its own rectangle is the whole window, measured in canvas units: the window
/// size divided by <see cref="ScaleFactor"/>. Screens are laid out against the reference resolution and
/// keep their proportions in any window. Canvases draw in ascending <see cref="SortOrder"/>.
/// </summary>
public sealed class UiCanvas : UiElement
{
    private float _referenceWidth = 1280f;
    private float _referenceHeight = 720f;
    private UiScaleMode _scaleMode = UiScaleMode.MatchWidthOrHeight;
    private float _match = 0.5f;
    private float _constantScale = 1f;
    private int _sortOrder;
    // The draw list is rebuilt for each canvas; a spawned copy must not share or inherit the template's.
    [Copying.NotCopied]
    internal readonly List<UiDrawItem> Items = new(64);

    internal int BuiltShape { get; set; }

    public float ReferenceWidth { get => _referenceWidth; set => Set(ref _referenceWidth, value); }
    public float ReferenceHeight { get => _referenceHeight; set => Set(ref _referenceHeight, value); }
    public UiScaleMode ScaleMode { get => _scaleMode; set => Set(ref _scaleMode, value); }

    /// <summary>0 matches the window width, 1 its height, anything between blends the two.</summary>
    public float Match { get => _match; set => Set(ref _match, value); }

    /// <summary>Pixels per canvas unit in <see cref="UiScaleMode.ConstantPixelSize"/> mode.</summary>
    public float ConstantScale { get => _constantScale; set => Set(ref _constantScale, value); }

    public int SortOrder { get => _sortOrder; set => Set(ref _sortOrder, value); }

    /// <summary>Window pixels per canvas unit, as of the last layout pass.</summary>
    public float ScaleFactor { get; private set; } = 1f;

    /// <summary>
    /// Every element of this canvas that is active, parents before children, in drawing order (later
    /// items are drawn over earlier ones). Rebuilt only when something changed; reading it never allocates.
    /// </summary>
    public IReadOnlyList<UiDrawItem> DrawList
    {
        get
        {
            UiLayout.EnsureFresh(this);
            return Items;
        }
    }

    internal void UpdateScale(float windowWidth, float windowHeight)
    {
        ScaleFactor = UiCanvasScaling.ScaleFactor(_scaleMode, windowWidth, windowHeight,
            _referenceWidth, _referenceHeight, _match, _constantScale);
    }

    protected internal override void OnEnabled()
    {
        _ = Rect;
        UiSystem.Of(World).Register(this);
        base.OnEnabled();
    }

    protected internal override void OnDisabled()
    {
        UiSystem.Of(World).Unregister(this);
        base.OnDisabled();
    }

    protected internal override void OnRemoved()
    {
        UiSystem.Of(World).Unregister(this);
        base.OnRemoved();
    }
}
