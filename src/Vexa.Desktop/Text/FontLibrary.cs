using System.Collections.Immutable;
using System.Runtime.InteropServices;
using Raylib_cs;
using Vexa.Engine.Logging;

namespace Vexa.Desktop.Text;

/// <summary>
/// The window's fonts: DejaVu Sans and DejaVu Sans Bold, shipped beside the executable so
/// every system draws the same text; one atlas per (face, pixel size) made on first use so
/// glyphs are drawn at the size they were rasterised at. Without the files (a damaged
/// install), the library's built-in font stands in and bold is drawn twice a pixel apart so it
/// still reads as bold. Call only with a window open.
/// </summary>
public sealed class FontLibrary : IGlyphMetrics, IDisposable
{
    public const string RegularFile = "DejaVuSans.ttf";
    public const string BoldFile = "DejaVuSans-Bold.ttf";

    /// <summary>Where a Linux system keeps the same fonts: used only when the program's own copies are missing.</summary>
    public const string SystemFolder = "/usr/share/fonts/truetype/dejavu";
    private const int MinPixelSize = 6;
    private const int MaxPixelSize = 160;

    private readonly string? _regularPath;
    private readonly string? _boldPath;
    private readonly Dictionary<int, FontFace> _faces = [];
    private FontFace? _fallback;

    public FontLibrary(string? folder = null)
    {
        folder ??= FindFolder([AppContext.BaseDirectory, SystemFolder]) ?? AppContext.BaseDirectory;
        Folder = folder;
        _regularPath = Existing(Path.Combine(folder, RegularFile));
        _boldPath = Existing(Path.Combine(folder, BoldFile));
        if (_regularPath is null)
        {
            Log.Warning($"Fonts: {RegularFile} not found in {folder}; using the built-in font.");
        }
        else if (_boldPath is null)
        {
            Log.Warning($"Fonts: {BoldFile} not found in {folder}; bold is drawn from the regular face.");
        }
    }

    /// <summary>The folder the faces are read from.</summary>
    public string Folder { get; }

    /// <summary>The first of <paramref name="folders"/> that holds the regular face, or null.</summary>
    public static string? FindFolder(IEnumerable<string> folders)
    {
        ArgumentNullException.ThrowIfNull(folders);
        return folders.FirstOrDefault(f => File.Exists(Path.Combine(f, RegularFile)));
    }

    public bool HasTrueType => _regularPath is not null;

    /// <summary>Text is drawn at whole pixel sizes, each from an atlas made at exactly that size, so glyphs stay crisp.</summary>
    public static float PixelSize(float size) => MathF.Max(1f, MathF.Round(size));

    public FontFace Face(bool bold, float size)
    {
        var pixels = Math.Clamp((int)PixelSize(size), MinPixelSize, MaxPixelSize);
        var key = (pixels << 1) | (bold ? 1 : 0);
        if (_faces.TryGetValue(key, out var face))
        {
            return face;
        }
        face = Load(bold, pixels);
        _faces[key] = face;
        return face;
    }

    public float Advance(int codepoint, bool bold, float size) => Face(bold, size).Advance(codepoint, PixelSize(size));

    public float LineHeight(bool bold, float size) => MathF.Ceiling(PixelSize(size) * 1.2f);

    private FontFace Load(bool bold, int pixels)
    {
        var path = bold ? _boldPath ?? _regularPath : _regularPath;
        if (path is not null)
        {
            // The library only reads the list, so it gets the shared array itself rather than a copy.
            var codepoints = ImmutableCollectionsMarshal.AsArray(GlyphRanges.Codepoints)!;
            var font = Raylib.LoadFontEx(path, pixels, codepoints, codepoints.Length);
            if (font.GlyphCount > 0 && font.Texture.Id != 0)
            {
                Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
                return new FontFace(font, owned: true, fakeBold: bold && _boldPath is null, spacing: 0);
            }
            Log.Warning($"Fonts: could not load {path} at {pixels}px; using the built-in font.");
        }
        _fallback ??= new FontFace(Raylib.GetFontDefault(), owned: false, fakeBold: true, spacing: 1);
        return _fallback;
    }

    private static string? Existing(string path) => File.Exists(path) ? path : null;

    public void Dispose()
    {
        foreach (var face in _faces.Values)
        {
            face.Dispose();
        }
        _faces.Clear();
    }
}
