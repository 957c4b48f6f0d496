using Vexa.Desktop.Text;
using Vexa.Engine.Ui.Text;

namespace Vexa.Desktop.Rendering;

/// <summary>
/// Where the renderer gets its text: a label's text rasterised into a texture page. The window's
/// is <see cref="TextTextureCache"/>; tests use a stand-in that needs no GPU.
/// </summary>
public interface ITextAtlas
{
    /// <summary>The glyph widths and line heights the text is laid out with.</summary>
    IGlyphMetrics Metrics { get; }

    /// <summary>Makes sure a page exists before the frame's text is placed.</summary>
    void EnsurePage();

    /// <summary>True (once) when a full page was cleared while placing this frame's text: what was placed before is gone.</summary>
    bool TakePageReset();

    /// <summary>The text of <paramref name="owner"/> as drawn for <paramref name="key"/>, made again only when the key changed.</summary>
    CachedText Prepare(object owner, in TextCacheKey key, string? plain = null, IReadOnlyList<RichTextRun>? runs = null);
}
