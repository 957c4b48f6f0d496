namespace Vexa.Desktop.Tests.Window;

/// <summary>A fact that needs a display and the X tools; skipped, with the reason, when they are missing.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (WindowTools.SkipReason is { } reason)
        {
            Skip = reason;
        }
    }
}
