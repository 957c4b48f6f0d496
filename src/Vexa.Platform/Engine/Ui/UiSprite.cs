namespace Vexa.Platform.Engine.Ui;

/// <summary>
/// A picture to draw: a texture, named so the desktop can load it, and the part of it to use in pixels.
/// The desktop may hang its loaded texture on <see cref="RendererData"/>.
/// </summary>
public sealed class UiSprite(string textureName, UiBox source)
{
    public string TextureName { get; } = textureName;

    /// <summary>Source rectangle in texture pixels.</summary>
    public UiBox Source { get; } = source;

    public float AspectRatio => Source.Height > 0 ? Source.Width / Source.Height : 1f;

    public object? RendererData { get; set; }

    public override string ToString() => $"{TextureName} {Source}";
}
