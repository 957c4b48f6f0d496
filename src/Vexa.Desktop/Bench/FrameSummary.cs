/*
 * Carries the figures from FrameStats.Summarise to Format; times are in milliseconds, and all
 * zeros means no frame was recorded.
 */
namespace Vexa.Desktop.Bench;

public sealed record FrameSummary(
    int Frames,
    double OwnMedianMs,
    double OwnP99Ms,
    double WholeMedianMs,
    double WholeP99Ms,
    double FramesPerSecond,
    double BytesPerFrame,
    int AllocatingFrames,
    long MostBytesInAFrame = 0,
    int TextChangeFrames = 0,
    int QuietAllocatingFrames = 0,
    long MostBytesInAQuietFrame = 0);
