using System.Net;
using Vexa.Engine.Logging;
using Vexa.Engine.Storage;

namespace Vexa.Game.Account.Hosting;

/// <summary>
/// Decides at start-up which account service the game talks to: the one a command-line option
/// or the operator's settings name, or, for the shipped "embedded" host path, one the game starts
/// itself on loopback. Run once, before the sign-in scene.
/// </summary>
public static class WardenHostSetup
{
    public const string DatabaseFileName = "accounts.db";
    public const string OutboxFolderName = "outbox";

    /// <summary>
    /// Points <paramref name="settings"/> at the service to use. <paramref name="startEmbedded"/>
    /// starts the embedded service and returns its base URL; it is only called for the embedded host path.
    /// </summary>
    public static async Task ApplyAsync(vx_WardenDataBase settings, string? hostOverride, UserFolders folders, string gameVersion,
        Func<EmbeddedServiceRequest, Task<string>> startEmbedded)
    {
        ArgumentNullException.ThrowIfNull(settings);
        ArgumentNullException.ThrowIfNull(folders);
        ArgumentNullException.ThrowIfNull(startEmbedded);
        if (!string.IsNullOrWhiteSpace(hostOverride))
        {
            settings.PhpHostPath = hostOverride.Trim();
        }
        if (settings.UsesEmbeddedService)
        {
            folders.EnsureCreated();
            var secret = SharedSecretFile.LoadOrCreate(folders);
            var request = new EmbeddedServiceRequest(Path.Combine(folders.DataFolder, DatabaseFileName), secret, gameVersion,
                Path.Combine(folders.DataFolder, OutboxFolderName));
            settings.PhpHostPath = await startEmbedded(request);
            settings.SecretKey = secret;
            Log.Info("Account service: embedded, at " + settings.PhpHostPath);
            return;
        }
        Log.Info("Account service: " + settings.PhpHostPath);
        if (string.IsNullOrEmpty(settings.SecretKey))
        {
            Log.Warning("No SecretKey is set for the account service at " + settings.PhpHostPath + ": it will refuse every signed request. Set it in the operator settings.");
        }
        WarnIfPasswordsTravelInTheClear(settings.PhpHostPath);
    }

    /// <summary>One warning when the host path is plain HTTP to a machine other than this one.</summary>
    public static bool WarnIfPasswordsTravelInTheClear(string? hostPath)
    {
        if (!Uri.TryCreate(hostPath, UriKind.Absolute, out var uri) || uri.Scheme != Uri.UriSchemeHttp || IsLoopback(uri))
        {
            return false;
        }
        Log.Warning($"The account service at {uri.Host} is reached over plain HTTP: passwords travel in the form unencrypted. Use an https:// host path.");
        return true;
    }

    private static bool IsLoopback(Uri uri) =>
        uri.IsLoopback || (IPAddress.TryParse(uri.DnsSafeHost, out var address) && IPAddress.IsLoopback(address));
}
