using Vexa.Engine.Rendering;

namespace Vexa.Template.Match;

/// <summary>How a name is drawn straight onto the screen above a player (no UI element behind it).</summary>
public sealed class PlateTextStyle
{
    public float FontSize = 14f;
    public Color TextColor = Color.White;
    public bool Bold = true;
    public Color OutlineColor = new(0f, 0f, 0f, 0.8f);
}
