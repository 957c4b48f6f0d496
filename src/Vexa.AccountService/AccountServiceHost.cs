using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Vexa.AccountService.Configuration;
using Vexa.AccountService.Endpoints;

namespace Vexa.AccountService;

/// <summary>
/// The library entry point: starts the whole service on real Kestrel, in this process. The game uses
/// it for its embedded service on loopback; tests use it to talk HTTP to the real thing.
/// </summary>
public static class AccountServiceHost
{
    public static async Task<RunningAccountService> StartAsync(AccountServiceStartOptions options, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(options);
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            Args = [],
            ContentRootPath = AppContext.BaseDirectory,
        });
        builder.WebHost.UseUrls(ServiceComposition.ListenUrls(options.Url, options.Accounts));
        if (options.ConfigureLogging is { } configureLogging)
        {
            builder.Logging.ClearProviders();
            configureLogging(builder.Logging);
        }
        else
        {
            ServiceComposition.UseJsonLogsIfAsked(builder.Logging, options.Accounts);
        }

        builder.Services.AddAccountService(options.Accounts, options.ConnectionString ?? DataLocations.DefaultConnectionString, options.Clock);
        var app = builder.Build();
        try
        {
            await app.UseAccountServiceAsync();
            await app.StartAsync(cancellationToken);
        }
        catch
        {
            await app.DisposeAsync();
            throw;
        }

        // The metrics address, when it has one of its own, is not where players go.
        var metricsPort = options.Accounts.Metrics is { Enabled: true, Url.Length: > 0 } metrics ? new Uri(metrics.Url).Port : -1;
        var consolePort = Console.ConsoleComposition.OwnUrl(options.Accounts) is { } console ? new Uri(console).Port : -1;
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses
            .FirstOrDefault(a => new Uri(a).Port != metricsPort && new Uri(a).Port != consolePort)
            ?? throw new InvalidOperationException("The server reported no address.");
        return new RunningAccountService(app, address.TrimEnd('/') + ServiceContext.NormalisedBasePath(options.Accounts.BasePath) + "/");
    }
}
