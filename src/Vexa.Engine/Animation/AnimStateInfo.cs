namespace Vexa.Engine.Animation;

/// <summary>What a layer is playing: the state, its length and how far into it the layer is.</summary>
public readonly record struct AnimStateInfo(string Name, int Layer, float Length, float Time, bool Loops)
{
    /// <summary>Time as a fraction of the length (1 = played through once; above 1 for loops that went round).</summary>
    public float NormalizedTime => Length > 0f ? Time / Length : 1f;

    public bool IsNamed(string name) => string.Equals(Name, name, StringComparison.Ordinal);
}
