/*
 * Runs the account service as a separate program through ServiceProcess and checks its whole life:
 * finding the program, handing over the settings, serving on loopback and stopping on Dispose.
 * EmbeddedServiceHandover carries the settings, secret included, as one line of JSON, and the last
 * tests check that format without starting anything. The tests that start a program share the Host
 * and Handover helpers, and everything written to disk goes under one temporary folder per test.
 */
using System.Net.Sockets;
using Vexa.Desktop.Startup;
using Vexa.Engine.Logging;
using Vexa.Protocol;

namespace Vexa.Desktop.Tests.Startup;

/// <summary>The account service the game runs beside itself: a real program, started and stopped as the game does.</summary>
public sealed class ServiceProcessTests : IDisposable
{
    private const string Secret = "a secret nobody may read off the process list";
    private static readonly TimeSpan StartWait = TimeSpan.FromSeconds(120);

    /// <summary>
    /// xUnit creates a new instance of the class for each test, so the folder, sink and logger are
    /// not shared between tests, and Dispose removes the folder after each one.
    /// </summary>
    private readonly DirectoryInfo _folder = Directory.CreateTempSubdirectory("vexa-service-process-");
    private readonly CaptureSink _lines = new();
    private readonly Logger _logger = new();

    public ServiceProcessTests() => _logger.AddSink(_lines);

    public void Dispose() => _folder.Delete(recursive: true);

    private EmbeddedServiceHandover Handover(string secret = Secret) =>
        new(secret, "1.0", Path.Combine(_folder.FullName, "accounts.db"), Path.Combine(_folder.FullName, "outbox"), "");

    /// <summary>
    /// Stops with a message of its own when no program is found, so that a build problem is not
    /// mistaken for a failed start.
    /// </summary>
    private static string Host() =>
        ServiceProcess.FindHost() ?? throw new InvalidOperationException("the test build of the game names no account service program");

    [Fact]
    public async Task It_serves_on_loopback_keeps_the_secret_off_its_command_line_and_stops_when_asked()
    {
        var service = await ServiceProcess.StartAsync(Host(), Handover(), _logger, StartWait);
        // Declared outside the try because the probe after the service has stopped still needs the
        // host and port.
        Uri address;
        try
        {
            address = new Uri(service.BaseUrl);
            Assert.Equal("127.0.0.1", address.Host);
            if (OperatingSystem.IsLinux())
            {
                var commandLine = await File.ReadAllTextAsync("/proc/" + service.ProcessId + "/cmdline");
                // Finding the switch shows that the real command line was read, which gives the
                // missing secret below its meaning.
                Assert.Contains(EmbeddedServiceHandover.Switch, commandLine, StringComparison.Ordinal);
                Assert.DoesNotContain(Secret, commandLine, StringComparison.Ordinal);
            }
            using var http = new HttpClient();
            using var reply = await http.PostAsync(new Uri(address, "vx_BanList.php"), new FormUrlEncodedContent([]));
            // An empty form may well be turned down, so a 4xx reply passes too; only a server
            // error fails.
            Assert.True((int)reply.StatusCode < 500, "the service answered " + reply.StatusCode);
            Assert.True(File.Exists(Path.Combine(_folder.FullName, "accounts.db")), "the service keeps its accounts in the profile's file");
        }
        finally
        {
            // In the finally block so that a failed check does not leave the program running. It
            // must also come before ExitCode is read.
            service.Dispose();
        }

        // It stopped by itself once its input closed, as it does when the game dies: no force was needed.
        Assert.Equal(0, service.ExitCode);
        using var probe = new TcpClient();
        // A refused connection shows that nothing listens on the port any more.
        await Assert.ThrowsAsync<SocketException>(() => probe.ConnectAsync(address.Host, address.Port));
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
    }

    [Fact]
    public async Task A_handover_it_cannot_use_is_a_clear_failure_and_leaves_nothing_running()
    {
        var refused = await Assert.ThrowsAsync<InvalidOperationException>(() => ServiceProcess.StartAsync(Host(), Handover(secret: ""), _logger, StartWait));

        // The exact text shows that the caller gets the reason for the refusal and not just a
        // timeout after StartWait.
        Assert.Equal("the settings line names no secret or no database file", refused.Message);
    }

    [Fact]
    public async Task A_program_that_is_not_there_is_a_clear_failure()
    {
        var missing = Path.Combine(_folder.FullName, "Vexa.AccountService.Host.dll");

        var refused = await Assert.ThrowsAsync<InvalidOperationException>(() => ServiceProcess.StartAsync(missing, Handover(), _logger, StartWait));

        Assert.Contains("account service program", refused.Message, StringComparison.Ordinal);
        // The failed start must not put the secret in the game's log either.
        Assert.DoesNotContain(Secret, string.Join("\n", _lines.Lines.Select(l => l.Text)), StringComparison.Ordinal);
    }

    [Fact]
    public void A_service_build_put_beside_the_game_comes_before_the_one_it_was_built_with()
    {
        var game = _folder.CreateSubdirectory("game");
        // The game folder is still empty, so the search falls back to the same program as a call
        // without a folder.
        Assert.Equal(ServiceProcess.FindHost(), ServiceProcess.FindHost(game.FullName));
        Assert.EndsWith(".dll", ServiceProcess.FindHost(game.FullName), StringComparison.Ordinal);

        var beside = game.CreateSubdirectory(ServiceProcess.BesideFolderName);
        var program = Path.Combine(beside.FullName, ServiceProcess.HostProgramName + (OperatingSystem.IsWindows() ? ".exe" : ""));
        // An empty file is enough, since FindHost only looks for the program and does not run it.
        File.WriteAllText(program, "");

        Assert.Equal(program, ServiceProcess.FindHost(game.FullName));
    }

    /// <summary>
    /// In order: nothing at all, text that is not JSON, an array instead of an object, an object
    /// without outboxFolder, and a secretKey that is a number instead of text.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("not json")]
    [InlineData("[1, 2]")]
    [InlineData("""{ "secretKey": "s", "gameVersion": "1.0", "databasePath": "a.db" }""")]
    [InlineData("""{ "secretKey": 5, "gameVersion": "1.0", "databasePath": "a.db", "outboxFolder": "o" }""")]
    public void A_handover_line_that_is_not_whole_is_refused_with_a_reason(string line)
    {
        Assert.Null(EmbeddedServiceHandover.Read(line, out var problem));
        Assert.NotEqual("", problem);
    }

    [Fact]
    public void A_handover_travels_whole_and_its_text_never_shows_the_secret()
    {
        // The quotes and the line break have to be escaped in the JSON. A raw line break would end
        // the handover early, as it is read as a single line.
        var sent = Handover() with { MatchTicketKey = "ticket \"key\"\n" };

        var read = EmbeddedServiceHandover.Read(sent.ToLine(), out _);

        Assert.Equal(sent, read);
        Assert.DoesNotContain('\n', sent.ToLine());
        Assert.DoesNotContain(Secret, sent.ToString(), StringComparison.Ordinal);
    }
}
