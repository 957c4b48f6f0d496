/*
 * Turns sprite pixels into GPU textures through two caches: the handle stored on the sprite, then
 * a dictionary shared by sprites with the same texture data. A miss in both reaches Upload, which
 * needs Raylib's window to be open. Dispose frees the textures the dictionary holds.
 */
using Raylib_cs;
using Vexa.Engine.Rendering;
using Vexa.Engine.Ui;

namespace Vexa.Desktop.Rendering;

/// <summary>
/// Uploads a sprite's pixels once and keeps the GPU copy on the sprite itself. Pixels are
/// premultiplied on the way up to match the UI's blending.
/// </summary>
public sealed unsafe class SpriteTextures : ISpriteSource, IDisposable
{
    private readonly Dictionary<TextureData, Texture2D> _uploaded = new(ReferenceEqualityComparer.Instance);

    public bool TryGet(UiSprite sprite, out Texture2D texture)
    {
        if (sprite.RendererData is Texture2D ready)
        {
            texture = ready;
            return true;
        }
        if (!_uploaded.TryGetValue(sprite.Texture, out texture))
        {
            // Failure is not cached, so a sprite whose pixels arrive later is tried again on its
            // next draw.
            if (!sprite.Texture.HasPixels || sprite.Texture.Width <= 0 || sprite.Texture.Height <= 0)
            {
                return false;
            }
            texture = Upload(sprite.Texture);
            _uploaded[sprite.Texture] = texture;
        }
        sprite.RendererData = texture;
        return true;
    }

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

    public void Dispose()
    {
        foreach (var texture in _uploaded.Values)
        {
            Raylib.UnloadTexture(texture);
        }
        _uploaded.Clear();
    }
}
