namespace Vexa.Match.Simulation;

/// <summary>
/// The simulation's own dice: a small generator whose whole state is one number, so a match
/// replays from its seed and a snapshot can carry the state.
/// </summary>
public sealed class SimRandom(ulong seed)
{
    public ulong State { get; set; } = seed == 0 ? 0x9E3779B97F4A7C15UL : seed;

    public ulong NextBits()
    {
        // xorshift64*
        var x = State;
        x ^= x >> 12;
        x ^= x << 25;
        x ^= x >> 27;
        State = x;
        return x * 0x2545F4914F6CDD1DUL;
    }

    /// <summary>A number in [0, 1).</summary>
    public float Next() => (NextBits() >> 40) * (1f / (1 << 24));

    public float Range(float min, float max) => min + ((max - min) * Next());

    /// <summary>A whole number in [min, max); min when the range is empty.</summary>
    public int Range(int min, int max) => max <= min ? min : min + (int)((NextBits() >> 33) % (ulong)(max - min));
}
