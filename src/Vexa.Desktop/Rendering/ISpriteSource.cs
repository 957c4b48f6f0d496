using Raylib_cs;
using Vexa.Engine.Ui;

namespace Vexa.Desktop.Rendering;

/// <summary>Gives the texture a sprite is drawn from: uploaded ones in the window, stand-ins in tests.</summary>
public interface ISpriteSource
{
    bool TryGet(UiSprite sprite, out Texture2D texture);
}
