namespace Vexa.Match.Wire;

/// <summary>
/// The fixed steps the wire uses for positions and angles. Both ends round through these, so
/// the client's copy of a snapshot is bit for bit the server's, and deltas compare exactly.
/// </summary>
public static class Quantise
{
    /// <summary>Positions in 1/128 m over ±256 m: half a centimetre, well under what a player sees.</summary>
    public const float PositionScale = 128f;

    /// <summary>Velocities in 1/64 m/s over ±512 m/s.</summary>
    public const float VelocityScale = 64f;

    public const int PositionBits = 16;

    public const int VelocityBits = 16;

    public const int YawBits = 16;

    public const int PitchBits = 12;

    public static int Position(float metres) => Clamp(MathF.Round(metres * PositionScale), PositionBits);

    public static float Position(int steps) => steps / PositionScale;

    public static int Velocity(float metresPerSecond) => Clamp(MathF.Round(metresPerSecond * VelocityScale), VelocityBits);

    public static float Velocity(int steps) => steps / VelocityScale;

    /// <summary>Heading in 65,536 steps of the full turn; any heading, however many turns, wraps into it.</summary>
    public static int Yaw(float degrees)
    {
        var turns = degrees / 360f;
        turns -= MathF.Floor(turns);
        return (int)MathF.Round(turns * 65536f) & 0xFFFF;
    }

    /// <summary>The heading back in degrees, within (−180, 180].</summary>
    public static float Yaw(int steps)
    {
        var degrees = (steps & 0xFFFF) * (360f / 65536f);
        return degrees > 180f ? degrees - 360f : degrees;
    }

    /// <summary>Pitch in tenths of a degree, ±90.</summary>
    public static int Pitch(float degrees) => (int)MathF.Round(Math.Clamp(degrees, -90f, 90f) * 10f);

    public static float Pitch(int steps) => steps / 10f;

    /// <summary>A stick axis (−1..1) in 127 steps each way.</summary>
    public static sbyte Axis(float value) => (sbyte)MathF.Round(Math.Clamp(value, -1f, 1f) * 127f);

    public static float Axis(sbyte steps) => Math.Clamp(steps / 127f, -1f, 1f);

    private static int Clamp(float steps, int bits)
    {
        var max = (1 << (bits - 1)) - 1;
        return (int)Math.Clamp(steps, -max, max);
    }
}
