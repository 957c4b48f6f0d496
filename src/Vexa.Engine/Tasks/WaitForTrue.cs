namespace Vexa.Engine.Tasks;

/// <summary>Resumes the task in the first frame (after the one it was yielded in) where the condition is true.</summary>
public sealed class WaitForTrue(Func<bool> condition) : TaskCondition
{
    private readonly Func<bool> _condition = condition ?? throw new ArgumentNullException(nameof(condition));

    public override bool IsSatisfied() => _condition();
}
