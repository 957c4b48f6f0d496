using Vexa.AccountService.Configuration;
using Vexa.AccountService.Storage;
using Vexa.AccountService.Tests.Support;

namespace Vexa.AccountService.Tests.Console;

/// <summary>
/// The real service on loopback with its console switched on, a real headless Chromium pointed at it,
/// and an administrator and a moderator to sign in with. Both are stopped after each test.
/// </summary>
public abstract class ConsoleTest : IAsyncLifetime
{
    public const string AdminLogin = "chief";
    public const string ModeratorLogin = "warden";
    public const string StaffPassword = "staff-pass-1";

    protected TestService Service { get; private set; } = null!;

    protected ConsoleBrowser Browser { get; private set; } = null!;

    public async Task InitializeAsync()
    {
        Service = await TestService.StartAsync(options =>
        {
            options.Console.Enabled = true;
            Configure(options);
        });
        await MakeStaffAsync(AdminLogin, AccountRole.Admin);
        await MakeStaffAsync(ModeratorLogin, AccountRole.Moderator);
        Browser = new ConsoleBrowser(new Uri(Service.BaseUrl).GetLeftPart(UriPartial.Authority));
    }

    public async Task DisposeAsync()
    {
        Browser?.Dispose();
        await Service.DisposeAsync();
    }

    protected virtual void Configure(AccountServiceOptions options)
    {
    }

    protected async Task MakeStaffAsync(string login, AccountRole role)
    {
        Assert.Equal("success", await Service.RegisterAsync(login, login + "_n", StaffPassword));
        await Service.Database.WriteAsync(s => AccountsTable.SetRoleAsync(s, login, role));
    }

    protected async Task<int> IdOfAsync(string login) =>
        (await Service.Database.ReadAsync(s => AccountsTable.FindByLoginAsync(s, login)))!.Id;

    protected Task<AccountRecord?> AccountAsync(string login) =>
        Service.Database.ReadAsync(s => AccountsTable.FindByLoginAsync(s, login));
}
