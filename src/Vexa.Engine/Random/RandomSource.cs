namespace Vexa.Engine.Random;

/// <summary>
/// The game's pseudo-random numbers: not for secrets (keys and salts use a cryptographic
/// generator), only for shuffles, rewards and chances. Seed an instance to make a test
/// repeatable; <see cref="Shared"/> is the running world's source the game draws from.
/// An instance is not thread-safe: like everything else in the frame loop it is used from the main thread.
/// </summary>
public sealed class RandomSource
{
    private System.Random _generator;

    public RandomSource()
    {
        _generator = new System.Random();
    }

    public RandomSource(int seed)
    {
        _generator = new System.Random(seed);
    }

    private RandomSource(System.Random generator)
    {
        _generator = generator;
    }

    /// <summary>The source the game uses when nobody hands it another: the running world's (a test puts a
    /// seeded one in with <see cref="UseShared"/>). With no running world, one over the runtime's
    /// thread-safe generator, so a stray call from an ad-service thread cannot corrupt it.</summary>
    public static RandomSource Shared => World.Current?.Services.Get<RandomSource>() ?? new RandomSource(System.Random.Shared);

    /// <summary>Makes <paramref name="source"/> (a seeded one in a test) the running world's <see cref="Shared"/>
    /// until disposed; worlds side by side do not see each other's.</summary>
    public static IDisposable UseShared(RandomSource source)
    {
        ArgumentNullException.ThrowIfNull(source);
        return World.RequireCurrent("The shared random source").Services.Use(source);
    }

    /// <summary>Starts the sequence again from <paramref name="seed"/>.</summary>
    public void Reseed(int seed) => _generator = new System.Random(seed);

    /// <summary>A whole number from <paramref name="minInclusive"/> up to but not including <paramref name="maxExclusive"/>;
    /// <paramref name="minInclusive"/> itself when the range is empty or reversed.</summary>
    public int Range(int minInclusive, int maxExclusive) =>
        maxExclusive <= minInclusive ? minInclusive : _generator.Next(minInclusive, maxExclusive);

    /// <summary>A number between the two bounds, both included; the bounds may come in either order.</summary>
    public float Range(float min, float max) => min + ((max - min) * Value);

    /// <summary>A number from 0 to 1, both included.</summary>
    public float Value
    {
        get
        {
            // Drawing over 2^24 + 1 steps makes 1 itself reachable, as the game's chance
            // tests ("Value <= 0.4") expect, while every step stays exact in a float.
            const int steps = 1 << 24;
            return _generator.Next(steps + 1) / (float)steps;
        }
    }

    /// <summary>True with probability <paramref name="chance"/> (0..1).</summary>
    public bool Chance(float chance) => Value < chance;

    /// <summary>Shuffles <paramref name="items"/> in place (Fisher–Yates).</summary>
    public void Shuffle<T>(IList<T> items)
    {
        ArgumentNullException.ThrowIfNull(items);
        for (var i = items.Count - 1; i > 0; i--)
        {
            var j = _generator.Next(i + 1);
            (items[i], items[j]) = (items[j], items[i]);
        }
    }
}
