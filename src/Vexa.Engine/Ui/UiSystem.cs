using Vexa.Engine.Ui.Input;
using Vexa.Engine.Ui.Text;

namespace Vexa.Engine.Ui;

/// <summary>
/// The UI of one world: its canvases, the window size they are laid out for, the input router, focus,
/// toasts and the clipboard and text-measuring seams. One per <see cref="World"/>, made on first use, so
/// tests running side by side never share UI state.
/// </summary>
public sealed class UiSystem
{
    private readonly List<UiCanvas> _canvases = [];
    private bool _dirty = true;
    private long _shapeCheckedFrame = -1;
    private bool _building;

    private UiSystem(World world)
    {
        World = world;
        Focus = new UiFocus(this);
        Input = new UiInput(this);
        Toasts = new UiToasts(world);
        // Queued input is handled in the frame's input phase, before any trait runs its frame hook.
        world.InputPhase += static w => Of(w).Input.Process();
    }

    public static UiSystem Of(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return world.Services.GetOrAdd(static w => new UiSystem(w));
    }

    public World World { get; }

    public UiInput Input { get; }

    public UiFocus Focus { get; }

    public UiToasts Toasts { get; }

    public IUiClipboard Clipboard { get; set; } = new UiMemoryClipboard();

    public IUiTextMeasurer TextMeasurer { get; set; } = UiApproxTextMeasurer.Instance;

    public float WindowWidth { get; private set; } = 1280f;

    public float WindowHeight { get; private set; } = 720f;

    /// <summary>
    /// Bumped by every rebuild, and every change a player could see (text, colour, value, hover, focus,
    /// an open list) causes one on the next read. A renderer or the automation view can skip work while it
    /// stands still; only the spinner's angle and the toasts move without it.
    /// </summary>
    public int LayoutVersion { get; private set; }

    /// <summary>Enabled canvases in drawing order (ascending sort order, then the order they appeared).</summary>
    public IReadOnlyList<UiCanvas> Canvases
    {
        get
        {
            EnsureFresh();
            return _canvases;
        }
    }

    /// <summary>The desktop reports the window's client size in pixels here (at start and on every resize).</summary>
    public void SetWindowSize(float width, float height)
    {
        if (width == WindowWidth && height == WindowHeight)
            return;
        WindowWidth = Math.Max(1f, width);
        WindowHeight = Math.Max(1f, height);
        _dirty = true;
    }

    public void MarkLayoutDirty() => _dirty = true;

    /// <summary>
    /// Labels whose text was set to something new, in all. A new text costs its string and its parse,
    /// so the frame figures tell frames that changed a text from frames that should allocate nothing.
    /// </summary>
    public long TextChanges { get; private set; }

    internal void CountTextChange() => TextChanges++;

    /// <summary>Runs the layout pass if anything changed since the last one.</summary>
    public void EnsureFresh()
    {
        if (_building)
            return;
        if (!_dirty)
            CheckShape();
        if (_dirty)
            RebuildAll();
    }

    private void CheckShape()
    {
        var frame = World.Clock.FrameCount;
        if (frame == _shapeCheckedFrame)
            return;
        _shapeCheckedFrame = frame;
        for (var i = 0; i < _canvases.Count; i++)
        {
            if (UiLayout.Shape(_canvases[i]) != _canvases[i].BuiltShape)
            {
                _dirty = true;
                return;
            }
        }
    }

    /// <summary>Runs the layout pass for every canvas now.</summary>
    public void RebuildAll()
    {
        _dirty = false;
        SortCanvases();
        _building = true;
        try
        {
            for (var i = 0; i < _canvases.Count; i++)
                UiLayout.Build(_canvases[i], WindowWidth, WindowHeight, LayoutVersion + 1);
        }
        finally
        {
            _building = false;
        }
        LayoutVersion++;
        _shapeCheckedFrame = World.Clock.FrameCount;
        // A listener of the pass (a scroll view clamping itself) may have changed something again; that
        // waits for the next read rather than looping here.
    }

    internal void Register(UiCanvas canvas)
    {
        if (!_canvases.Contains(canvas))
            _canvases.Add(canvas);
        _dirty = true;
    }

    internal void Unregister(UiCanvas canvas)
    {
        if (_canvases.Remove(canvas))
            _dirty = true;
    }

    // Insertion sort: stable, allocation-free, and the list is a handful of canvases.
    private void SortCanvases()
    {
        for (var i = 1; i < _canvases.Count; i++)
        {
            var item = _canvases[i];
            var j = i - 1;
            while (j >= 0 && _canvases[j].SortOrder > item.SortOrder)
            {
                _canvases[j + 1] = _canvases[j];
                j--;
            }
            _canvases[j + 1] = item;
        }
    }
}
