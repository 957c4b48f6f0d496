using System.Numerics;
using BenchmarkDotNet.Attributes;
using Vexa.Engine;
using Vexa.Engine.Rendering;
using Vexa.Engine.Ui;
using Vexa.Engine.Ui.Controls;
using Vexa.Engine.Ui.Input;
using Vexa.Engine.Ui.Layout;

namespace Vexa.Benchmarks.Ui;

/// <summary>
/// The UI model's share of a desktop frame with a busy screen: 200 labels and 50 images in scrolling
/// rows, the pointer moving over them, and the renderer walking the draw list. Steady state must not
/// allocate; a full relayout (window resize, rows rebuilt) must not either.
/// </summary>
[MemoryDiagnoser]
public class UiFrameBenchmark
{
    private World _world = null!;
    private UiSystem _ui = null!;
    private UiCanvas _canvas = null!;
    private UiScrollView _scroll = null!;
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        _world = new World(makeCurrent: false);
        _ui = UiSystem.Of(_world);
        _ui.SetWindowSize(1280, 720);
        _canvas = _world.Create("Canvas").Add<UiCanvas>();
        var view = _world.Create("Ranking", _canvas.Owner).Add<UiRect>();
        view.Stretch(40, 40, 40, 40);
        view.Owner.Add<UiImage>();
        _scroll = view.Owner.Add<UiScrollView>();
        var content = _world.Create("Content", view.Owner).Add<UiRect>();
        content.AnchorMin = Vector2.Zero;
        content.AnchorMax = new Vector2(1, 0);
        content.Pivot = Vector2.Zero;
        content.SizeDelta = Vector2.Zero;
        content.Owner.Add<UiVerticalList>().Spacing = 2;
        content.Owner.Add<UiContentFit>();
        _scroll.Content = content;
        for (var row = 0; row < 50; row++)
        {
            var rect = _world.Create($"Row{row}", content.Owner).Add<UiRect>();
            rect.SizeDelta = new Vector2(0, 36);
            rect.Owner.Add<UiHorizontalList>().Spacing = 8;
            rect.Owner.Add<UiButton>();
            var icon = _world.Create("Icon", rect.Owner).Add<UiImage>();
            icon.Rect.SizeDelta = new Vector2(36, 36);
            icon.Color = Color.FromRgba32(0x70ABFFFF);
            for (var col = 0; col < 4; col++)
            {
                var label = _world.Create($"Label{col}", rect.Owner).Add<UiText>();
                label.Rect.SizeDelta = new Vector2(200, 36);
                label.Text = col == 0 ? $"<b>{row + 1}</b>" : $"Player <color=#FFAA00>{row}</color> {col}";
            }
        }
        _ = _canvas.DrawList;
        for (var i = 0; i < 120; i++)
            Frame();
    }

    /// <summary>One frame: a pointer move, the engine step, and a renderer's pass over the draw list.</summary>
    [Benchmark]
    public int Frame()
    {
        _frame++;
        _ui.Input.Enqueue(UiInputEvent.Move(200 + (_frame & 63), 100 + (_frame & 255)));
        _world.Step(1f / 60f);
        var items = _canvas.DrawList;
        var work = 0;
        for (var i = 0; i < items.Count; i++)
        {
            var item = items[i];
            if (!item.IsVisible)
                continue;
            if (item.Graphic is UiText text)
                work += text.Runs.Count + text.Version;
            else
                work += (int)item.Alpha + item.Depth;
        }
        return work;
    }

    /// <summary>Everything laid out again, as after a resize or a scroll.</summary>
    [Benchmark]
    public int Relayout()
    {
        _frame++;
        _scroll.VerticalPosition = (_frame & 7) / 7f;
        return _canvas.DrawList.Count;
    }
}
