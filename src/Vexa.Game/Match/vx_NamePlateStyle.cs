using System.Numerics;
using Vexa.Engine.Rendering;
using Vexa.Template.Match;

namespace Vexa.Game.Match;

/// <summary>How the name plates above other players look: the name, the far-away icon and the health bars.</summary>
public sealed class vx_NamePlateStyle
{
    public PlateTextStyle? style;

    /// <summary>Drawn instead of the plate when the player is beyond the drawer's hide distance.</summary>
    public TextureData? IndicatorIcon;

    /// <summary>Side of the square icon in pixels, centred on the player's screen point.</summary>
    public float IndicatorIconSize = 15f;

    public TextureData? HealthBarTexture;
    public float HealthBarThickness = 7f;

    /// <summary>The full-health width behind the bar.</summary>
    public Color HealthBackColor = new(0f, 0f, 0f, 0.5f);

    /// <summary>The current-health width.</summary>
    public Color HealthBarColor = new(0f, 1f, 0f, 0.9f);

    public Vector2 HealthBackOffset;
    public TextureData? TalkingIcon;
}
