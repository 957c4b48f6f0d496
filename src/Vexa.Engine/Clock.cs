namespace Vexa.Engine;

/// <summary>
/// The frame clock. It only moves when the world steps a frame: the desktop loop feeds
/// real frame times, tests feed chosen durations, so "wait one second" never sleeps.
/// Time is kept in whole ticks (100 ns) so that ten frames of 0.1 s add up to exactly
/// one second and waits due "at or after" a time do not miss by a rounding error.
/// </summary>
public sealed class Clock
{
    public const long TicksPerSecond = 10_000_000;

    /// <summary>Seconds since the world started, as of the current frame.</summary>
    public float Time => (float)TimeAsDouble;

    /// <summary>The same as <see cref="Time"/> without the float's loss of precision in long runs.</summary>
    public double TimeAsDouble => (double)Ticks / TicksPerSecond;

    /// <summary>Duration of the current frame in seconds.</summary>
    public float DeltaTime { get; private set; }

    /// <summary>Frames stepped so far; 0 before the first frame, 1 during the first.</summary>
    public long FrameCount { get; private set; }

    public long Ticks { get; private set; }

    public static long ToTicks(double seconds)
    {
        if (double.IsNaN(seconds) || seconds <= 0)
        {
            return 0;
        }
        var ticks = Math.Round(seconds * TicksPerSecond);
        return ticks >= long.MaxValue / 4 ? long.MaxValue / 4 : (long)ticks;
    }

    internal void Advance(float deltaSeconds)
    {
        var ticks = ToTicks(deltaSeconds);
        DeltaTime = ticks == 0 ? 0f : deltaSeconds;
        Ticks += ticks;
        FrameCount++;
    }
}
