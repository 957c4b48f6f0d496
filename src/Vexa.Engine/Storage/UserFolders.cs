namespace Vexa.Engine.Storage;

/// <summary>
/// Where the game keeps the user's files: the data folder (preferences, logs, the embedded
/// service's database) and the config folder (operator settings overrides, the shared secret).
/// On Linux these follow XDG (<c>$XDG_DATA_HOME/vexa</c>, else <c>~/.local/share/vexa</c>;
/// <c>$XDG_CONFIG_HOME/vexa</c>, else <c>~/.config/vexa</c>); on Windows both live under
/// <c>%APPDATA%\Vexa</c>, on macOS under <c>~/Library/Application Support/Vexa</c>, with config in
/// a <c>config</c> subfolder. A data-dir override (tests, several profiles on one machine) moves
/// the config folder under it too unless the config folder is given as well.
/// </summary>
public sealed class UserFolders
{
    public UserFolders(string dataFolder, string configFolder)
    {
        ArgumentException.ThrowIfNullOrEmpty(dataFolder);
        ArgumentException.ThrowIfNullOrEmpty(configFolder);
        DataFolder = Path.GetFullPath(dataFolder);
        ConfigFolder = Path.GetFullPath(configFolder);
    }

    public string DataFolder { get; }

    public string ConfigFolder { get; }

    /// <summary><c>&lt;data&gt;/logs</c>, where the rotating log file lives.</summary>
    public string LogsFolder => Path.Combine(DataFolder, "logs");

    /// <summary><c>&lt;config&gt;/settings</c>, where operator overrides of settings assets live.</summary>
    public string SettingsOverrideFolder => Path.Combine(ConfigFolder, "settings");

    /// <summary>The folders of the user running the game, honouring the overrides when given.</summary>
    public static UserFolders Resolve(string? dataFolderOverride = null, string? configFolderOverride = null) =>
        Resolve(dataFolderOverride, configFolderOverride, CurrentPlatform(), Environment.GetEnvironmentVariable,
            Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));

    /// <summary>The same resolution with the platform, the environment and the home folder given (tests).</summary>
    public static UserFolders Resolve(string? dataFolderOverride, string? configFolderOverride, FolderPlatform platform,
        Func<string, string?> environment, string home)
    {
        ArgumentNullException.ThrowIfNull(environment);
        if (!string.IsNullOrEmpty(dataFolderOverride))
        {
            var config = string.IsNullOrEmpty(configFolderOverride) ? Path.Combine(dataFolderOverride, "config") : configFolderOverride;
            return new UserFolders(dataFolderOverride, config);
        }

        var (data, defaultConfig) = platform switch
        {
            FolderPlatform.Windows => WithConfigInside(Path.Combine(AbsoluteOrNull(environment("APPDATA")) ?? Path.Combine(home, "AppData", "Roaming"), "Vexa")),
            FolderPlatform.MacOS => WithConfigInside(Path.Combine(home, "Library", "Application Support", "Vexa")),
            _ => (
                Path.Combine(AbsoluteOrNull(environment("XDG_DATA_HOME")) ?? Path.Combine(home, ".local", "share"), "vexa"),
                Path.Combine(AbsoluteOrNull(environment("XDG_CONFIG_HOME")) ?? Path.Combine(home, ".config"), "vexa")),
        };
        return new UserFolders(data, string.IsNullOrEmpty(configFolderOverride) ? defaultConfig : configFolderOverride);
    }

    /// <summary>Creates both folders if they are missing.</summary>
    public UserFolders EnsureCreated()
    {
        Directory.CreateDirectory(DataFolder);
        Directory.CreateDirectory(ConfigFolder);
        return this;
    }

    public override string ToString() => $"data {DataFolder}, config {ConfigFolder}";

    private static (string Data, string Config) WithConfigInside(string root) => (root, Path.Combine(root, "config"));

    // XDG asks for relative values to be ignored: they would scatter files around the working folder.
    private static string? AbsoluteOrNull(string? value) =>
        string.IsNullOrWhiteSpace(value) || !Path.IsPathRooted(value) ? null : value;

    private static FolderPlatform CurrentPlatform() =>
        OperatingSystem.IsWindows() ? FolderPlatform.Windows
        : OperatingSystem.IsMacOS() ? FolderPlatform.MacOS
        : FolderPlatform.Linux;
}
