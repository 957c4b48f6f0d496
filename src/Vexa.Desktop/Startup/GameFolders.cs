using Vexa.Engine.Storage;

namespace Vexa.Desktop.Startup;

internal static class GameFolders
{
    /// <summary>With --data-dir the whole profile, config included, lives under that folder, so two players (or tests) never share one.</summary>
    public static UserFolders Resolve(string? dataDir) =>
        (dataDir is null
            ? UserFolders.Resolve()
            : UserFolders.Resolve(dataDir, Path.Combine(dataDir, "config"))).EnsureCreated();
}
