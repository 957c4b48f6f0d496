/*
 * Takes the database away in different ways and checks what players are told: a stopped PostgreSQL
 * server, a moved SQLite file, a server that can't be reached at start-up and a dropped table. The
 * two outage tests share their steps: one helper sends requests while the database is down, the
 * other proves afterwards that none of them left a trace. The figures in the two helpers belong
 * together and have to be changed together.
 */
using Microsoft.Data.Sqlite;
using Vexa.AccountService.Protocol;
using Vexa.AccountService.Tests.Support;

namespace Vexa.AccountService.Tests.Operations;

/// <summary>The database goes away under a running service and comes back; the service is never restarted.</summary>
public sealed class DatabaseOutageTests
{
    private const string Unavailable = "The account database is not reachable right now, please try again in a moment.";

    /// <summary>
    /// The test stops the whole server, so it creates a cluster for itself; other tests on the same
    /// one would fail with it.
    /// </summary>
    [OwnPostgresClusterFact]
    public async Task A_stopped_postgres_server_gets_plain_refusals_and_the_service_recovers_when_it_is_back()
    {
        await using var cluster = await PostgresCluster.CreateAsync();
        await using var service = await TestService.StartAsync(o =>
        {
            // Rate limiting is on, but 100 sign-ins are far more than this test makes, so the
            // limiter's own refusal can't take the place of the expected text.
            o.RateLimits.Enabled = true;
            o.RateLimits.SignInsPerWindow = 100;
        }, cluster.ConnectionString);
        var player = await service.NewPlayerAsync("steady");

        await cluster.StopAsync();
        await AssertRefusedWhileDownAsync(service, player);

        await cluster.StartAsync();
        await AssertServedAgainAsync(service, player);
    }

    [Fact]
    public async Task A_sqlite_file_that_goes_missing_is_refused_not_recreated_and_is_used_again_when_back()
    {
        using var folder = new TempFolder();
        var data = Directory.CreateDirectory(folder.File("data")).FullName;
        var away = Directory.CreateDirectory(folder.File("away")).FullName;
        // Only the files are moved later and the data folder stays. SQLite could therefore create
        // a new file there, which is what the check after the refusals looks for.
        await using var service = await TestService.StartAsync(connectionString: $"Data Source={Path.Combine(data, "accounts.db")}", reuse: folder);
        var player = await service.NewPlayerAsync("steady");

        // Idle pooled connections keep the old file open; a real outage (a lost mount, a moved disk)
        // would reach the service when it next opens the file, as it does after this.
        SqliteConnection.ClearAllPools();
        MoveDatabaseFiles(data, away);
        await AssertRefusedWhileDownAsync(service, player);
        Assert.False(File.Exists(Path.Combine(data, "accounts.db")), "an empty database was made in place of the missing one");

        MoveDatabaseFiles(away, data);
        await AssertServedAgainAsync(service, player);
    }

