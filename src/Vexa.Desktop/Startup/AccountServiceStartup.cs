using Microsoft.Extensions.Logging;
using Vexa.AccountService;
using Vexa.Engine.Logging;
using Vexa.Engine.Settings;
using Vexa.Engine.Storage;
using Vexa.Game.Account;
using Vexa.Game.Account.Hosting;
using Vexa.Template;

namespace Vexa.Desktop.Startup;

/// <summary>
/// Decides which account service the game talks to before the first scene: the one the
/// --host-path option or the operator's settings name, or our own, started in this process on
/// a free loopback port with its SQLite file and first-run secret in the profile folder.
/// </summary>
public sealed class AccountServiceStartup : IDesktopService
{
    private static readonly TimeSpan StartTimeout = TimeSpan.FromSeconds(60);
    private static readonly TimeSpan StopTimeout = TimeSpan.FromSeconds(10);

    private RunningAccountService? _embedded;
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
        if (_embedded is not null && !_embedded.DisposeAsync().AsTask().Wait(StopTimeout))
        {
            Log.Warning("The embedded account service did not stop within " + StopTimeout.TotalSeconds + " s.");
        }
        _embedded = null;
    }

    /// <summary>The embedded service's warnings and errors go to <paramref name="logger"/>: the game's log.</summary>
    public static void ConfigureServiceLogging(ILoggingBuilder logging, Logger logger)
    {
        ArgumentNullException.ThrowIfNull(logging);
        logging.SetMinimumLevel(Microsoft.Extensions.Logging.LogLevel.Warning);
        logging.AddProvider(new GameLogProvider(logger, Microsoft.Extensions.Logging.LogLevel.Warning));
    }

    // The embedded options open new accounts at once and file mails in the profile's outbox:
    // with no mail server behind it, a verification link nobody receives would lock every player out.
    private async Task<string> StartEmbeddedAsync(EmbeddedServiceRequest request)
    {
        var options = AccountServiceStartOptions.ForEmbeddedGame(request.SecretKey, request.GameVersion, Path.GetDirectoryName(request.DatabasePath));
        options.Accounts.Mail.OutboxFolder = request.OutboxFolder;
        options.ConnectionString = "Data Source=" + request.DatabasePath;
        var logger = Log.Current;
        options.ConfigureLogging = logging => ConfigureServiceLogging(logging, logger);
        // Online matches: the embedded service signs match tickets with a key of this profile.
        if (_folders is not null)
        {
            options.Accounts.MatchTicketKey = Vexa.Game.Match.Online.MatchKeyFile.LoadOrCreate(_folders);
            _context!.MatchTicketPublicKey = Vexa.Game.Match.Online.MatchKeyFile.PublicKeyOf(options.Accounts.MatchTicketKey);
        }
        _embedded = await AccountServiceHost.StartAsync(options);
        return _embedded.BaseUrl;
    }
}
