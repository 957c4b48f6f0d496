using Raylib_cs;
using Vexa.Engine.Rendering;

namespace Vexa.Desktop.Scene3D;

/// <summary>
/// The GPU copies of the 3-D scene's textures, uploaded once each (repeating, with mipmaps so
/// a floor seen edge-on does not shimmer) and let go once the scene no longer draws them.
/// </summary>
public sealed unsafe class SurfaceTextureCache : IDisposable
{
    private readonly Vexa.Desktop.Rendering.GpuTextureSet _uploaded = new(Upload);

    public int Count => _uploaded.Count;

    /// <summary>The GPU texture of <paramref name="data"/>, uploading it the first time; false when it has no pixels.</summary>
    public bool TryGet(TextureData data, out Texture2D texture) => _uploaded.TryGet(data, out texture);

    /// <summary>Ends a frame of drawing: textures of a match that is over are let go.</summary>
    public void EndFrame() => _uploaded.EndFrame();

    private static Texture2D Upload(TextureData data)
    {
        var image = Raylib.GenImageColor(data.Width, data.Height, new Raylib_cs.Color(0, 0, 0, 255));
        var pixels = (Raylib_cs.Color*)image.Data;
        var source = data.Pixels;
        for (var i = 0; i < source.Length; i++)
            pixels[i] = ShapeDrawer.ToRaylib(source[i]);
        var texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.GenTextureMipmaps(ref texture);
        Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        Raylib.SetTextureWrap(texture, TextureWrap.Repeat);
        return texture;
    }

    public void Dispose() => _uploaded.Dispose();
}
