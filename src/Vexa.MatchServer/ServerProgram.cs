/*
 * Runs the match server as a console process and turns what happens into an exit code: 0 for a
 * normal end, 1 for a key file or server that cannot be used, 2 for an unreadable command line.
 * Run either prints a public key or the usage and returns, or writes the options into the settings
 * object, starts the server and steps it on the calling thread until the stop token or the time
 * limit fires. Drain then lets matches finish before the last stats line is written and the server
 * is disposed.
 */
using System.Globalization;
using Vexa.Match;
using Vexa.Protocol;

namespace Vexa.MatchServer;

/// <summary>The headless program: command-line overrides over the operator's settings, the step loop, a clean stop on Ctrl+C.</summary>
public static class ServerProgram
{
    public const string Usage =
        "Vexa.MatchServer [--help] [--port N] [--bind ADDRESS] [--region NAME] [--matches N] [--seconds N] [--stats-every SECONDS] [--drain SECONDS]\n" +
        "Vexa.MatchServer public-key PRIVATE-KEY-FILE   prints the public half of a match ticket key";

    /// <summary>Runs the server with <paramref name="settings"/> (as the host program read them) and the
    /// command line's overrides, writing its lines to <paramref name="log"/>.</summary>
    public static int Run(string[] args, MatchServerSettings settings, MatchLog log, TextWriter output, TextWriter errors, CancellationToken stop)
    {
        ArgumentNullException.ThrowIfNull(args);
        ArgumentNullException.ThrowIfNull(settings);
        ArgumentNullException.ThrowIfNull(log);
        // Handled before the option loop, which would take "public-key" for an unknown option; no
        // settings are needed and no server starts.
        if (args.Length == 2 && args[0] == "public-key")
            return PrintPublicKey(args[1], output, errors);
        double runSeconds = 0;
        double statsEvery = 0;
        if (args.Length == 1 && args[0] is "--help" or "-h")
        {
            output.WriteLine(Usage);
            return 0;
        }
        for (var i = 0; i < args.Length; i++)
        {
            // Options come in pairs of name and value. With "--port 7000 --matches", the first
            // pass reads 7000 and skips past it; the second finds no value, so TryInt fails on
            // null and the run ends with 2.
            var value = i + 1 < args.Length ? args[i + 1] : null;
            // Only the form of a value is checked here; its range is left to Start. "--port 70000"
            // parses, then the settings' own check refuses it and the exit code is 1.
            var ok = args[i] switch
            {
                "--port" => TryInt(value, v => settings.Port = v),
                "--bind" => value is not null && Set(() => settings.BindAddress = value),
                "--region" => value is not null && Set(() => settings.Region = value),
                "--matches" => TryInt(value, v => settings.MaxMatches = v),
                "--seconds" => double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out runSeconds),
                "--stats-every" => double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out statsEvery),
                "--drain" => double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var drain) && Set(() => settings.DrainSeconds = drain),
                _ => false,
            };
            if (!ok)
            {
                errors.WriteLine($"Cannot read the option '{args[i]}'.");
                errors.WriteLine(Usage);
                return 2;
            }
            i++;
        }
        using var server = MatchServer.Start(settings, log: log);
        if (server is null)
            return 1;
        // Taken from the server and not the settings, since port 0 means one is picked while the
        // socket opens.
        output.WriteLine($"listening {server.Port}");
        // With no positive --seconds, this source has no timer and only the caller's token ends
        // the run.
        using var limit = runSeconds > 0 ? new CancellationTokenSource(TimeSpan.FromSeconds(runSeconds)) : new CancellationTokenSource();
        using var both = CancellationTokenSource.CreateLinkedTokenSource(stop, limit.Token);
        // The timer calls back on a pool thread while this thread steps the server, so StatsLine
        // runs beside Step.
        using var stats = statsEvery > 0
            ? new Timer(_ => log.Info(StatsLine(server)), null, TimeSpan.FromSeconds(statsEvery), TimeSpan.FromSeconds(statsEvery))
            : null;
        var fleet = FleetClient.For(server);
        fleet?.Start();
        server.Run(both.Token);
        Drain(server, fleet);
        output.WriteLine(StatsLine(server));
        return 0;
    }

    /// <summary>
    /// The stop: the beats say there is no room and no one new gets in, the running matches play to
    /// their end for up to <see cref="MatchServerSettings.DrainSeconds"/>, what is still running is reported as it stands, and the
    /// reports are given time to reach the service.
    /// </summary>
    private static void Drain(MatchServer server, FleetClient? fleet)
    {
        // Must come before the beat below, so that the beat already tells of the drain.
        server.BeginDrain();
        fleet?.BeatNow();
        if (server.PlayedMatchCount > 0 && server.Settings.DrainSeconds > 0)
        {
            server.Log.Info(string.Create(CultureInfo.InvariantCulture, $"Match server: draining; {server.PlayedMatchCount} matches may play on for {server.Settings.DrainSeconds:F0} s."));
            // A fresh limit, because the token that ended the main loop is already cancelled and
            // Run would return without a step. The loop ends at the limit or when no played match
            // is left, whichever is first.
            using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(server.Settings.DrainSeconds));
            server.Run(limit.Token, () => server.PlayedMatchCount == 0);
        }
        // Comes before the fleet client is stopped, so that these reports can still be sent.
        server.ReportUnfinished();
        fleet?.StopAsync(TimeSpan.FromSeconds(10)).GetAwaiter().GetResult();
    }

    /// <summary>Tick time percentiles and the drop counts, as the load run reads them.</summary>
    public static string StatsLine(MatchServer server)
    {
        ArgumentNullException.ThrowIfNull(server);
        var t = server.TickTimes.Snapshot();
        // The last figure counts the whole process, since the network library has one logger for
        // all its sockets.
        return string.Create(CultureInfo.InvariantCulture,
            $"ticks {t.Count} p50 {t.Percentile(50):F0} us p95 {t.Percentile(95):F0} us p99 {t.Percentile(99):F0} us max {t.Percentile(100):F0} us; matches {server.MatchCount}, players {server.ConnectedCount}; in {server.Counters.BytesIn} B, out {server.Counters.BytesOut} B; {server.Counters}; refused by the network library {NetLibraryLog.SeenInProcess}");
    }

    private static int PrintPublicKey(string path, TextWriter output, TextWriter errors)
    {
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            errors.WriteLine($"Cannot read the key file: {ex.Message}");
            return 1;
        }
        if (MatchTicket.PublicKeyTextOf(text) is not { } publicKey)
        {
            errors.WriteLine("The key file does not hold a P-256 private key (PKCS#8, base64 or PEM).");
            return 1;
        }
        output.WriteLine(publicKey);
        return 0;
    }

    private static bool TryInt(string? text, Action<int> set)
    {
        if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v))
            return false;
        set(v);
        return true;
    }

    /// <summary>
    /// Lets an assignment stand as the last operand of a switch arm's condition, so it runs only
    /// once the value has been read.
    /// </summary>
    private static bool Set(Action set)
    {
        set();
        return true;
    }
}
