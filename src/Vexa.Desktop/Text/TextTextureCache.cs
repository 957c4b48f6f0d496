using System.Numerics;
using Raylib_cs;
using Vexa.Desktop.Rendering;
using Vexa.Engine.Ui.Text;

namespace Vexa.Desktop.Text;

/// <summary>
/// Every label's text rasterised once, on the CPU, into a shared atlas page, and again only
/// when the label's text or look changed. Software GL spends most of a frame on glyphs, so
/// unchanged text costs one textured quad; all text (and, through a white corner of the page,
/// all flat shapes) comes from one texture, so the whole UI goes out in very few draw calls;
/// and a changed label is a small texture upload rather than a render into the page.
/// Pixels are premultiplied so they blend correctly over anything.
/// When the page is full it is cleared and labels are baked again as they are drawn;
/// <see cref="PageReset"/> tells the renderer to build that frame once more.
/// </summary>
public sealed class TextTextureCache : ITextAtlas, IDisposable
{
    public const int PageSize = 2048;
    private const int Padding = 2;
    private const int EvictAfterFrames = 300;
    private const int WhiteBlock = 4;

    private readonly FontLibrary _fonts;
    private readonly TextLayouter _layouter;
    private readonly TextRaster _raster;
    private readonly TextLayout _layout = new();
    private readonly List<RichTextRun> _runs = [];
    private readonly Dictionary<object, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<object> _stale = [];
    private readonly ShelfPacker _packer = new(PageSize, PageSize, reservedTop: WhiteBlock);
    private Texture2D _page;
    private int _generation;
    private long _frame;

    public TextTextureCache(FontLibrary fonts)
    {
        _fonts = fonts;
        _layouter = new TextLayouter(fonts);
        _raster = new TextRaster(fonts);
    }

    /// <summary>How many labels were (re)baked since start; flat in a steady frame.</summary>
    public long Rebuilds { get; private set; }

    public int Count => _entries.Count;

    /// <summary>True when the page was cleared since the flag was last taken (the frame's earlier text is gone).</summary>
    public bool PageReset { get; private set; }

    public IGlyphMetrics Metrics => _fonts;

    public bool TakePageReset()
    {
        var reset = PageReset;
        PageReset = false;
        return reset;
    }

    /// <summary>Makes the atlas page (and the white block for shapes) if there is none yet. Call outside of drawing to the screen.</summary>
    public unsafe void EnsurePage()
    {
        if (_page.Id != 0)
        {
            return;
        }
        var blank = Raylib.GenImageColor(PageSize, PageSize, new Color(0, 0, 0, 0));
        var pixels = (Color*)blank.Data;
        for (var y = 0; y < WhiteBlock; y++)
        {
            for (var x = 0; x < WhiteBlock; x++)
            {
                pixels[(y * PageSize) + x] = Color.White;
            }
        }
        _page = Raylib.LoadTextureFromImage(blank);
        Raylib.UnloadImage(blank);
        Raylib.SetTextureFilter(_page, TextureFilter.Point);
        // Shapes sample the middle of the white block, so they batch with the text.
        Raylib.SetShapesTexture(_page, new Rectangle(1, 1, WhiteBlock - 2, WhiteBlock - 2));
    }

