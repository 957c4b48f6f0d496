using Vexa.AccountService.Tests.Support;

namespace Vexa.AccountService.Tests.Operations;

public sealed class OperatorCliTests : IAsyncLifetime
{
    private TestService service = null!;

    public async Task InitializeAsync() => service = await TestService.StartAsync();

    public async Task DisposeAsync() => await service.DisposeAsync();

    [Theory]
    [InlineData("admin", 1)]
    [InlineData("moderator", 2)]
    [InlineData("user", 0)]
    public async Task A_role_set_by_the_cli_shows_in_the_sign_in_line(string role, int status)
    {
        await service.NewPlayerAsync("staffer");

        var (exit, _, _) = await OperatorCommand.RunAsync(service, "role", "staffer", role);

        Assert.Equal(0, exit);
        Assert.Equal(status, (await service.SignInAsync("staffer", "secret1")).Role);
    }

    [Fact]
    public async Task Banning_an_account_by_name_ends_its_sessions()
    {
        var player = await service.NewPlayerAsync("banme");

        var (exit, output, _) = await OperatorCommand.RunAsync(service, "ban", "--name", "banme", "--reason", "toxic chat");

        Assert.Equal(0, exit);
        Assert.Contains("sessions have ended", output, StringComparison.Ordinal);
        Assert.Equal("Your session has ended, please sign in again.", await service.AddPlayTimeAsync(player, 1));
    }

    [Fact]
    public async Task Address_bans_are_listed_and_lifted()
    {
        await OperatorCommand.RunAsync(service, "ban", "--address", "192.0.2.44", "--reason", "botting");

        var (_, listed, _) = await OperatorCommand.RunAsync(service, "bans");
        Assert.Contains("address=192.0.2.44", listed, StringComparison.Ordinal);

        await OperatorCommand.RunAsync(service, "unban", "--address", "192.0.2.44");
        Assert.Equal("empty", await service.PostAsync("vx_BanList.php", ("typ", "0")));
    }

    [Theory]
    [InlineData(2, "role", "someone", "overlord")]
    [InlineData(2, "ban", "--reason", "no target")]
    [InlineData(2, "ban", "--name", "a", "--address", "b", "--reason", "both")]
    [InlineData(2, "ban", "--name")]
    [InlineData(2, "reply", "abc", "text")]
    [InlineData(2, "reply", "7")]
    [InlineData(1, "reply", "999", "no such ticket")]
    [InlineData(1, "role", "ghost", "admin")]
    [InlineData(1, "ban", "--name", "ghost", "--reason", "x")]
    [InlineData(1, "unban", "--name", "ghost")]
    public async Task Wrong_commands_explain_themselves_and_change_nothing(int exitCode, params string[] args)
    {
        var (exit, _, errors) = await OperatorCommand.RunAsync(service, args);

        Assert.Equal(exitCode, exit);
        Assert.NotEmpty(errors.Trim());
        Assert.Equal("empty", await service.PostAsync("vx_BanList.php", ("typ", "0")));
    }

    [Fact]
    public async Task Create_db_reports_the_schema_version()
    {
        var (exit, output, _) = await OperatorCommand.RunAsync(service, "create-db");

        Assert.Equal(0, exit);
        Assert.Equal($"Database ready (SQLite), schema version {AccountService.Storage.SchemaMigrator.LatestVersion}.", output.Trim());
    }
}
