namespace Vexa.Engine.Tasks;

/// <summary>
/// Anything a resumable task can wait on that finishes outside the frame loop
/// (a web request, another task). The task resumes in the first frame that sees
/// <see cref="IsDone"/> true.
/// </summary>
public interface IPendingWork
{
    bool IsDone { get; }
}
