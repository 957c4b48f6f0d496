using Vexa.Engine.Rendering;

namespace Vexa.Game.Match.Play;

/// <summary>Small team textures drawn at start: the team colour with a darker stripe.</summary>
public static class TeamTextures
{
    public static TextureData Solid(string name, Color colour)
    {
        const int size = 8;
        var pixels = new Color[size * size];
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
                pixels[(y * size) + x] = y is 3 or 4 ? colour * new Color(0.6f, 0.6f, 0.6f) : colour;
        }
        return new TextureData(name, size, size, pixels);
    }
}