    [Fact]
    public async Task A_service_started_while_the_database_is_down_says_so_in_one_line_and_stops()
    {
        using var folder = new TempFolder();
        // Nothing is expected to listen on a port that was just found free, so the connection
        // fails at once or within the 5 second timeout.
        var port = LoopbackPort.Free();

        var failed = await Assert.ThrowsAsync<InvalidOperationException>(() =>
            ServiceProcess.StartAsync(folder.Path, $"Host=127.0.0.1;Port={port};Username=vexa;Password=never-shown;Database=accounts;Timeout=5"));

        Assert.Contains("The account database (PostgreSQL) can't be reached", failed.Message, StringComparison.Ordinal);
        // The password in the connection string is a word that occurs nowhere else, so finding it
        // in the message would mean that the connection string leaked. The next check looks for
        // the start of a .NET stack trace line.
        Assert.DoesNotContain("never-shown", failed.Message, StringComparison.Ordinal);
        Assert.DoesNotContain("   at ", failed.Message, StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_damaged_database_is_answered_with_a_logged_server_fault_that_is_no_success_and_the_service_stays_up()
    {
        var log = new CapturedLog();
        await using var service = await TestService.StartAsync(log: log);
        await service.NewPlayerAsync("steady");

        // A table lost to a bad restore: not an outage the player can wait out, and not a success either.
        await using (var connection = new SqliteConnection(service.ConnectionString))
        {
            // The table is dropped over a separate connection while the service runs, so the
            // service first learns of it at the sign-in below, which has to store a session.
            await connection.OpenAsync();
            await using var drop = connection.CreateCommand();
            drop.CommandText = "DROP TABLE sessions";
            await drop.ExecuteNonQueryAsync();
        }

        using var content = new FormUrlEncodedContent([new("name", "steady"), new("password", "secret1")]);
        using var response = await service.Client.PostAsync("vx_Login.php", content);
        var body = await response.Content.ReadAsStringAsync();

        Assert.Equal(System.Net.HttpStatusCode.InternalServerError, response.StatusCode);
        Assert.Equal("Something went wrong on the server, please try again later.", body);
        Assert.False(Markers.AnyIn(body), body);
        // Exactly one error line may be logged for the request. It has to name the script and the
        // missing table, so that an operator can find the cause, but not the password that was
        // posted.
        var line = Assert.Single(log.Lines, l => l.StartsWith("Error Vexa.AccountService:", StringComparison.Ordinal));
        Assert.Contains("vx_Login.php", line, StringComparison.Ordinal);
        Assert.Contains("sessions", line, StringComparison.Ordinal);
        Assert.DoesNotContain("secret1", line, StringComparison.Ordinal);
        Assert.Equal("pong", await service.GetAsync("ping"));
        Assert.NotEmpty(await service.PostAsync("vx_Ranking.php", ("top", "10")));
    }

    /// <summary>
    /// All the replies are collected before any is checked. The requests cover reading and writing,
    /// and each must get the same text, while ping, which is expected to work without the database,
    /// still answers.
    /// </summary>
    private static async Task AssertRefusedWhileDownAsync(TestService service, SignedInPlayer player)
    {
        var replies = new[]
        {
            await service.SignInRawAsync("steady", "secret1"),
            await service.SaveStatisticsAsync(player, 9, 9, 99),
            await service.AddPlayTimeAsync(player, 60),
            await service.PostAsync("vx_Ranking.php", ("top", "10")),
            await service.RegisterAsync("newcomer", "Newcomer", "secret1"),
        };

        Assert.All(replies, reply =>
        {
            Assert.Equal(Unavailable, reply);
            Assert.False(Markers.AnyIn(reply), reply);
        });
        Assert.Equal("pong", await service.GetAsync("ping"));
    }

    /// <summary>
    /// The player's token is from before the outage and must still be good. The save is 4, 2 and
    /// 50, and a play time of 0 shows that the refused 60 seconds were not kept and applied later.
    /// The name "newcomer" must be free, so the refused registration left no account behind.
    /// </summary>
    private static async Task AssertServedAgainAsync(TestService service, SignedInPlayer player)
    {
        Assert.Equal("success", await service.SaveStatisticsAsync(player, 4, 2, 50));
        var again = await service.SignInAsync("steady", "secret1");
        Assert.Equal((4, 2, 50, 0), (again.Kills, again.Deaths, again.Score, again.PlayTime));
        Assert.Equal("success", await service.RegisterAsync("newcomer", "Newcomer", "secret1"));
    }

    private static void MoveDatabaseFiles(string from, string to)
    {
        // The pattern also takes SQLite's side files, such as accounts.db-wal, which can hold
        // committed data not yet in the main file. File.Move throws if the target exists, so
        // moving back also fails if a new file was made meanwhile.
        foreach (var file in Directory.GetFiles(from, "accounts.db*"))
        {
            File.Move(file, Path.Combine(to, Path.GetFileName(file)));
        }
    }
}
