namespace Vexa.Engine.Tasks;

public enum TaskState
{
    Running,
    /// <summary>The routine ran to its end.</summary>
    Finished,
    /// <summary>Stopped by a stop call, or because its object was deactivated or destroyed.</summary>
    Stopped,
    /// <summary>The routine threw; the exception was logged.</summary>
    Failed,
}
