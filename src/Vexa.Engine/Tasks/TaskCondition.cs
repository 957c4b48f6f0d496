namespace Vexa.Engine.Tasks;

/// <summary>A wait that is checked once per frame in the task step until it lets the task go.</summary>
public abstract class TaskCondition
{
    /// <summary>True when the waiting task may resume.</summary>
    public abstract bool IsSatisfied();
}
