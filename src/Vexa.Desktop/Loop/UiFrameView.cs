using Raylib_cs;
using Vexa.Desktop.Automation;
using Vexa.Desktop.Input;
using Vexa.Desktop.Rendering;
using Vexa.Desktop.Text;
using Vexa.Engine;
using Vexa.Engine.Ui;

namespace Vexa.Desktop.Loop;

/// <summary>The UI of a world, drawn by the window: fonts, text cache, renderer, input and the automation view.</summary>
public sealed class UiFrameView : IFrameView, IDisposable
{
    private readonly World _world;
    private readonly UiSystem _ui;
    private readonly FontLibrary _fonts;
    private readonly TextTextureCache _text;
    private readonly SpriteTextures _sprites = new();
    private readonly UiRenderer _renderer;
    private readonly UiInputFeeder _feeder;
    /// <summary>Frames without a layout change after which the screen counts as still (a quarter second at 60 frames a second).</summary>
    public const int StillFrames = 15;

    private int _snapshotVersion = -1;
    private int _seenVersion = -1;
    private long _changedAtFrame;
    private bool _snapshotStill;
    /// <summary>
    /// Null until the first snapshot, so the first VisibleStateChanged returns true.
    /// </summary>
    private AutomationPointer? _snapshotPointer;
    private object? _snapshotToast;
    private Vexa.Engine.Scenes.SceneInfo _snapshotScene = Vexa.Engine.Scenes.SceneInfo.None;
    private Vexa.Engine.Scenes.SceneInfo _warmedScene = Vexa.Engine.Scenes.SceneInfo.None;

    public UiFrameView(World world)
    {
        _world = world;
        _ui = UiSystem.Of(world);
        _fonts = new FontLibrary();
        _text = new TextTextureCache(_fonts);
        _renderer = new UiRenderer(_text, _sprites);
        _feeder = new UiInputFeeder(_ui);
        _ui.Clipboard = new RaylibClipboard();
        _ui.TextMeasurer = new FontTextMeasurer(_fonts);
        _ui.SetWindowSize(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
    }

    /// <summary>The input path's name, for the automation view.</summary>
    public string? InputName { get; set; }

    public int TextCacheCount => _text.Count;

    /// <summary>Sprite pictures held on the graphics card.</summary>
    public int SpriteCount => _sprites.Count;

    public long TextRebuilds => _text.Rebuilds;

    public void FeedInput(List<RawInputEvent> events, double time)
    {
        // Set before the events are processed, so the router works with the current render size
        // after a resize.
        _ui.SetWindowSize(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        _feeder.Feed(events, time);
        // The router normally runs at the start of the input phase, before we were called; run it
        // again so this frame's events are handled in this frame.
        _ui.Input.Process();
    }

    public void Prepare(int pixelWidth, int pixelHeight)
    {
        _ui.SetWindowSize(pixelWidth, pixelHeight);
        if (_world.Scenes.ActiveScene != _warmedScene)
        {
            _warmedScene = _world.Scenes.ActiveScene;
            FontWarmup.Warm(_world, _fonts);
        }
        _renderer.Build(_ui, _world.Clock.TimeAsDouble);
        if (_ui.LayoutVersion != _seenVersion)
        {
            _seenVersion = _ui.LayoutVersion;
            _changedAtFrame = _world.Clock.FrameCount;
        }
        _text.EndFrame();
        _sprites.EndFrame();
    }

    public void Submit() => CommandPainter.Paint(_renderer.Commands);

    /// <summary>
    /// Turning still counts as a change too, so a screen that settles gets one more snapshot with
    /// Still set.
    /// </summary>
    public bool VisibleStateChanged() =>
        _ui.LayoutVersion != _snapshotVersion || !ReferenceEquals(_ui.Toasts.Current, _snapshotToast) || _world.Scenes.ActiveScene != _snapshotScene
        || IsStill != _snapshotStill || Pointer() != _snapshotPointer;

    /// <summary>
    /// With a last change at frame 100, this turns true at frame 115.
    /// </summary>
    private bool IsStill => _world.Clock.FrameCount - _changedAtFrame >= StillFrames;

    /// <summary>
    /// Rounded to whole pixels, so a move from 10.1 to 10.3 is no change.
    /// </summary>
    private AutomationPointer Pointer() => new((int)MathF.Round(_feeder.PointerX), (int)MathF.Round(_feeder.PointerY), _feeder.PointerDown);

    public AutomationDocument Snapshot()
    {
        // Records the values VisibleStateChanged compares; one left out here would keep reporting
        // a change.
        _snapshotVersion = _ui.LayoutVersion;
        _snapshotToast = _ui.Toasts.Current;
        _snapshotScene = _world.Scenes.ActiveScene;
        _snapshotStill = IsStill;
        _snapshotPointer = Pointer();
        return AutomationSnapshot.Take(_world, _ui, _renderer.ToastBox) with
        {
            Input = InputName,
            Pointer = _snapshotPointer,
            Still = _snapshotStill,
        };
    }

    public void Dispose()
    {
        // The text cache was built on the fonts, so it goes before them.
        _text.Dispose();
        _sprites.Dispose();
        _fonts.Dispose();
    }
}
