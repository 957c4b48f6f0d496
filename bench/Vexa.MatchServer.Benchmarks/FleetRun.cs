/*
 * Drives a crowd of simulated players against a loopback account service and the match servers it
 * names, then prints join times and counts and returns an exit code. Run signs the accounts up in
 * parallel, then plays them all from one loop at the simulation's step rate: due searches are
 * posted, finished replies become clients, and each client is polled and stepped. The state of
 * each player lives in its Player object, which the loop changes and the closing summary reads.
 * Totals signs in again under the same names, so it needs accounts that an earlier Run has
 * registered.
 */
using System.Diagnostics;
using System.Globalization;
using Vexa.Game.Account;
using Vexa.Game.Match.Online;
using Vexa.Match.Simulation;
using Vexa.Match.Wire;
using Vexa.Protocol;

namespace Vexa.MatchServer.Benchmarks;

/// <summary>
/// The players of the fleet run: each registers and signs in at the account service, asks it for a
/// match, joins the server and match it names, and plays until the match is over. Then the accounts'
/// totals are read back for the script to compare with what the servers reported. Loopback only;
/// bounded in players and seconds.
/// </summary>
internal static class FleetRun
{
    public const int MaxPlayers = 256;
    public const int MaxSeconds = 300;

    /// <summary>
    /// A player waits with Client null until NextSearchAt, has one search pending, then holds a
    /// Client; a refusal before play sends it back to waiting, and Done ends the cycle. SignUp
    /// fills in Nick, Token and Id before the loop starts.
    /// </summary>
    private sealed class Player(int index)
    {
        public string Name { get; } = "fleet" + index.ToString(CultureInfo.InvariantCulture);
        /// <summary>
        /// Searches are sent and signed with this name, as read back at sign-in, while registering
        /// and signing in use Name.
        /// </summary>
        public string Nick { get; set; } = "";
        public string Token { get; set; } = "";
        public int Id { get; set; }
        public OnlineMatchClient? Client { get; set; }
        /// <summary>
        /// Written as host:port from the latest successful search and kept after a refusal, so the
        /// summary can tell servers apart and compare them with the killed one.
        /// </summary>
        public string Server { get; set; } = "";
        /// <summary>
        /// A Stopwatch timestamp set at the first search only, unlike NextSearchAt, which is in
        /// milliseconds on the run's own clock.
        /// </summary>
        public long SearchedAt { get; set; }
        /// <summary>
        /// Stays -1 until the client is first seen playing, so a negative value also means "never
        /// joined" in the retry test and the summary.
        /// </summary>
        public double JoinMs { get; set; } = -1;
        /// <summary>
        /// Set when the match is over, when the connection is lost with no retry left to it, or
        /// when the twentieth search finds nothing; the loop ends early once it holds for all
        /// players.
        /// </summary>
        public bool Done { get; set; }
        public int Searches { get; set; }
        public int Refusals { get; set; }
        public long NextSearchAt { get; set; }

        /// <summary>1: arrived before the kill; 2: searched only after it.</summary>
        public int Wave { get; set; } = 1;

        /// <summary>Searches answered with the killed server, after it was killed.</summary>
        public int SentToDead { get; set; }

        /// <summary>Was playing on the killed server when it went.</summary>
        public bool LostWithServer { get; set; }
    }

