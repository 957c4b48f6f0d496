/*
 * Runs operator commands against the database of a running service and then checks the outcome
 * through that service's own endpoints. What a command writes must therefore take effect without a
 * restart. LoopbackServiceTest supplies Service, and OperatorCommand.RunAsync returns the exit
 * code with the captured output and errors. Exit code 0 means done, 1 a well-formed command that
 * was refused or found no target, and 2 arguments that can't be used.
 */
using Vexa.AccountService.Tests.Support;

namespace Vexa.AccountService.Tests.Operations;

public sealed class OperatorCliTests : LoopbackServiceTest
{
    /// <summary>
    /// The command takes a word, but the sign-in line carries a number: admin is 1, moderator 2,
    /// user 0.
    /// </summary>
    [Theory]
    [InlineData("admin", 1)]
    [InlineData("moderator", 2)]
    [InlineData("user", 0)]
    public async Task A_role_set_by_the_cli_shows_in_the_sign_in_line(string role, int status)
    {
        await Service.NewPlayerAsync("staffer");

        var (exit, _, _) = await OperatorCommand.RunAsync(Service, "role", "staffer", role);

        Assert.Equal(0, exit);
        // The sign-in has to follow the command, since the role is read from the new sign-in line.
        Assert.Equal(status, (await Service.SignInAsync("staffer", "secret1")).Role);
    }

    [Fact]
    public async Task Banning_an_account_by_name_ends_its_sessions()
    {
        // The session is opened before the ban, so the last step uses a token that was valid until
        // then.
        var player = await Service.NewPlayerAsync("banme");

        var (exit, output, _) = await OperatorCommand.RunAsync(Service, "ban", "--name", "banme", "--reason", "toxic chat");

        Assert.Equal(0, exit);
        Assert.Contains("sessions have ended", output, StringComparison.Ordinal);
        Assert.Equal("Your session has ended, please sign in again.", await Service.AddPlayTimeAsync(player, 1));
    }

    [Fact]
    public async Task Address_bans_are_listed_and_lifted()
    {
        await OperatorCommand.RunAsync(Service, "ban", "--address", "192.0.2.44", "--reason", "botting");

        // The listing between ban and unban proves that the ban was really stored; without it the
        // final "empty" would also pass if nothing had ever been banned.
        var (_, listed, _) = await OperatorCommand.RunAsync(Service, "bans");
        Assert.Contains("address=192.0.2.44", listed, StringComparison.Ordinal);

        await OperatorCommand.RunAsync(Service, "unban", "--address", "192.0.2.44");
        Assert.Equal("empty", await Service.PostAsync("vx_BanList.php", ("typ", "0")));
    }

    /// <summary>
    /// The number is the expected exit code. "reply abc text" gives 2 because abc is no ticket
    /// number, while "reply 999 ..." gives 1 because the number is fine but no such ticket exists.
    /// A ban needs exactly one target, so naming none and naming both each give 2.
    /// </summary>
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
    [InlineData(2, "hash-rate", "--seconds", "abc")]
    [InlineData(2, "ban", "--address", "", "--reason", "blank address")]
    [InlineData(2, "ban", "--address", "not-an-address", "--reason", "typo")]
    [InlineData(2, "hash-rate", "--seconds", "-1")]
    public async Task Wrong_commands_explain_themselves_and_change_nothing(int exitCode, params string[] args)
    {
        var (exit, _, errors) = await OperatorCommand.RunAsync(Service, args);

        Assert.Equal(exitCode, exit);
        Assert.NotEmpty(errors.Trim());
        // The ban list must still be empty, which matters most for the ban cases: a rejected
        // command may not leave a ban behind.
        Assert.Equal("empty", await Service.PostAsync("vx_BanList.php", ("typ", "0")));
    }

    [Fact]
    public async Task A_ban_reason_longer_than_the_services_own_limit_is_refused_and_bans_nobody()
    {
        await Service.NewPlayerAsync("chatty");
        // One character over the limit is the shortest reason that must be refused. Taking the
        // limit from BanApi keeps the test right when it changes.
        var reason = new string('x', AccountService.Endpoints.BanApi.MaxReasonLength + 1);

        var (exit, _, errors) = await OperatorCommand.RunAsync(Service, "ban", "--name", "chatty", "--reason", reason);

        Assert.Equal(1, exit);
        Assert.Contains("The reason is longer than", errors, StringComparison.Ordinal);
        Assert.Equal("empty", await Service.PostAsync("vx_BanList.php", ("typ", "0")));
        // With typ 0 the script lists the bans, with typ 1 it answers for one name; both must show
        // no ban.
        Assert.Equal("no", await Service.PostAsync("vx_BanList.php", ("typ", "1"), ("name", "chatty")));
    }

    [Fact]
    public async Task Hash_rate_reports_hashes_per_second_for_the_load_figures()
    {
        var (exit, output, _) = await OperatorCommand.RunAsync(Service, "hash-rate", "--seconds", "0.1");

        Assert.Equal(0, exit);
        // The anchors allow just this one line: a rate with two decimals, exactly 210000
        // iterations, then whole numbers for cores and concurrency.
        Assert.Matches(@"^hashes_per_second_per_core=\d+\.\d\d iterations=210000 cores=\d+ concurrency=\d+$", output.Trim());
    }

    [Fact]
    public async Task Create_db_reports_the_schema_version()
    {
        // The running service already uses this database, so create-db has to succeed on one that
        // exists.
        var (exit, output, _) = await OperatorCommand.RunAsync(Service, "create-db");

        Assert.Equal(0, exit);
        // The version comes from SchemaMigrator, so a new migration needs no change here.
        Assert.Equal($"Database ready (SQLite), schema version {AccountService.Storage.SchemaMigrator.LatestVersion}.", output.Trim());
    }
}
