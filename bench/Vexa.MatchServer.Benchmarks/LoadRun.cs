/*
 * Creates P-256 key pairs and drives a crowd of match clients against a server on the same
 * machine. Run signs a ticket for each client with the private key from the key file, connects
 * them, then polls and steps them in turn on one thread until the time is up. The server under
 * test needs the public half that MakeKeys prints for the same key, or the signatures will not
 * match. Run returns 0 when all clients are still playing at the end, 1 when some are not, and 2
 * for bad arguments.
 */
using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;
using Vexa.Game.Match.Online;
using Vexa.Match.Simulation;
using Vexa.Match.Wire;
using Vexa.Protocol;

namespace Vexa.MatchServer.Benchmarks;

/// <summary>
/// Headless clients against a match server on loopback, for the load run: each joins with a
/// ticket signed by the key file, then walks, turns and shoots at 60 steps a second for the
/// given time. Bounded in clients and seconds.
/// </summary>
internal static class LoadRun
{
    public const int MaxClients = 512;
    public const int MaxSeconds = 600;

    /// <summary>"keys FILE": writes a new private key to FILE and prints the public half.</summary>
    public static int MakeKeys(string path)
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        File.WriteAllText(path, Convert.ToBase64String(key.ExportPkcs8PrivateKey()));
        Console.WriteLine(Convert.ToBase64String(key.ExportSubjectPublicKeyInfo()));
        return 0;
    }

    /// <summary>"load PORT CLIENTS SECONDS KEYFILE [AUDIENCE]".</summary>
    public static int Run(IReadOnlyList<string> args)
    {
        // The count is tested first, so the indexes after it stay in range.
        if (args.Count < 4
            || !int.TryParse(args[0], CultureInfo.InvariantCulture, out var port)
            || !int.TryParse(args[1], CultureInfo.InvariantCulture, out var count) || count is < 1 or > MaxClients
            || !int.TryParse(args[2], CultureInfo.InvariantCulture, out var seconds) || seconds is < 1 or > MaxSeconds)
        {
            Console.Error.WriteLine($"load PORT CLIENTS(1-{MaxClients}) SECONDS(1-{MaxSeconds}) KEYFILE [AUDIENCE]");
            return 2;
        }
        using var key = ECDsa.Create();
        key.ImportPkcs8PrivateKey(Convert.FromBase64String(File.ReadAllText(args[3]).Trim()), out _);
        var audience = args.Count > 4 ? args[4] : "vexa-match";
        var clients = new List<OnlineMatchClient>();
        try
        {
            for (var i = 0; i < count; i++)
            {
                var client = new OnlineMatchClient();
                // Listed before Connect, so the finally block also disposes a client whose Connect
                // throws.
                clients.Add(client);
                // Made just before connecting, so a late client in a long list still has its full
                // two minutes.
                var ticket = new MatchTicket(i + 1, "Load" + (i + 1).ToString(CultureInfo.InvariantCulture), DateTimeOffset.UtcNow.AddMinutes(2), audience);
                client.Connect("127.0.0.1", port, ticket.Sign(key));
            }
            var clock = Stopwatch.StartNew();
            var step = 0;
            var end = TimeSpan.FromSeconds(seconds);
            var stepTime = TimeSpan.FromSeconds(1.0 / MatchSimulation.StepsPerSecond);
            var next = TimeSpan.Zero;
            while (clock.Elapsed < end)
            {
                // The due time moves by a fixed step, not from the current time, so after a slow
                // pass the loop runs without sleeping until it has caught up.
                next += stepTime;
                while (clock.Elapsed < next)
                    Thread.Sleep(1);
                foreach (var c in clients)
                {
                    // Polling first lets the step build on what has just arrived.
                    c.Poll();
                    c.Step(LoadInput.For(c.FighterId, step));
                }
                step++;
            }
            var playing = clients.Count(c => c.State == OnlineMatchState.Playing);
            // Divides by the seconds asked for, not those elapsed: 6,144,000 bytes over 10 clients
            // and 60 s is 10,240 B/s, printed as 10.00 KB/s.
            var down = clients.Sum(c => c.BytesIn) / (double)count / seconds;
            var up = clients.Sum(c => c.BytesOut) / (double)count / seconds;
            var matches = clients.Where(c => c.Welcome is not null).Select(c => c.Welcome!.MatchId).Distinct().Count();
            // DefaultIfEmpty gives 0 when nobody is playing, where Average alone would throw.
            var loss = clients.Where(c => c.State == OnlineMatchState.Playing).Select(c => c.PacketLossPercent).DefaultIfEmpty(0f).Average();
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"clients {count}, playing at the end {playing}, matches {matches}, down {down / 1024:F2} KB/s and up {up / 1024:F2} KB/s per client, snapshot loss {loss:F1} %, client steps late {(clock.Elapsed - end).TotalMilliseconds:F0} ms"));
            foreach (var lost in clients.Where(c => c.State == OnlineMatchState.Lost).Select(c => c.Message).Distinct())
                Console.WriteLine("lost: " + lost);
            return playing == count ? 0 : 1;
        }
        finally
        {
            foreach (var c in clients)
            {
                c.Disconnect();
                c.Dispose();
            }
        }
    }
}