    /// <summary>
    /// Returns the label's text image, baking it first if <paramref name="key"/> differs. A label that
    /// has parsed its markup already hands over <paramref name="plain"/> and <paramref name="runs"/>,
    /// so it is not parsed twice. Call outside of drawing to the screen.
    /// </summary>
    public CachedText Prepare(object owner, in TextCacheKey key, string? plain = null, IReadOnlyList<RichTextRun>? runs = null)
    {
        if (_entries.TryGetValue(owner, out var entry) && entry.Key.SameAs(key) && entry.Generation == _generation)
        {
            entry.LastFrame = _frame;
            return entry.Text;
        }
        EnsurePage();
        entry ??= new Entry();
        Rebuild(entry, key, plain, runs);
        entry.LastFrame = _frame;
        _entries[owner] = entry;
        return entry.Text;
    }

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
            _entries[owner].ReleaseOwn();
            _entries.Remove(owner);
        }
        _stale.Clear();
    }

    private void Rebuild(Entry entry, in TextCacheKey key, string? parsed, IReadOnlyList<RichTextRun>? parsedRuns)
    {
        Rebuilds++;
        string plain;
        IReadOnlyList<RichTextRun> runs = _runs;
        if (parsed is not null && parsedRuns is not null)
        {
            plain = parsed;
            runs = parsedRuns;
        }
        else if (key.Plain)
        {
            plain = key.Markup;
            _runs.Clear();
        }
        else
        {
            plain = RichTextParser.Parse(key.Markup, _runs);
        }
        _layouter.Layout(new TextLayoutRequest(plain, runs, key.Size, key.Color, key.Bold, key.BoxWidth, key.BoxHeight, key.Wrap, key.Horizontal, key.Vertical), _layout);
        entry.Key = key;
        entry.Generation = _generation;
        if (_layout.Runs.Count == 0)
        {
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
        var offset = new Vector2(MathF.Floor(minX) - Padding, MathF.Floor(minY) - Padding);
        _raster.Paint(plain, _layout, width, height, Padding - MathF.Floor(minX), Padding - MathF.Floor(minY));
        if (!TryPlace(entry, width, height, out var slot))
        {
            BakeOwn(entry, width, height, offset);
            return;
        }
        entry.ReleaseOwn();
        Upload(new Rectangle(slot.X, slot.Y, width, height));
        entry.Slot = slot;
        entry.Text = new CachedText(_page, width, height, offset, new Rectangle(slot.X, slot.Y, width, height));
    }

    private unsafe void Upload(Rectangle where)
    {
        fixed (byte* pixels = _raster.Pixels)
        {
            Raylib.UpdateTextureRec(_page, where, pixels);
        }
    }

    // The label's old slot is reused when the new text still fits (a timer ticking); otherwise it
    // gets a new one, and a full page is cleared and started again.
    private bool TryPlace(Entry entry, int width, int height, out AtlasSlot slot)
    {
        if (entry.Slot is { } old && entry.SlotGeneration == _generation && old.Fits(width, height))
        {
            slot = old;
            return true;
        }
        if (!_packer.TryAllocate(width, height, out slot))
        {
            if (width > PageSize || height > PageSize)
            {
                return false;
            }
            ResetPage();
            if (!_packer.TryAllocate(width, height, out slot))
            {
                return false;
            }
        }
        entry.SlotGeneration = _generation;
        return true;
    }

    private byte[]? _clearBand;

    private unsafe void ResetPage()
    {
        _generation++;
        _packer.Reset();
        PageReset = true;
        // Clear below the white block, in bands so the buffer stays small.
        const int Band = 64;
        // Kept from one reset to the next: a busy HUD fills the page every few seconds.
        var clear = _clearBand ??= new byte[PageSize * Band * 4];
        fixed (byte* pixels = clear)
        {
            for (var y = WhiteBlock; y < PageSize; y += Band)
            {
                Raylib.UpdateTextureRec(_page, new Rectangle(0, y, PageSize, Math.Min(Band, PageSize - y)), pixels);
            }
        }
    }

    // Text too large for the page (a wall of text) gets a texture of its own.
    private unsafe void BakeOwn(Entry entry, int width, int height, Vector2 offset)
    {
        entry.ReleaseOwn();
        entry.Slot = null;
        var image = Raylib.GenImageColor(width, height, new Color(0, 0, 0, 0));
        fixed (byte* pixels = _raster.Pixels)
        {
            Buffer.MemoryCopy(pixels, image.Data, (long)width * height * 4, (long)width * height * 4);
        }
        entry.Own = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        entry.Text = new CachedText(entry.Own, width, height, offset, new Rectangle(0, 0, width, height));
    }

    public void Dispose()
    {
        foreach (var entry in _entries.Values)
        {
            entry.ReleaseOwn();
        }
        _entries.Clear();
        if (_page.Id != 0)
        {
            Raylib.SetShapesTexture(default, default);
            Raylib.UnloadTexture(_page);
            _page = default;
        }
    }

    private sealed class Entry
    {
        public TextCacheKey Key;
        public AtlasSlot? Slot;
        public int SlotGeneration = -1;
        public int Generation = -1;
        public Texture2D Own;
        public CachedText Text;
        public long LastFrame;

        public void ReleaseOwn()
        {
            if (Own.Id != 0)
            {
                Raylib.UnloadTexture(Own);
                Own = default;
            }
        }
    }
}
