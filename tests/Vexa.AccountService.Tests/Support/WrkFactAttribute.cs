namespace Vexa.AccountService.Tests.Support;

/// <summary>A fact that needs the wrk load tool; reported as skipped, with the reason, where it is not installed.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class WrkFactAttribute : FactAttribute
{
    public WrkFactAttribute()
    {
        if (Path is null)
        {
            Skip = "wrk is not installed (apt-get install -y wrk).";
        }
    }

    public static string? Path { get; } = (Environment.GetEnvironmentVariable("PATH") ?? "")
        .Split(System.IO.Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
        .Select(folder => System.IO.Path.Combine(folder, "wrk"))
        .FirstOrDefault(File.Exists);
}
