using Microsoft.Extensions.Logging;
using Vexa.AccountService;
using Vexa.AccountService.Configuration;
using Vexa.Game.Account;
using Vexa.Game.Account.Hosting;
using Vexa.Platform.Engine.Logging;
using Vexa.Platform.Engine.Settings;
using Vexa.Platform.Engine.Storage;
using Vexa.Platform.Template;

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

    public string Name => "account service";

    public void Start(DesktopContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        var folders = context.Folders ?? UserFolders.Resolve(context.DataDir).EnsureCreated();
        var assets = SettingsAssets.ForGame(folders);
        SettingsAssets.Default = assets;
        var settings = assets.Load<vx_WardenDataBase>(vx_WardenDataBase.AssetName);
        if (settings is null)
        {
            Log.Warning("No " + vx_WardenDataBase.AssetName + " settings shipped: the game runs without an account service.");
            return;
        }
        var game = assets.Load<GameSettingsAsset>(GameSettingsAsset.AssetName) ?? new GameSettingsAsset();
        var setup = WardenHostSetup.ApplyAsync(settings, context.Options.HostPath, folders, game.GameVersion, StartEmbeddedAsync);
        if (!setup.Wait(StartTimeout))
        {
            throw new TimeoutException("The embedded account service did not start within " + StartTimeout.TotalSeconds + " s.");
        }
        vx_WardenDataBase.SetInstance(settings);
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

    // With no mail server behind it, the embedded service files its mails in the profile's outbox and
    // opens new accounts at once: a verification link nobody can receive would lock every player out.
    private async Task<string> StartEmbeddedAsync(EmbeddedServiceRequest request)
    {
        _embedded = await AccountServiceHost.StartAsync(new AccountServiceStartOptions
        {
            Accounts = new AccountServiceOptions
            {
                SecretKey = request.SecretKey,
                GameVersion = request.GameVersion,
                Registration = new RegistrationOptions { RequireEmailVerification = false },
                Mail = new MailOptions { OutboxFolder = request.OutboxFolder },
            },
            ConnectionString = "Data Source=" + request.DatabasePath,
            ConfigureLogging = logging => logging.SetMinimumLevel(Microsoft.Extensions.Logging.LogLevel.Warning),
        });
        return _embedded.BaseUrl;
    }
}
