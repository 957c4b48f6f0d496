namespace Vexa.Desktop.Tests.Window;

/// <summary>
/// A fact that needs a display and the X tools (and any tool named in <see cref="Needs"/>);
/// skipped, with the reason, when they are missing.
/// </summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class WindowFactAttribute : FactAttribute
{
    private string? _needs;

    public WindowFactAttribute()
    {
        if (WindowTools.SkipReason is { } reason)
        {
            Skip = reason;
        }
    }

    /// <summary>Another command-line tool the test drives (for example "xclip").</summary>
    public string? Needs
    {
        get => _needs;
        set
        {
            _needs = value;
            if (Skip is null && value is not null && WindowTools.Find(value) is null)
            {
                Skip = $"This window test needs {value} (apt-get install -y {value}).";
            }
        }
    }
}
