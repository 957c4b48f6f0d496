using Microsoft.AspNetCore.Builder;

namespace Vexa.AccountService;

/// <summary>A started service. Dispose it to stop listening and release the database.</summary>
public sealed class RunningAccountService(WebApplication app, string baseUrl) : IAsyncDisposable
{
    /// <summary>The host path for the game's settings: scheme, host, port and base path, ending in "/".</summary>
    public string BaseUrl { get; } = baseUrl;

    public IServiceProvider Services => app.Services;

    public async ValueTask DisposeAsync()
    {
        await app.StopAsync(CancellationToken.None);
        await app.DisposeAsync();
    }
}
