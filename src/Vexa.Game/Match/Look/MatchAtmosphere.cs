using Vexa.Engine;
using Vexa.Engine.Rendering;

namespace Vexa.Game.Match.Look;

/// <summary>
/// The sky and the haze of the arena: a gradient from <see cref="Zenith"/> overhead to
/// <see cref="Horizon"/> at eye level, and fog that fades what is far towards the horizon
/// colour, so the far wall sits in the air instead of ending on a hard line.
/// </summary>
public sealed class MatchAtmosphere : Trait
{
    /// <summary>
    /// Whether any sky shows: false under a roof, where the drawer leaves the dome out (on a
    /// software renderer one layer of the whole screen fewer) and the horizon colour fills behind.
    /// </summary>
    public bool HasSky { get; set; } = true;

    public Color Zenith { get; set; } = new(0.2f, 0.38f, 0.7f);

    public Color Horizon { get; set; } = new(0.66f, 0.76f, 0.86f);

    /// <summary>Below the horizon (only seen past the walls' tops from up high).</summary>
    public Color Ground { get; set; } = new(0.5f, 0.52f, 0.5f);

    /// <summary>Metres from the eye where the fog begins.</summary>
    public float FogStart { get; set; } = 14f;

    /// <summary>Metres from the eye where the fog is as thick as it gets.</summary>
    public float FogEnd { get; set; } = 75f;

    /// <summary>The thickest share of fog colour, 0 to 1: below 1 the far walls stay readable.</summary>
    public float FogMax { get; set; } = 0.55f;

    /// <summary>The share of fog colour at <paramref name="distance"/> metres.</summary>
    public float FogAt(float distance)
    {
        var span = Math.Max(0.01f, FogEnd - FogStart);
        return Math.Clamp((distance - FogStart) / span, 0f, 1f) * Math.Clamp(FogMax, 0f, 1f);
    }
}
