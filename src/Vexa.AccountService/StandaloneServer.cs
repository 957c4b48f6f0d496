using Microsoft.AspNetCore.Builder;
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
        builder.Services.AddAccountService(options, ReadConnectionString(builder.Configuration), TimeProvider.System);
        var app = builder.Build();
        await app.UseAccountServiceAsync();
        await app.RunAsync();
    }

    public static AccountServiceOptions ReadOptions(IConfiguration configuration) =>
        configuration.GetSection(AccountServiceOptions.SectionName).Get<AccountServiceOptions>() ?? new AccountServiceOptions();

    public static string ReadConnectionString(IConfiguration configuration) =>
        configuration.GetConnectionString("Accounts") is { Length: > 0 } configured ? configured : DataLocations.DefaultConnectionString;
}
