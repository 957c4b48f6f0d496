using Vexa.Desktop.Options;
using Vexa.Engine;
using Vexa.Engine.Storage;
using Vexa.Game.Account;

namespace Vexa.Desktop.Startup;

/// <summary>What services see when they start: the options and the resolved profile folder.</summary>
public sealed class DesktopContext(DesktopOptions options, string dataDir)
{
    public DesktopOptions Options { get; } = options;

    /// <summary>The profile folder in use (the --data-dir one, or the user's default).</summary>
    public string DataDir { get; } = dataDir;

    /// <summary>Host path of the account service; a service that starts one locally sets it here for the game to use.</summary>
    public string? HostPath { get; set; } = options.HostPath;

    /// <summary>The preference store the game reads and writes; saved when the program ends.</summary>
    public PreferenceStore? Preferences { get; init; }

    public UserFolders? Folders { get; init; }

    /// <summary>The account settings the services decided on (the host path filled in), for the world to use.</summary>
    public vx_WardenDataBase? AccountSettings { get; set; }

    /// <summary>The running world, once the window is open (null while services start).</summary>
    public World? World { get; set; }

    /// <summary>The public half of the embedded service's match ticket key, for a match hosted here; null with a remote service.</summary>
    public string? MatchTicketPublicKey { get; set; }
}
