using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.Extensions.Configuration;
using Vexa.AccountService.Configuration;

namespace Vexa.AccountService;

/// <summary>The service as its own program, configured the usual ASP.NET Core way.</summary>
public static class StandaloneServer
{
    public static async Task RunAsync(string[] args)
    {
        // Settings sit beside the program, wherever it is started from.
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = args, ContentRootPath = AppContext.BaseDirectory });
        var options = ReadOptions(builder.Configuration);
        if (options.Metrics is { Enabled: true, Url.Length: > 0 } || Console.ConsoleComposition.OwnUrl(options) is not null)
        {
            // Kestrel's own default when nothing is configured, then the metrics and console addresses beside it.
            var serviceUrls = builder.Configuration["urls"] is { Length: > 0 } configured ? configured : "http://localhost:5000";
            builder.WebHost.UseUrls(ServiceComposition.ListenUrls(serviceUrls, options));
        }

        ServiceComposition.UseJsonLogsIfAsked(builder.Logging, options);
        builder.Services.AddAccountService(options, ReadConnectionString(builder.Configuration), TimeProvider.System);
        var app = builder.Build();
        await app.UseAccountServiceAsync();
        await app.RunAsync();
    }

    public static AccountServiceOptions ReadOptions(IConfiguration configuration)
    {
        try
        {
            return configuration.GetSection(AccountServiceOptions.SectionName).Get<AccountServiceOptions>() ?? new AccountServiceOptions();
        }
        catch (InvalidOperationException wrongKind)
        {
            // The binder names the setting and the value it could not read; only number, switch and
            // duration settings can fail this way, never the secret or a password.
            throw new ConfigurationException(wrongKind.Message);
        }
    }

    public static string ReadConnectionString(IConfiguration configuration) =>
        configuration.GetConnectionString("Accounts") is { Length: > 0 } configured ? configured : DataLocations.DefaultConnectionString;
}
