namespace Vexa.Engine.Tasks;

/// <summary>Keeps the task waiting as long as the condition holds; it resumes in the first frame where it is false.</summary>
public sealed class WaitForFalse(Func<bool> condition) : TaskCondition
{
    private readonly Func<bool> _condition = condition ?? throw new ArgumentNullException(nameof(condition));

    public override bool IsSatisfied() => !_condition();
}
