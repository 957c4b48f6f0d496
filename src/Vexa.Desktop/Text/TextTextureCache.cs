using System.Numerics;
using Raylib_cs;
using Vexa.Platform.Engine.Ui.Text;

namespace Vexa.Desktop.Text;

/// <summary>
/// One render texture per label, rebuilt only when the label's text or look changed.
/// Software GL spends most of a frame on glyphs, so unchanged text must cost one textured
/// quad. Textures hold premultiplied colour so they blend correctly over anything.
/// Labels not drawn for a while give their texture back.
/// </summary>
public sealed class TextTextureCache : IDisposable
{
    private const int Padding = 2;
    private const int EvictAfterFrames = 300;

    private readonly FontLibrary _fonts;
    private readonly TextLayouter _layouter;
    private readonly TextPainter _painter;
    private readonly TextLayout _layout = new();
    private readonly List<RichTextRun> _runs = [];
    private readonly Dictionary<object, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<object> _stale = [];
    private long _frame;

    public TextTextureCache(FontLibrary fonts)
    {
        _fonts = fonts;
        _layouter = new TextLayouter(fonts);
        _painter = new TextPainter(fonts);
    }

    /// <summary>How many textures were (re)built since start; the benchmark checks it stays flat.</summary>
    public long Rebuilds { get; private set; }

    public int Count => _entries.Count;

    /// <summary>Returns the label's texture, rebuilding it first if <paramref name="key"/> differs. Call outside of drawing to the screen.</summary>
    public CachedText Prepare(object owner, in TextCacheKey key)
    {
        if (_entries.TryGetValue(owner, out var entry) && entry.Key.SameAs(key))
        {
            entry.LastFrame = _frame;
            return entry.Text;
        }
        entry ??= new Entry();
        Rebuild(entry, key);
        entry.LastFrame = _frame;
        _entries[owner] = entry;
        return entry.Text;
    }

    /// <summary>Lays text out without caching (for measuring, caret placement).</summary>
    public TextLayout Measure(string plain, IReadOnlyList<RichTextRun> runs, in TextCacheKey key)
    {
        _layouter.Layout(Request(plain, runs, key), _layout);
        return _layout;
    }

    public IGlyphMetrics Metrics => _fonts;

    public void EndFrame()
    {
        _frame++;
        if (_frame % 60 != 0)
        {
            return;
        }
        foreach (var (owner, entry) in _entries)
        {
            if (_frame - entry.LastFrame > EvictAfterFrames)
            {
                _stale.Add(owner);
            }
        }
        foreach (var owner in _stale)
        {
            _entries[owner].Release();
            _entries.Remove(owner);
        }
        _stale.Clear();
    }

    private void Rebuild(Entry entry, in TextCacheKey key)
    {
        Rebuilds++;
        string plain;
        if (key.Plain)
        {
            plain = key.Markup;
            _runs.Clear();
        }
        else
        {
            plain = RichTextParser.Parse(key.Markup, _runs);
        }
        _layouter.Layout(Request(plain, _runs, key), _layout);
        entry.Key = key;
        if (_layout.Runs.Count == 0)
        {
            entry.Release();
            entry.Text = default;
            return;
        }
        var minX = float.MaxValue;
        var minY = float.MaxValue;
        var maxX = float.MinValue;
        var maxY = float.MinValue;
        foreach (var run in _layout.Runs)
        {
            minX = Math.Min(minX, run.X);
            minY = Math.Min(minY, run.Y);
            maxX = Math.Max(maxX, run.X + run.Width);
            maxY = Math.Max(maxY, run.Y + _fonts.LineHeight(run.Bold, run.Size));
        }
        var width = (int)MathF.Ceiling(maxX - minX) + (2 * Padding);
        var height = (int)MathF.Ceiling(maxY - minY) + (2 * Padding);
        if (entry.Target.Id == 0 || entry.Target.Texture.Width < width || entry.Target.Texture.Height < height
            || entry.Target.Texture.Width > width * 2 || entry.Target.Texture.Height > height * 2)
        {
            entry.Release();
            entry.Target = Raylib.LoadRenderTexture(width, height);
            Raylib.SetTextureFilter(entry.Target.Texture, TextureFilter.Point);
        }
        Raylib.BeginTextureMode(entry.Target);
        Raylib.ClearBackground(new Color(0, 0, 0, 0));
        PremultipliedBlend.BeginBaking();
        _painter.Paint(plain, _layout, new Vector2(Padding - MathF.Floor(minX), Padding - MathF.Floor(minY)), 1f);
        PremultipliedBlend.EndBaking();
        Raylib.EndTextureMode();
        entry.Text = new CachedText(entry.Target.Texture, width, height, new Vector2(MathF.Floor(minX) - Padding, MathF.Floor(minY) - Padding));
    }

    private static TextLayoutRequest Request(string plain, IReadOnlyList<RichTextRun> runs, in TextCacheKey key) =>
        new(plain, runs, key.Size, key.Color, key.Bold, key.BoxWidth, key.BoxHeight, key.Wrap, key.Horizontal, key.Vertical);

    public void Dispose()
    {
        foreach (var entry in _entries.Values)
        {
            entry.Release();
        }
        _entries.Clear();
    }

    private sealed class Entry
    {
        public TextCacheKey Key;
        public RenderTexture2D Target;
        public CachedText Text;
        public long LastFrame;

        public void Release()
        {
            if (Target.Id != 0)
            {
                Raylib.UnloadRenderTexture(Target);
                Target = default;
            }
        }
    }
}