    /// <summary>"fleet SERVICE-URL SECRET PLAYERS SECONDS VERSION [KILL-PID KILL-AT-SECONDS KILLED-PORT]": with the
    /// last three, the server of that process (listening on that UDP port) is killed with SIGKILL at that second,
    /// and half the players search only after it.</summary>
    public static int Run(IReadOnlyList<string> args)
    {
        // Nothing is contacted until these checks pass: the service must be on loopback, and the
        // player count and seconds within their limits. Bad arguments return 2, which keeps them
        // apart from a run that failed with 1.
        if (args.Count < 5 || !Uri.TryCreate(args[0], UriKind.Absolute, out var service) || !service.IsLoopback
            || !int.TryParse(args[2], CultureInfo.InvariantCulture, out var count) || count is < 1 or > MaxPlayers
            || !int.TryParse(args[3], CultureInfo.InvariantCulture, out var seconds) || seconds is < 1 or > MaxSeconds)
        {
            Console.Error.WriteLine($"fleet SERVICE-URL(loopback) SECRET PLAYERS(1-{MaxPlayers}) SECONDS(1-{MaxSeconds}) VERSION");
            return 2;
        }
        var secret = args[1];
        var version = args[4];
        var killPid = 0;
        // A value above zero is the sign, all through the method, that a kill was asked for; valid
        // kill times start at one second, so -1 cannot be mistaken for one.
        var killAtMs = -1L;
        var deadPort = -1;
        // The kill needs all three extra arguments; with fewer than eight in all they are not
        // read. Process ids 0 and 1 are refused, and the kill must come before the run's last
        // second so that the loop can still reach it.
        if (args.Count >= 8 && (!int.TryParse(args[5], CultureInfo.InvariantCulture, out killPid) || killPid <= 1
            || !int.TryParse(args[6], CultureInfo.InvariantCulture, out var killAt) || killAt < 1 || killAt >= seconds
            || !int.TryParse(args[7], CultureInfo.InvariantCulture, out deadPort)))
        {
            Console.Error.WriteLine("KILL-PID must be a process id, KILL-AT-SECONDS 1 to SECONDS-1, KILLED-PORT its UDP port");
            return 2;
        }
        else if (args.Count >= 8)
        {
            // Parsed a second time because the compiler cannot prove killAt assigned on this
            // branch; the check above has already shown that the text is a valid number.
            killAtMs = int.Parse(args[6], CultureInfo.InvariantCulture) * 1000L;
        }
        var killed = false;
        // The base address must end in exactly one slash: without it, a relative script name would
        // replace the last segment of the service's path instead of being added to it.
        using var http = new HttpClient { BaseAddress = new Uri(service.ToString().TrimEnd('/') + "/"), Timeout = TimeSpan.FromSeconds(20) };
        var players = Enumerable.Range(1, count).Select(i => new Player(i)).ToList();
        // Blocks until all accounts exist, eight at a time, so sign-up time is not part of the
        // measured run. A failed sign-up throws out of here before any search is made.
        Parallel.ForEach(players, new ParallelOptions { MaxDegreeOfParallelism = 8 }, p => SignUp(http, secret, p));

        var clock = Stopwatch.StartNew();
        var end = TimeSpan.FromSeconds(seconds);
        var stepTime = TimeSpan.FromSeconds(1.0 / MatchSimulation.StepsPerSecond);
        var next = TimeSpan.Zero;
        var step = 0;
        var pending = new List<(Player Player, Task<string> Reply)>();
        var refusals = new HashSet<string>(StringComparer.Ordinal);
        // Players arrive over the first seconds, not all in one instant, as they would from their lobbies.
        var arrivalMs = Math.Max(1, 4000 / count);
        // With 256 players the gap is 4000 / 256 = 15 ms, so the last one searches at 255 * 15 =
        // 3825 ms.
        for (var i = 0; i < players.Count; i++)
            players[i].NextSearchAt = i * arrivalMs;
        if (killAtMs > 0)
        {
            // Half before the kill, half from a second after it, each half over four seconds.
            var half = count / 2;
            // For 10 players and a kill at 10 s, half is 5 and the gap 800 ms: players 0 to 4
            // search at 0 to 3200 ms, players 5 to 9 at 11000 to 14200 ms. An odd player out goes
            // to the first wave, and the inner Max avoids dividing by zero when there is a single
            // player.
            var waveMs = Math.Max(1, 4000 / Math.Max(1, half));
            for (var i = 0; i < players.Count; i++)
            {
                var second = i >= count - half;
                players[i].Wave = second ? 2 : 1;
                players[i].NextSearchAt = second ? killAtMs + 1000 + ((i - (count - half)) * waveMs) : i * Math.Max(1, 4000 / Math.Max(1, count - half));
            }
        }
        try
        {
            while (clock.Elapsed < end && !players.TrueForAll(p => p.Done))
            {
                // The due time advances by a fixed amount rather than from the present, so after a
                // slow pass the following steps run without sleeping until the loop has caught up.
                next += stepTime;
                while (clock.Elapsed < next)
                    Thread.Sleep(1);
                var now = clock.ElapsedMilliseconds;
                if (killAtMs > 0 && !killed && now >= killAtMs)
                {
                    // Set before the attempt so that it is made once, even when the process turns
                    // out to be gone.
                    killed = true;
                    try
                    {
                        // Process.Kill is SIGKILL here: no drain, no last beat, no report.
                        using var doomed = Process.GetProcessById(killPid);
                        doomed.Kill();
                        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"killed the server on UDP port {deadPort} (process {killPid}) with SIGKILL at {now / 1000.0:F1} s"));
                    }
                    catch (ArgumentException)
                    {
                        Console.WriteLine("the server to kill had already stopped");
                    }
                }
                // The test against pending keeps a player to one search in flight, since its
                // Client stays null until the reply has been handled.
                foreach (var p in players.Where(p => p.Client is null && !p.Done && p.NextSearchAt <= now && !pending.Exists(x => x.Player == p)))
                {
                    // Retries keep the first timestamp, so the time to join includes the waits and
                    // refusals in between.
                    p.SearchedAt = p.Searches == 0 ? Stopwatch.GetTimestamp() : p.SearchedAt;
                    p.Searches++;
                    pending.Add((p, Post(http, "vx_FindMatch.php", ("name", p.Nick), ("version", version), ("hash", vx_DataBaseUtils.Sign(p.Nick, secret)), ("token", p.Token))));
                }
                // Walks backwards so that RemoveAt does not shift entries still to be visited.
                for (var i = pending.Count - 1; i >= 0; i--)
                {
                    var (p, reply) = pending[i];
                    if (!reply.IsCompleted)
                        continue;
                    pending.RemoveAt(i);
                    // A request that failed or timed out is treated like a reply without a match.
                    // The task has already completed here, so GetResult does not hold up the loop.
                    var found = reply.IsCompletedSuccessfully ? FindMatchForms.Read(reply.GetAwaiter().GetResult(), out _) : null;
                    if (found is null)
                    {
                        // No room yet (the beats lag the joins): ask again in a second, a few times.
                        p.NextSearchAt = now + 1000;
                        p.Done = p.Searches >= 20;
                        continue;
                    }
                    p.Server = found.Host + ":" + found.Port.ToString(CultureInfo.InvariantCulture);
                    if (killed && found.Port == deadPort)
                        p.SentToDead++;
                    p.Client = new OnlineMatchClient();
                    p.Client.Connect(found.Host, found.Port, found.Ticket, p.Id, found.MatchId);
                }
                foreach (var p in players)
                {
                    if (p.Client is not { } c || p.Done)
                        continue;
                    c.Poll();
                    // Taken once, at the first poll that sees the client playing, so it is only as
                    // fine as the loop's step.
                    if (p.JoinMs < 0 && c.State == OnlineMatchState.Playing)
                        p.JoinMs = Stopwatch.GetElapsedTime(p.SearchedAt).TotalMilliseconds;
                    // Only a loss before play is retried; from the twentieth search on, it falls
                    // through to the next test and finishes the player.
                    if (c.State == OnlineMatchState.Lost && p.JoinMs < 0 && p.Searches < 20)
                    {
                        // Refused before playing (the server filled up since its last beat): search again, as the lobby lets a player.
                        p.Refusals++;
                        refusals.Add(c.Message);
                        c.Dispose();
                        p.Client = null;
                        p.NextSearchAt = now + 200;
                        continue;
                    }
                    if (c.State is OnlineMatchState.Over or OnlineMatchState.Lost)
                    {
                        p.LostWithServer = c.State == OnlineMatchState.Lost && killed;
                        // The client is kept rather than disposed here, because the summary reads
                        // its State and Welcome after the loop.
                        p.Done = true;
                        continue;
                    }
                    c.Step(LoadInput.Aimed(c, step));
                }
                step++;
            }
        }
        finally
        {
            // Runs when the loop throws as well, so connections are closed either way. Client is
            // left set for the summary and is null for players who hold no match.
            foreach (var p in players)
            {
                p.Client?.Disconnect();
                p.Client?.Dispose();
            }
        }

        // Sorted ascending because Percentile picks by position.
        var joined = players.Where(p => p.JoinMs >= 0).Select(p => p.JoinMs).Order().ToList();
        var over = players.Count(p => p.Client?.State == OnlineMatchState.Over);
        // Server and match id are joined into one key, so equal ids on two servers count as two
        // matches.
        var matches = players.Where(p => p.Client?.Welcome is not null).Select(p => p.Server + "/" + p.Client!.Welcome!.MatchId.ToString(CultureInfo.InvariantCulture)).Distinct().Count();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"players {count}, joined {joined.Count}, saw the end {over}, matches {matches}, servers {players.Select(p => p.Server).Where(s => s.Length > 0).Distinct().Count()}, searches {players.Sum(p => p.Searches)}, joins refused {players.Sum(p => p.Refusals)}"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"time to join (search to first snapshot) p50 {Percentile(joined, 50):F0} ms p95 {Percentile(joined, 95):F0} ms p99 {Percentile(joined, 99):F0} ms max {Percentile(joined, 100):F0} ms"));
        foreach (var why in refusals)
            Console.WriteLine("a join was refused: " + why);
        // Without a kill, success means that every player got to play; seeing the match end is
        // printed but not required.
        if (killAtMs <= 0)
            return joined.Count == count ? 0 : 1;
        // Must keep the host:port form given to Player.Server, as the two are compared as plain
        // text.
        var dead = "127.0.0.1:" + deadPort.ToString(CultureInfo.InvariantCulture);
        foreach (var wave in new[] { 1, 2 })
        {
            var of = players.Where(p => p.Wave == wave).ToList();
            var times = of.Where(p => p.JoinMs >= 0).Select(p => p.JoinMs).Order().ToList();
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{(wave == 1 ? "before the kill" : "after the kill ")}: players {of.Count}, joined {times.Count}, on the killed server {of.Count(p => p.JoinMs >= 0 && p.Server == dead)}, sent to it after the kill {of.Sum(p => p.SentToDead)} times ({of.Count(p => p.SentToDead > 0)} players), lost with it {of.Count(p => p.LostWithServer)}, searches {of.Sum(p => p.Searches)}; time to join p50 {Percentile(times, 50):F0} ms p95 {Percentile(times, 95):F0} ms p99 {Percentile(times, 99):F0} ms max {Percentile(times, 100):F0} ms"));
        }
        var after = players.Where(p => p.Wave == 2).ToList();
        // With a kill, only the second wave decides the result: each of its players must have
        // joined, and on a server other than the killed one.
        return after.TrueForAll(p => p.JoinMs >= 0 && p.Server != dead) ? 0 : 1;
    }

    /// <summary>"totals SERVICE-URL PLAYERS": the bench accounts' kills, deaths, score and play time, summed.</summary>
    public static int Totals(IReadOnlyList<string> args)
    {
        if (args.Count < 2 || !Uri.TryCreate(args[0], UriKind.Absolute, out var service) || !service.IsLoopback
            || !int.TryParse(args[1], CultureInfo.InvariantCulture, out var count) || count is < 1 or > MaxPlayers)
        {
            Console.Error.WriteLine("totals SERVICE-URL(loopback) PLAYERS");
            return 2;
        }
        using var http = new HttpClient { BaseAddress = new Uri(service.ToString().TrimEnd('/') + "/"), Timeout = TimeSpan.FromSeconds(20) };
        // Held as long because each account's value is an int and their sum could go beyond that
        // range.
        long kills = 0, deaths = 0, score = 0, play = 0;
        // Rebuilds the names from the index, 1 to count as in Run, so the same player count covers
        // the same accounts.
        for (var i = 1; i <= count; i++)
        {
            var f = SignIn(http, new Player(i));
            kills += Number(f, SignInFields.Kills);
            deaths += Number(f, SignInFields.Deaths);
            score += Number(f, SignInFields.Score);
            play += Number(f, SignInFields.PlayTime);
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"accounts: kills {kills} deaths {deaths} score {score} play {play}"));
        return 0;
    }

    /// <summary>
    /// Runs on several threads at once, each with its own player. Registration signs the name
    /// followed by the password, whereas a search signs the nick alone, and any reply but "success"
    /// throws with the reply's text.
    /// </summary>
    private static void SignUp(HttpClient http, string secret, Player p)
    {
        const string password = "fleetpass1";
        var registered = Post(http, "vx_Register.php", ("name", p.Name), ("nick", p.Name + "_n"), ("password", password),
            ("kills", "0"), ("deaths", "0"), ("score", "0"), ("coins", "0"), ("email", "none"), ("multiemail", "0"),
            ("emailVerification", "1"), ("uIP", "127.0.0.1"), ("hash", vx_DataBaseUtils.Sign(p.Name + password, secret))).GetAwaiter().GetResult();
        if (registered != "success")
            throw new InvalidOperationException($"registering {p.Name}: {registered}");
        var fields = SignIn(http, p);
        p.Nick = fields[SignInFields.NickName];
        p.Id = Number(fields, SignInFields.Id);
        p.Token = fields[SignInFields.SessionToken];
    }

    /// <summary>
    /// A reply with too few fields is taken as a refusal and thrown with its text, so callers can
    /// index any SignInFields position. The password must match the one SignUp registers.
    /// </summary>
    private static string[] SignIn(HttpClient http, Player p)
    {
        var reply = Post(http, "vx_Login.php", ("name", p.Name), ("password", "fleetpass1")).GetAwaiter().GetResult();
        var fields = reply.Split('|');
        if (fields.Length < SignInFields.Count)
            throw new InvalidOperationException($"signing in {p.Name}: {reply}");
        return fields;
    }

    /// <summary>
    /// Returns the body whatever the status code, leaving callers to judge the text; trimming keeps
    /// a trailing line break from spoiling the comparison with "success". Connection errors and the
    /// client's timeout surface through the task.
    /// </summary>
    private static async Task<string> Post(HttpClient http, string script, params (string Name, string Value)[] fields)
    {
        using var form = new FormUrlEncodedContent(fields.Select(f => new KeyValuePair<string, string>(f.Name, f.Value)));
        using var reply = await http.PostAsync(script, form);
        return (await reply.Content.ReadAsStringAsync()).Trim();
    }

    /// <summary>
    /// Accepts a leading minus but no spaces or group separators, and throws on anything else
    /// instead of counting it as zero.
    /// </summary>
    private static int Number(string[] fields, int index) => int.Parse(fields[index], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);

    /// <summary>
    /// Nearest-rank percentile of an ascending list: with 10 values, p50 gives ceil(5) - 1 = index
    /// 4 and p95 gives ceil(9.5) - 1 = index 9. An empty list gives 0, and the clamp keeps 0
    /// percent on the first value.
    /// </summary>
    private static double Percentile(List<double> sorted, double percent) =>
        sorted.Count == 0 ? 0 : sorted[(int)Math.Clamp(Math.Ceiling(percent / 100.0 * sorted.Count) - 1, 0, sorted.Count - 1)];
}
