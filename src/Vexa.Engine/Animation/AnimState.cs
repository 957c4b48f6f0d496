namespace Vexa.Engine.Animation;

/// <summary>
/// A state of one animator layer: a named clip of <see cref="Length"/> seconds that either loops or,
/// when it has played through, moves on to <see cref="Next"/> (or holds its last pose without one).
/// </summary>
public sealed class AnimState
{
    public AnimState(string name, float length, bool loops = false, string? next = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (!float.IsFinite(length) || length < 0f)
            throw new ArgumentOutOfRangeException(nameof(length), length, $"state '{name}' needs a length of 0 or more seconds");
        Name = name;
        Length = length;
        Loops = loops;
        Next = next;
    }

    public string Name { get; }

    public float Length { get; }

    public bool Loops { get; }

    /// <summary>The state the layer moves to when this one has played through; ignored for looping states.</summary>
    public string? Next { get; }

    public override string ToString() => Name;
}
