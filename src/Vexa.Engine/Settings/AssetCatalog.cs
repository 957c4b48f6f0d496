using System.Collections.Concurrent;
using Vexa.Engine.Audio;
using Vexa.Engine.Rendering;

namespace Vexa.Engine.Settings;

/// <summary>
/// Named textures, sounds and materials that settings assets refer to by name
/// (<c>"Team1Texture": "arms_red"</c>). A name always gives the same instance, so two assets that
/// name one material share it, as the arms' team texture swap needs. What the desktop registers
/// is handed out as it is; a name nobody registered gives a placeholder of that name (a texture
/// without pixels, a sound of length 0) that the desktop may fill when it draws or plays.
/// Register real assets before loading the settings that name them.
/// </summary>
public sealed class AssetCatalog
{
    private readonly ConcurrentDictionary<string, TextureData> _textures = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, SoundClip> _sounds = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, SurfaceMaterial> _materials = new(StringComparer.Ordinal);

    /// <summary>The catalog of the running world, which settings loaders use when nobody hands them another;
    /// with no running world, an empty one.</summary>
    public static AssetCatalog Default => World.Current?.Services.Get<AssetCatalog>() ?? new AssetCatalog();

    public TextureData Texture(string name) => _textures.GetOrAdd(Checked(name), static n => new TextureData(n, 0, 0));

    public SoundClip Sound(string name) => _sounds.GetOrAdd(Checked(name), static n => new SoundClip(n, 0f));

    public SurfaceMaterial Material(string name) => _materials.GetOrAdd(Checked(name), static n => new SurfaceMaterial(n));

    public void Add(TextureData texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        _textures[texture.Name] = texture;
    }

    public void Add(SoundClip sound)
    {
        ArgumentNullException.ThrowIfNull(sound);
        _sounds[sound.Name] = sound;
    }

    public void Add(SurfaceMaterial material)
    {
        ArgumentNullException.ThrowIfNull(material);
        _materials[material.Name] = material;
    }

    private static string Checked(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        return name;
    }
}
