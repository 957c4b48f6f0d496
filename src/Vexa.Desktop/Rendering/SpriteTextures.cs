using Raylib_cs;
using Vexa.Engine.Rendering;
using Vexa.Engine.Ui;

namespace Vexa.Desktop.Rendering;

/// <summary>
/// Uploads a sprite's pixels once and keeps the GPU copy while the sprite is drawn. Pixels are
/// premultiplied on the way up to match the UI's blending.
/// </summary>
public sealed unsafe class SpriteTextures : ISpriteSource, IDisposable
{
    private readonly GpuTextureSet _uploaded = new(Upload);

    public int Count => _uploaded.Count;

    // Looked up by the texture each time rather than kept on the sprite: a copy that was let go
    // must not be drawn from a sprite that still remembers it.
    public bool TryGet(UiSprite sprite, out Texture2D texture) => _uploaded.TryGet(sprite.Texture, out texture);

    /// <summary>Ends a frame of drawing: pictures not drawn for a while are let go.</summary>
    public void EndFrame() => _uploaded.EndFrame();

    private static Texture2D Upload(TextureData data)
    {
        var image = Raylib.GenImageColor(data.Width, data.Height, new Raylib_cs.Color(0, 0, 0, 0));
        var pixels = (Raylib_cs.Color*)image.Data;
        var source = data.Pixels;
        // Stops at the shorter of the two lengths; pixels without a source stay transparent.
        for (var i = 0; i < source.Length && i < data.Width * data.Height; i++)
        {
            pixels[i] = Premultiply.Of(source[i]);
        }
        var texture = Raylib.LoadTextureFromImage(image);
        // The pixels are in GPU memory by now, so the CPU copy can go.
        Raylib.UnloadImage(image);
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        return texture;
    }

    public void Dispose() => _uploaded.Dispose();
}
