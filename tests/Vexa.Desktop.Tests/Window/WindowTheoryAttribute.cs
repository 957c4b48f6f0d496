namespace Vexa.Desktop.Tests.Window;

/// <summary>A table of window tests: like <see cref="WindowFactAttribute"/>, skipped with the reason when the display or the X tools are missing.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (WindowTools.SkipReason is { } reason)
        {
            Skip = reason;
        }
    }
}
