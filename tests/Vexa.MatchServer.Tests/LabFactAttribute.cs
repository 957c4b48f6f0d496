/*
 * Decides, before a lab test runs, whether this machine can host it. The constructor tries the
 * needs in order and stores the first one missing in Skip, which makes xUnit report the test as
 * skipped with that text. With Skip left null the test runs.
 */
namespace Vexa.MatchServer.Tests;

/// <summary>A fact that builds network namespaces: it needs root and the ip tool, and is skipped with the reason without them.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class LabFactAttribute : FactAttribute
{
    public LabFactAttribute()
    {
        // The order matters: a later check is reached only when the earlier ones passed, so a
        // reader sees one reason at a time.
        if (!OperatingSystem.IsLinux())
            Skip = "The network lab runs on Linux only (network namespaces).";
        else if (Environment.UserName != "root")
            Skip = "The network lab needs root, to make its network namespaces.";
        else if (!new[] { "/usr/sbin/ip", "/sbin/ip", "/usr/bin/ip", "/bin/ip" }.Any(File.Exists))
            Skip = "The network lab needs the ip tool (apt-get install -y iproute2).";
        else if (new[] { "nginx", "redis-server", "curl", "psql" }.FirstOrDefault(t => !OnPath(t)) is { } missing)
            Skip = $"The network lab needs {missing} (.ci/run installs it).";
        else if (!Directory.Exists("/usr/lib/postgresql") || !Directory.EnumerateFiles("/usr/lib/postgresql", "initdb", SearchOption.AllDirectories).Any())
            Skip = "The network lab needs the PostgreSQL server under /usr/lib/postgresql.";
    }

    /// <summary>
    /// An unset PATH counts as empty, so the tool is reported missing instead of throwing.
    /// </summary>
    private static bool OnPath(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries)
            .Any(dir => File.Exists(Path.Combine(dir, tool)));
}
