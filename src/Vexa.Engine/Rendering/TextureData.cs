namespace Vexa.Engine.Rendering;

/// <summary>
/// A texture as plain data: a name, a size and optionally its pixels (row-major RGBA, bottom
/// row not special). Headless code only passes textures around; the desktop uploads them to
/// the GPU when it draws, keyed by the instance.
/// </summary>
public sealed class TextureData
{
    private readonly Color[]? _pixels;

    public TextureData(string name, int width, int height, Color[]? pixels = null)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentOutOfRangeException.ThrowIfNegative(width);
        ArgumentOutOfRangeException.ThrowIfNegative(height);
        if (pixels is not null && pixels.Length != width * height)
            throw new ArgumentException($"texture '{name}' is {width}x{height} but has {pixels.Length} pixels", nameof(pixels));
        Name = name;
        Width = width;
        Height = height;
        _pixels = pixels;
    }

    public string Name { get; }

    public int Width { get; }

    public int Height { get; }

    public bool HasPixels => _pixels is not null;

    /// <summary>The pixels, or empty when this texture is only a named reference.</summary>
    public ReadOnlySpan<Color> Pixels => _pixels;

    public Color PixelAt(int x, int y)
    {
        if (_pixels is null)
            throw new InvalidOperationException($"texture '{Name}' carries no pixels");
        ArgumentOutOfRangeException.ThrowIfNegative(x);
        ArgumentOutOfRangeException.ThrowIfNegative(y);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(x, Width);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(y, Height);
        return _pixels[(y * Width) + x];
    }

    /// <summary>A texture of one colour, handy for team tints and tests.</summary>
    public static TextureData Solid(string name, int width, int height, Color color)
    {
        var pixels = new Color[width * height];
        Array.Fill(pixels, color);
        return new TextureData(name, width, height, pixels);
    }

    public override string ToString() => $"{Name} ({Width}x{Height})";
}
