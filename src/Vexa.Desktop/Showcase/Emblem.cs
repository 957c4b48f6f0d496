using Vexa.Engine.Rendering;

namespace Vexa.Desktop.Showcase;

/// <summary>The showcase's sprite, drawn in code: an orange ring with a light core on a clear ground.</summary>
public static class Emblem
{
    public static TextureData Make(int size = 64)
    {
        var pixels = new Color[size * size];
        var centre = (size - 1) / 2f;
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var d = MathF.Sqrt(((x - centre) * (x - centre)) + ((y - centre) * (y - centre))) / (size / 2f);
                // Soft edges: coverage falls off over about a pixel.
                var ring = Math.Clamp((0.96f - d) * size / 2f, 0f, 1f) * Math.Clamp((d - 0.62f) * size / 2f, 0f, 1f);
                var core = Math.Clamp((0.5f - d) * size / 2f, 0f, 1f);
                pixels[(y * size) + x] = ring > 0
                    ? new Color(0.91f, 0.53f - (0.2f * (y / (float)size)), 0.16f, ring)
                    : new Color(0.93f, 0.95f, 0.98f, core);
            }
        }
        return new TextureData("emblem", size, size, pixels);
    }
}
