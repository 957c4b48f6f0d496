namespace Vexa.AccountService.Tests.Console;

/// <summary>
/// Where the machine's Chromium and its driver are: the settings VEXA_CHROMIUM and VEXA_CHROMEDRIVER
/// when given, else the first on PATH. Nothing is ever downloaded.
/// </summary>
public static class Chromium
{
    public static string? Browser { get; } = Find("VEXA_CHROMIUM", "chromium", "chromium-browser", "google-chrome");

    public static string? Driver { get; } = Find("VEXA_CHROMEDRIVER", "chromedriver");

    /// <summary>Why the browser tests can't run here, or null when they can.</summary>
    public static string? Missing =>
        Browser is null ? "chromium is not installed (apt-get install -y chromium chromium-driver, or set VEXA_CHROMIUM)."
        : Driver is null ? "chromedriver is not installed (apt-get install -y chromium-driver, or set VEXA_CHROMEDRIVER)."
        : null;

    private static string? Find(string setting, params string[] names)
    {
        if (Environment.GetEnvironmentVariable(setting) is { Length: > 0 } given)
        {
            return File.Exists(given) ? given : null;
        }

        var path = Environment.GetEnvironmentVariable("PATH") ?? "";
        foreach (var name in names)
        {
            foreach (var folder in path.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
            {
                var candidate = Path.Combine(folder, name);
                if (File.Exists(candidate))
                {
                    return candidate;
                }
            }
        }

        return null;
    }
}
