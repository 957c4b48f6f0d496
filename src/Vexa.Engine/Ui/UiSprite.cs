using Vexa.Engine.Rendering;

namespace Vexa.Engine.Ui;

/// <summary>
/// A picture to draw: a texture and the part of it to use, in texture pixels. The desktop may hang its
/// uploaded copy of the texture on <see cref="RendererData"/>.
/// </summary>
public sealed class UiSprite
{
    public UiSprite(TextureData texture, UiBox source)
    {
        ArgumentNullException.ThrowIfNull(texture);
        Texture = texture;
        Source = source;
    }

    /// <summary>A sprite showing the whole texture.</summary>
    public UiSprite(TextureData texture)
        : this(texture, new UiBox(0, 0, texture?.Width ?? 0, texture?.Height ?? 0))
    {
    }

    public TextureData Texture { get; }

    /// <summary>Source rectangle in texture pixels.</summary>
    public UiBox Source { get; }

    public float AspectRatio => Source.Height > 0 ? Source.Width / Source.Height : 1f;

    public object? RendererData { get; set; }

    public override string ToString() => $"{Texture.Name} {Source}";
}
