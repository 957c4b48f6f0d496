using Vexa.Engine.Logging;
using Vexa.Engine.Settings;
using Vexa.Engine.Storage;
using Vexa.Game.Account;
using Vexa.Game.Account.Hosting;
using Vexa.Protocol;
using Vexa.Template;

namespace Vexa.Desktop.Startup;

/// <summary>
/// Decides which account service the game talks to before the first scene: the one the
/// --host-path option or the operator's settings name, or our own, run as a program beside the
/// game (<see cref="ServiceProcess"/>) on a free loopback port with its SQLite file and first-run
/// secret in the profile folder, and stopped with the game.
/// </summary>
public sealed class AccountServiceStartup : IDesktopService
{
    private static readonly TimeSpan StartTimeout = TimeSpan.FromSeconds(60);

    private ServiceProcess? _embedded;
    private DesktopContext? _context;
    private UserFolders? _folders;

    public string Name => "account service";

    public void Start(DesktopContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        var folders = context.Folders ?? UserFolders.Resolve(context.DataDir).EnsureCreated();
        _context = context;
        _folders = folders;
        var assets = SettingsAssets.ForGame(folders);
        var settings = assets.Load<vx_WardenDataBase>(vx_WardenDataBase.AssetName);
        if (settings is null)
        {
            Log.Warning("No " + vx_WardenDataBase.AssetName + " settings shipped: the game runs without an account service.");
            return;
        }
        var game = assets.Load<GameSettingsAsset>(GameSettingsAsset.AssetName) ?? new GameSettingsAsset();
        // The world is made once the window is open; it takes these settings then.
        context.AccountSettings = settings;
        try
        {
            var setup = WardenHostSetup.ApplyAsync(settings, context.Options.HostPath, folders, game.GameVersion, StartEmbeddedAsync);
            if (!setup.Wait(StartTimeout))
            {
                Log.Error("The embedded account service did not start within " + StartTimeout.TotalSeconds + " s; sign-in will not work this run.");
            }
        }
        catch (AggregateException ex)
        {
            // The game still opens: guest play works, and every request logs why it failed.
            Log.Error("The embedded account service could not start: " + ex.InnerException?.Message + "; sign-in will not work this run.");
        }
        context.HostPath = settings.PhpHostPath;
    }

    public void Dispose()
    {
        _embedded?.Dispose();
        _embedded = null;
    }

    private async Task<string> StartEmbeddedAsync(EmbeddedServiceRequest request)
    {
        var host = ServiceProcess.FindHost()
            ?? throw new InvalidOperationException("this build of the game carries no account service; name one with --host-path or in the operator settings (PhpHostPath)");
        // Online matches: the embedded service signs match tickets with a key of this profile.
        var ticketKey = "";
        if (_folders is not null)
        {
            ticketKey = Vexa.Game.Match.Online.MatchKeyFile.LoadOrCreate(_folders);
            _context!.MatchTicketPublicKey = Vexa.Game.Match.Online.MatchKeyFile.PublicKeyOf(ticketKey);
        }
        var handover = new EmbeddedServiceHandover(request.SecretKey, request.GameVersion, request.DatabasePath, request.OutboxFolder, ticketKey);
        _embedded = await ServiceProcess.StartAsync(host, handover, Log.Current, StartTimeout);
        return _embedded.BaseUrl;
    }
}
