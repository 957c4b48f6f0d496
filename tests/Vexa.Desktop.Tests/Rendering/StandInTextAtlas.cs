using System.Numerics;
using Raylib_cs;
using Vexa.Desktop.Rendering;
using Vexa.Desktop.Text;
using Vexa.Engine.Ui;
using Vexa.Engine.Ui.Text;

namespace Vexa.Desktop.Tests.Rendering;

/// <summary>
/// Text without a GPU: every text gets its own 20 px row of a pretend page (texture 7), as wide as
/// ten pixels a character, so a test can tell from a draw command which text it draws.
/// </summary>
internal sealed class StandInTextAtlas : ITextAtlas
{
    public const uint PageId = 7;

    private readonly Dictionary<object, (TextCacheKey Key, CachedText Text)> _byOwner = new(ReferenceEqualityComparer.Instance);
    private readonly List<string> _rows = [];

    public IGlyphMetrics Metrics { get; } = new TenPixelGlyphs();

    /// <summary>Set to clear the page once, part-way through the next frame, as a full page does.</summary>
    public bool ResetDuringNextFrame { get; set; }

    public int Prepared { get; private set; }

    /// <summary>Texts baked so far: a new one for every change of a key.</summary>
    public int Baked => _rows.Count;

    public void EnsurePage()
    {
    }

    public bool TakePageReset()
    {
        var reset = ResetDuringNextFrame;
        ResetDuringNextFrame = false;
        return reset;
    }

    public CachedText Prepare(object owner, in TextCacheKey key, string? plain = null, IReadOnlyList<RichTextRun>? runs = null)
    {
        Prepared++;
        if (_byOwner.TryGetValue(owner, out var known) && known.Key.SameAs(key))
        {
            return known.Text;
        }
        var text = plain ?? key.Markup;
        var row = _rows.Count;
        _rows.Add(text);
        var cached = text.Length == 0
            ? default
            : new CachedText(new Texture2D { Id = PageId, Width = 2048, Height = 2048 }, text.Length * 10, 20, Vector2.Zero, new Rectangle(0, row * 20, text.Length * 10, 20));
        _byOwner[owner] = (key, cached);
        return cached;
    }

    /// <summary>The text a texture command of this page draws, or null for any other command.</summary>
    public string? TextOf(in DrawCommand command) =>
        command.Kind == DrawKind.Texture && command.Texture.Id == PageId ? _rows[(int)(command.Source.Y / 20)] : null;
}

/// <summary>No sprite has a texture: images draw as their flat colour.</summary>
internal sealed class NoSprites : ISpriteSource
{
    public bool TryGet(UiSprite sprite, out Texture2D texture)
    {
        texture = default;
        return false;
    }
}
