/*
 * Checks how the data and config folders are chosen per platform, from overrides, environment
 * variables and the home folder. Resolve gets the platform, the variable lookup and the home path
 * as arguments, so these cases run alike on any machine and touch no disk. Only the last test
 * creates folders, inside a TempFolder.
 */
using Vexa.Engine.Storage;

namespace Vexa.Engine.Tests.Storage;

public sealed class UserFoldersTests
{
    private const string Home = "/home/ann";

    /// <summary>
    /// Each row gives the two XDG values and the folders expected. The third pairs a relative data
    /// path with an empty config value, and both fall back to the defaults under home, just as null
    /// does in the first.
    /// </summary>
    [Theory]
    [InlineData(null, null, "/home/ann/.local/share/vexa", "/home/ann/.config/vexa")]
    [InlineData("/xdg/data", "/xdg/config", "/xdg/data/vexa", "/xdg/config/vexa")]
    [InlineData("relative/data", "", "/home/ann/.local/share/vexa", "/home/ann/.config/vexa")]
    public void Linux_follows_xdg_and_ignores_relative_values(string? dataHome, string? configHome, string data, string config)
    {
        var env = new Dictionary<string, string?> { ["XDG_DATA_HOME"] = dataHome, ["XDG_CONFIG_HOME"] = configHome };

        var folders = UserFolders.Resolve(null, null, FolderPlatform.Linux, k => env.GetValueOrDefault(k), Home);

        Assert.Equal(data, folders.DataFolder);
        Assert.Equal(config, folders.ConfigFolder);
        Assert.Equal(data + "/logs", folders.LogsFolder);
        Assert.Equal(config + "/settings", folders.SettingsOverrideFolder);
    }

    [Fact]
    public void MacOS_keeps_both_under_application_support()
    {
        var folders = UserFolders.Resolve(null, null, FolderPlatform.MacOS, _ => null, Home);

        Assert.Equal("/home/ann/Library/Application Support/Vexa", folders.DataFolder);
        Assert.Equal("/home/ann/Library/Application Support/Vexa/config", folders.ConfigFolder);
    }

    [Fact]
    public void Windows_uses_appdata()
    {
        var folders = UserFolders.Resolve(null, null, FolderPlatform.Windows, k => k == "APPDATA" ? "/roaming" : null, Home);

        Assert.Equal("/roaming/Vexa", folders.DataFolder);
        Assert.Equal("/roaming/Vexa/config", folders.ConfigFolder);
    }

    [Fact]
    public void A_data_override_takes_the_config_folder_with_it()
    {
        // The lookup answers "/xdg" for any variable, so the test also shows that a data override
        // beats the environment for the config folder, which becomes a "config" child of the
        // override.
        var folders = UserFolders.Resolve("/profiles/two", null, FolderPlatform.Linux, _ => "/xdg", Home);

        Assert.Equal("/profiles/two", folders.DataFolder);
        Assert.Equal("/profiles/two/config", folders.ConfigFolder);
    }

    [Fact]
    public void Both_overrides_are_used_as_given()
    {
        var folders = UserFolders.Resolve("/p/data", "/p/etc", FolderPlatform.Linux, _ => null, Home);

        Assert.Equal("/p/data", folders.DataFolder);
        Assert.Equal("/p/etc", folders.ConfigFolder);
    }

    [Fact]
    public void Ensure_created_makes_both_folders()
    {
        using var temp = new TempFolder();
        // Neither path exists yet, as TempFolder creates just the parent.
        var folders = new UserFolders(temp.File("d"), temp.File("c")).EnsureCreated();

        Assert.True(Directory.Exists(folders.DataFolder));
        Assert.True(Directory.Exists(folders.ConfigFolder));
    }
}
