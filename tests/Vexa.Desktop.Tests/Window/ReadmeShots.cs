namespace Vexa.Desktop.Tests.Window;

/// <summary>With VEXA_UPDATE_SCREENSHOTS=1 a window test's shots replace the ones the README shows.</summary>
internal static class ReadmeShots
{
    public static void Keep(string shot, string name)
    {
        if (Environment.GetEnvironmentVariable("VEXA_UPDATE_SCREENSHOTS") != "1")
        {
            return;
        }
        var folder = Path.Combine(RepositoryPaths.Root, "docs", "screenshots");
        Directory.CreateDirectory(folder);
        File.Copy(shot, Path.Combine(folder, name), overwrite: true);
    }
}
