using Vexa.Engine;

namespace Vexa.Game.Match.Look;

/// <summary>
/// A soft dark disc on the ground under its object, the cheap shadow that shows where a fighter
/// stands and how high it jumps: the desktop finds the ground below and shrinks and fades the
/// disc with the height.
/// </summary>
public sealed class BlobShadow : Trait
{
    public float Radius { get; set; } = 0.45f;

    /// <summary>How dark the disc's middle is when standing on the ground, 0 to 1.</summary>
    public float Darkness { get; set; } = 0.45f;

    /// <summary>Above this height over the ground the shadow is gone.</summary>
    public float FadeHeight { get; set; } = 4f;

    /// <summary>The collision layers the ground is looked for on (the arena's solid boxes).</summary>
    public int GroundMask { get; set; } = 1;

    /// <summary>The disc's radius and darkness <paramref name="height"/> metres above the ground.</summary>
    public (float Radius, float Darkness) At(float height)
    {
        var t = Math.Clamp(height / Math.Max(0.01f, FadeHeight), 0f, 1f);
        return (Radius * (1f - (0.5f * t)), Darkness * (1f - t));
    }
}
