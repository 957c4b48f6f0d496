/*
 * Looks tools up on PATH and decides from that whether window tests can run; the fact and theory
 * attributes turn SkipReason into a skip.
 */
namespace Vexa.Desktop.Tests.Window;

/// <summary>Finds the X tools the window tests drive the program with.</summary>
internal static class WindowTools
{
    /// <summary>
    /// Lazy, so the search runs once and later attributes share its answer.
    /// </summary>
    private static readonly Lazy<string?> Missing = new(FindMissing);

    /// <summary>Null when every tool is there; otherwise why the window tests cannot run.</summary>
    public static string? SkipReason => Missing.Value;

    /// <summary>
    /// The first match in PATH order wins; null means not found.
    /// </summary>
    public static string? Find(string tool)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "/usr/bin:/bin").Split(':', StringSplitOptions.RemoveEmptyEntries))
        {
            var path = Path.Combine(dir, tool);
            if (File.Exists(path))
            {
                return path;
            }
        }
        return null;
    }

    private static string? FindMissing()
    {
        if (!OperatingSystem.IsLinux())
        {
            return "Window tests run on Linux with X tools only.";
        }
        var needed = new List<string> { "xdotool", "import" };
        // Xvfb is required only without a DISPLAY, since VirtualDisplay can fall back to that one.
        if (Find("Xvfb") is null && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            needed.Add("Xvfb");
        }
        var missing = needed.Where(t => Find(t) is null).ToList();
        return missing.Count == 0
            ? null
            : $"Window tests need {string.Join(", ", missing)} (apt-get install -y xvfb xdotool imagemagick).";
    }
}
