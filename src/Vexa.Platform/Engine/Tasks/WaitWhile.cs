namespace Vexa.Platform.Engine.Tasks;

/// <summary>Keeps the task waiting as long as the condition holds.</summary>
public sealed class WaitWhile(Func<bool> condition) : TaskCondition
{
    private readonly Func<bool> _condition = condition ?? throw new ArgumentNullException(nameof(condition));

    public override bool IsSatisfied() => !_condition();
}
