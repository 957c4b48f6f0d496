namespace Vexa.Desktop.Tests.Architecture;

/// <summary>The statics allowed to hold process-wide state, each with why it is safe to share.</summary>
internal static class ProcessWideState
{
    public static readonly IReadOnlySet<string> Allowed = new HashSet<string>(StringComparer.Ordinal)
    {
    };
}
