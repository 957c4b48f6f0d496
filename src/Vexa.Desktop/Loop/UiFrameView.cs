using Raylib_cs;
using Vexa.Desktop.Automation;
using Vexa.Desktop.Input;
using Vexa.Desktop.Rendering;
using Vexa.Desktop.Text;
using Vexa.Platform.Engine;
using Vexa.Platform.Engine.Ui;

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

    public UiFrameView(World world)
    {
        _world = world;
        _ui = UiSystem.Of(world);
        _fonts = new FontLibrary();
        _text = new TextTextureCache(_fonts);
        _renderer = new UiRenderer(_text, _sprites);
        _feeder = new UiInputFeeder(_ui, _renderer.Caret);
        _ui.Clipboard = new RaylibClipboard();
        _ui.TextMeasurer = new FontTextMeasurer(_fonts);
        _ui.SetWindowSize(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
    }

    public int TextCacheCount => _text.Count;

    public long TextRebuilds => _text.Rebuilds;

    public void FeedInput(List<RawInputEvent> events, double time)
    {
        _ui.SetWindowSize(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        _feeder.Feed(events, time);
    }

    public void Prepare(int pixelWidth, int pixelHeight)
    {
        _ui.SetWindowSize(pixelWidth, pixelHeight);
        _renderer.Build(_ui, _world.Clock.TimeAsDouble);
        _text.EndFrame();
    }

    public void Submit() => CommandPainter.Paint(_renderer.Commands);

    public AutomationDocument Snapshot() => AutomationSnapshot.Take(_world, _ui, _renderer.ToastBox);

    public void Dispose()
    {
        _text.Dispose();
        _sprites.Dispose();
        _fonts.Dispose();
    }
}
