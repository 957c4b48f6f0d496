using System.Diagnostics;
using Raylib_cs;
using Vexa.Desktop.Automation;
using Vexa.Desktop.Bench;
using Vexa.Desktop.Input;
using Vexa.Engine;
using Vexa.Engine.Ui;

namespace Vexa.Desktop.Loop;

/// <summary>
/// The frame: input (queued events, oldest first) → engine frame → draw. Real frame times
/// feed the engine clock, capped so a stall (a dragged window, a debugger) does not turn
/// into one giant step.
/// </summary>
public sealed class FrameLoop
{
    public const float MaxStep = 0.25f;

    private readonly World _world;
    private readonly GameWindow _window;
    private readonly IRawInputSource _input;
    private readonly IFrameView _view;
    private readonly AutomationWriter? _automation;
    private readonly List<RawInputEvent> _events = new(256);
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private double _frameTime;
    private readonly Scene3D.ShapeDrawer _shapes = new(); // match: 3-D shapes
    private readonly Scene3D.MatchInputFeeder _matchInput = new(); // match: controller input
    private string? _lastDrawFailure;
    private readonly WindowSizeWatch _size;
    private Vexa.Engine.Scenes.SceneInfo _scene = Vexa.Engine.Scenes.SceneInfo.None;

    public FrameLoop(World world, GameWindow window, IRawInputSource input, IFrameView view, AutomationWriter? automation)
    {
        _world = world;
        _window = window;
        _input = input;
        _view = view;
        _automation = automation;
        _size = new WindowSizeWatch(world);
        _world.InputPhase += _ => _view.FeedInput(_events, _frameTime);
        _world.InputPhase += w => _matchInput.Feed(w, _events); // match: controller input
        _world.Drawing += _ =>
        {
            var (w, h) = _window.PixelSize;
            _view.Prepare(w, h);
        };
    }

    /// <summary>When set, the loop also ends once this reports a shutdown request.</summary>
    public ShutdownSignal? Shutdown { get; set; }

    /// <summary>Called once a frame after drawing (the sound backend's upkeep, for instance).</summary>
    public event Action? AfterFrame;

    // A drawing fault is logged once, not sixty times a second; the frame still ends and the game goes on.
    private void ReportDrawFailure(Exception ex)
    {
        var text = ex.GetType().Name + ": " + ex.Message;
        if (!string.Equals(text, _lastDrawFailure, StringComparison.Ordinal))
        {
            _lastDrawFailure = text;
            Vexa.Engine.Logging.Log.Error("Drawing the frame failed: " + ex);
        }
    }

    // One line per scene change says what the process holds, so memory kept from match to match shows in the log.
    private void NoteSceneChange()
    {
        if (_world.Scenes.ActiveScene == _scene)
        {
            return;
        }
        _scene = _world.Scenes.ActiveScene;
        // The frame that loaded a scene is the one moment a player does not notice a full collection:
        // the last scene's objects go at once, and the collector keeps its heap at what one scene needs
        // instead of growing it over a dozen matches before it settles.
        System.Runtime.GCSettings.LargeObjectHeapCompactionMode = System.Runtime.GCLargeObjectHeapCompactionMode.CompactOnce;
        var collecting = Stopwatch.GetTimestamp();
        GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
        var collected = Stopwatch.GetElapsedTime(collecting).TotalMilliseconds;
        using var self = Process.GetCurrentProcess();
        var resident = self.WorkingSet64 / (1024.0 * 1024.0);
        var managed = GC.GetTotalMemory(forceFullCollection: false) / (1024.0 * 1024.0);
        var committed = GC.GetGCMemoryInfo().TotalCommittedBytes / (1024.0 * 1024.0);
        Vexa.Engine.Logging.Log.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"Memory: {_scene.Name} loaded, {resident:0.0} MiB resident, {managed:0.0} MiB managed ({committed:0.0} MiB committed, collected in {collected:0.0} ms); {_shapes.UploadedTextures} surface textures on the graphics card."));
    }

    /// <summary>Runs until the window is closed, or for <paramref name="frames"/> frames when given.</summary>
    public void Run(int? frames = null, FrameStats? stats = null)
    {
        var last = _clock.Elapsed.TotalSeconds;
        var step = 1f / GameWindow.FramesPerSecond;
        for (var frame = 0; frames is null || frame < frames; frame++)
        {
            if (_window.CloseRequested || Shutdown?.Requested == true)
            {
                break;
            }
            GlfwEventTap.RefreshPointerScale();
            _size.Check();
            var start = _clock.Elapsed.TotalSeconds;
            var allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
            var textsBefore = UiSystem.Of(_world).TextChanges;
            _frameTime = start;
            _events.Clear();
            _input.Drain(_events);

            _world.Step(step);

            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Color(18, 22, 30, 255));
            try
            {
                _shapes.Draw(_world, Raylib.GetRenderWidth(), Raylib.GetRenderHeight()); // match: 3-D shapes under the UI
                _view.Submit();
            }
            catch (Exception ex)
            {
                ReportDrawFailure(ex);
            }
            var ownEnd = _clock.Elapsed.TotalSeconds;
            var allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
            var textChanged = UiSystem.Of(_world).TextChanges != textsBefore;
            Raylib.EndDrawing();

            // Building the view allocates, so it is only built when something visible moved.
            if (_automation is not null && _automation.IsDue(ownEnd) && _view.VisibleStateChanged())
            {
                _automation.Offer(_view.Snapshot(), ownEnd);
            }
            AfterFrame?.Invoke();
            NoteSceneChange();

            var now = _clock.Elapsed.TotalSeconds;
            stats?.Record((ownEnd - start) * 1000, (now - last) * 1000, allocated, textChanged);
            step = (float)Math.Min(now - last, MaxStep);
            last = now;
        }
    }
}
