using Vexa.AccountService.Configuration;

namespace Vexa.AccountService.Tests.Support;

/// <summary>A test class with its own service on loopback, started before each test and stopped after it.</summary>
public abstract class LoopbackServiceTest : IAsyncLifetime
{
    protected TestService Service { get; private set; } = null!;

    public async Task InitializeAsync()
    {
        Service = await TestService.StartAsync(Configure);
        await SetUpAsync();
    }

    public async Task DisposeAsync() => await Service.DisposeAsync();

    protected virtual void Configure(AccountServiceOptions options)
    {
    }

    protected virtual Task SetUpAsync() => Task.CompletedTask;
}
