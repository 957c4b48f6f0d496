using Vexa.AccountService.Configuration;

namespace Vexa.AccountService.Tests.Support;

/// <summary>Two instances of the service on one database, as they would run behind a load balancer.</summary>
public sealed class ServicePair : IAsyncDisposable
{
    private readonly TempFolder folder;

    private ServicePair(TempFolder folder, TestService first, TestService second)
    {
        this.folder = folder;
        First = first;
        Second = second;
    }

    public TestService First { get; }

    public TestService Second { get; }

    public static async Task<ServicePair> StartAsync(StoreKind kind, Action<AccountServiceOptions>? configure = null)
    {
        var folder = new TempFolder();
        var connectionString = await TestDatabase.ConnectionStringAsync(kind, folder);
        // One clock for both, as instances on one machine (or on synchronised ones) share the time.
        var clock = new ManualClock();
        var first = await TestService.StartAsync(configure, connectionString, folder, clock: clock);
        var second = await TestService.StartAsync(configure, connectionString, folder, clock: clock);
        return new ServicePair(folder, first, second);
    }

    /// <summary>The first, the second, the first again, and so on: what a round-robin balancer does.</summary>
    public TestService Turn(int request) => request % 2 == 0 ? First : Second;

    public async ValueTask DisposeAsync()
    {
        await First.DisposeAsync();
        await Second.DisposeAsync();
        folder.Dispose();
    }
}
