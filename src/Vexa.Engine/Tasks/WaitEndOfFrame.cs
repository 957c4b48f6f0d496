namespace Vexa.Engine.Tasks;

/// <summary>
/// Yielded by a task to resume at the very end of the frame, after the draw hook. Yielded
/// from that end step itself, it waits for the end of the next frame.
/// </summary>
public sealed class WaitEndOfFrame
{
    /// <summary>One shared instance, for routines that would rather not allocate each frame.</summary>
    public static WaitEndOfFrame Instance { get; } = new();
}
