namespace Vexa.Engine.Tasks;

/// <summary>
/// Yielded by a task to wait a number of seconds of clock time; it resumes in the first
/// frame at or after that time (and never in the frame it was yielded in). The value is
/// read when yielded, so a routine may keep one instance and yield it again and again.
/// </summary>
public sealed class WaitSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}
