/*
 * Simulates one city's players against the lab service, from registration to match result. Run
 * signs the players up, forms parties, then enters a single-threaded loop paced at the
 * simulation's step rate. Each pass takes push events, starts searches that are due, reads
 * finished replies, and polls and steps the match clients; HTTP calls in the loop are tasks that
 * it checks without waiting. Progress is kept on each Player, and the summary lines are worked out
 * from those after the loop. Totals is a separate command that signs the same accounts in and adds
 * up their stored figures.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using Vexa.Game.Account;
using Vexa.Game.Match.Online;
using Vexa.Match;
using Vexa.Match.Simulation;
using Vexa.Match.Wire;
using Vexa.Protocol;

namespace Vexa.Lab;

/// <summary>
/// One city's headless players: each registers and signs in through the lab's load balancer, asks
/// for a match, joins the server the answer names, plays it to its end and reads its result. A
/// player whose match is cut off (its server went down) searches again, as a player in the lobby
/// would. Prints one line for the city for the lab script to put in its table.
/// </summary>
internal static class CityPlayers
{
    public const int MaxPlayers = 256;
    /// <summary>
    /// A player that fails on its last allowed search is marked done, which lets the loop end
    /// before its time limit.
    /// </summary>
    public const int MaxSearches = 40;
    private const string Password = "labpass12";

    /// <summary>
    /// The state of one player as the loop moves it on. No Client and not Done means in the lobby,
    /// a Client means joining or playing, and Done means the loop leaves it alone. Party stays null
    /// for a player outside any party.
    /// </summary>
    private sealed class Player(int index) : LabPushChannel.IMember
    {
        public LabPushChannel Channel { get; } = new();
        public LabParty? Party { get; set; }

        /// <summary>A member (not the leader) of a party: searches only once the leader's "partymatch" came.</summary>
        public bool FollowsLeader { get; set; }
        /// <summary>
        /// Leave for a party member to send one search: set by the leader's "partymatch" or by a
        /// refused search, and taken back when a search is sent.
        /// </summary>
        public bool MayFind { get; set; }

        /// <summary>Each match the player played in: the server, the match and the side, as the player saw them.</summary>
        public List<(string Host, int Match, Team Side)> Placements { get; } = [];
        /// <summary>
        /// Reset for each new client, so a match adds one entry to Placements however many
        /// snapshots arrive.
        /// </summary>
        public bool PlacementSeen { get; set; }
        public string? Host { get; set; }
        /// <summary>
        /// Regions of the matches joined, as "name:ms", or the bare name when the answer held no
        /// round trip.
        /// </summary>
        public List<string> PlayedIn { get; } = [];

        public string Name { get; } = "lab" + index.ToString(CultureInfo.InvariantCulture);
        public string Nick { get; set; } = "";
        public string Token { get; set; } = "";
        public int Id { get; set; }
        public OnlineMatchClient? Client { get; set; }
        /// <summary>
        /// A Stopwatch timestamp of the first search, -1 before it. Its unit differs from
        /// NextSearchAt, so the two must not be compared.
        /// </summary>
        public long SearchedAt { get; set; } = -1;
        /// <summary>
        /// Time from the first search to the first moment of play, measuring and refused searches
        /// included; -1 if the player never got in.
        /// </summary>
        public double JoinMs { get; set; } = -1;
        public bool Done { get; set; }
        public bool GotResult { get; set; }
        public int Searches { get; set; }
        public int CutOff { get; set; }
        /// <summary>
        /// Milliseconds on the clock that Run starts.
        /// </summary>
        public long NextSearchAt { get; set; }
        /// <summary>
        /// -1 means no snapshot of the current match has been read, so the next one only sets the
        /// starting point.
        /// </summary>
        public int LastShots { get; set; } = -1;
        public int LastHits { get; set; } = -1;
        public int Shots { get; set; }
        public int Hits { get; set; }
        public List<float> Corrections { get; } = [];
        /// <summary>
        /// The distinct hosts the service named to this player, including those it did not connect
        /// to.
        /// </summary>
        public HashSet<string> Told { get; } = new(StringComparer.Ordinal);

        /// <summary>The round trips measured before the first search ("" when none could be); null until then.</summary>
        public string? Pings { get; set; }
        /// <summary>
        /// Kept for the summary line, because Pings is cleared with each search.
        /// </summary>
        public string? LastPings { get; set; }
        public RegionPinger? Pinger { get; set; }
        public Task<string>? Regions { get; set; }
        /// <summary>
        /// Counts the answers that named a server, whether or not the player then got in.
        /// </summary>
        public int Placed { get; set; }
        public int Nearest { get; set; }
        public int Fallbacks { get; set; }
        public int Unmeasured { get; set; }
    }

    /// <summary>"players SERVICE-URL SECRET VERSION CITY FIRST COUNT SECONDS PUBLIC-ADDRESS[,…] [NEAREST-REGION[,…]]":
    /// the regions nearest the city by its paths, to count the players the service sent there.</summary>
    public static int Run(IReadOnlyList<string> args)
    {
        // The service address must pass the lab check before any request is made. Count comes
        // first, so the indexes that follow are in range.
        if (args.Count < 8 || !Uri.TryCreate(args[0], UriKind.Absolute, out var service) || !LabAddress.IsInLab(service.Host)
            || !int.TryParse(args[4], CultureInfo.InvariantCulture, out var first) || first < 1
            || !int.TryParse(args[5], CultureInfo.InvariantCulture, out var count) || count is < 1 or > MaxPlayers
            || !int.TryParse(args[6], CultureInfo.InvariantCulture, out var seconds) || seconds is < 1 or > 600)
        {
            Console.Error.WriteLine($"players SERVICE-URL(lab address) SECRET VERSION CITY FIRST COUNT(1-{MaxPlayers}) SECONDS(1-600) PUBLIC-ADDRESS[,…]");
            return 2;
        }
        var secret = args[1];
        var version = args[2];
        var city = args[3];
        var publicAddresses = args[7].Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).ToHashSet(StringComparer.Ordinal);
        var nearest = (args.Count > 8 ? args[8] : "").Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).ToHashSet(StringComparer.Ordinal);
        // The base address must end in a slash: relative names resolve against the last one, so
        // without it a path such as /api would be replaced by the script's name, not extended.
        using var http = new HttpClient { BaseAddress = new Uri(service.ToString().TrimEnd('/') + "/"), Timeout = TimeSpan.FromSeconds(10) };
        // Names follow from the index, so FIRST 101 with COUNT 3 gives lab101 to lab103; cities
        // need ranges that do not overlap to keep their accounts apart.
        var players = Enumerable.Range(first, count).Select(i => new Player(i)).ToList();
        var clock = Stopwatch.StartNew();
        // Blocks until all are signed in, four at a time. An exception from any of them ends the
        // run, as the later stages need the tokens.
        Parallel.ForEach(players, new ParallelOptions { MaxDegreeOfParallelism = 4 }, p => SignUp(http, secret, p));
        var signUpMs = clock.ElapsedMilliseconds;
        // The push channels stay open for the whole run: a client of their own, with no time limit.
        using var streams = new HttpClient { BaseAddress = http.BaseAddress, Timeout = Timeout.InfiniteTimeSpan };
        var parties = FormParties(players, http, streams, secret);

        // Measured from the start of the clock, so signing up and forming parties use up part of
        // it.
        var end = TimeSpan.FromSeconds(seconds);
        var stepTime = TimeSpan.FromSeconds(1.0 / MatchSimulation.StepsPerSecond);
        // Starts at the present, not at zero; otherwise the loop would race through all the steps
        // that sign-up had taken.
        var next = clock.Elapsed;
        var step = 0;
        var pending = new List<(Player Player, Task<string> Reply)>();
        var refusals = new Dictionary<string, int>(StringComparer.Ordinal);
        var start = clock.ElapsedMilliseconds;
        // Spreads the first searches over about three seconds: 60 players start 50 ms apart, the
        // last at 2,950 ms.
        var arrivalMs = Math.Max(1, 3000 / count);
        for (var i = 0; i < players.Count; i++)
            players[i].NextSearchAt = start + (i * arrivalMs);
        try
        {
            while (clock.Elapsed < end && !players.TrueForAll(p => p.Done))
            {
                // Advancing by a fixed step lets a slow pass be caught up, so the average rate
                // holds.
                next += stepTime;
                while (clock.Elapsed < next)
                    Thread.Sleep(1);
                var now = clock.ElapsedMilliseconds;
                foreach (var p in players.Where(p => p.Party is not null))
                {
                    foreach (var e in p.Channel.Take())
                    {
                        // Brings a waiting member's search forward to now, but never pushes one
                        // back that is already due.
                        if (e.Kind == SocialMarkers.PartyMatch && p.FollowsLeader)
                            (p.MayFind, p.NextSearchAt) = (true, Math.Min(p.NextSearchAt, now));
                    }
                }
                // A player with a reply outstanding is skipped, so it has at most one search in
                // flight. Adding to pending inside the loop does no harm, because the list being
                // walked is players.
                foreach (var p in players.Where(p => p.Client is null && !p.Done && p.NextSearchAt <= now && !pending.Exists(x => x.Player == p) && (!p.FollowsLeader || p.MayFind)))
                {
                    // Set once, so the join time also covers later attempts.
                    if (p.SearchedAt < 0)
                        p.SearchedAt = Stopwatch.GetTimestamp();
                    // As the game does: the regions first, a few pings to one server of each, then the search with the round trips.
                    if (!Measured(p, http, secret, version, refusals))
                        continue;
                    p.Searches++;
                    p.Unmeasured += p.Pings is { Length: > 0 } ? 0 : 1;
                    (string, string)[] form = p.Pings is { Length: > 0 } pings
                        ? [("name", p.Nick), ("version", version), ("pings", pings), ("hash", vx_DataBaseUtils.Sign(p.Nick, secret)), ("token", p.Token)]
                        : [("name", p.Nick), ("version", version), ("hash", vx_DataBaseUtils.Sign(p.Nick, secret)), ("token", p.Token)];
                    // Not awaited, since waiting here would stall the steps of all the clients
                    // already in a match.
                    pending.Add((p, Post(http, "vx_FindMatch.php", form)));
                    p.MayFind = false;
                    // Measured again before the next search, as the game does.
                    p.LastPings = p.Pings;
                    // Null makes Measured begin afresh before the next search.
                    p.Pings = null;
                }
                // Walked backwards so that RemoveAt does not shift entries still to be visited.
                for (var i = pending.Count - 1; i >= 0; i--)
                {
                    var (p, reply) = pending[i];
                    if (!reply.IsCompleted)
                        continue;
                    pending.RemoveAt(i);
                    var message = "";
                    // The task has completed, so GetResult does not block. Null covers both a
                    // failed request and an answer that Read did not accept; message then tells
                    // the second case.
                    var found = reply.IsCompletedSuccessfully ? FindMatchForms.Read(reply.GetAwaiter().GetResult(), out message) : null;
                    if (found is null)
                    {
                        Count(refusals, reply.IsCompletedSuccessfully ? message : "no answer: " + reply.Exception?.GetBaseException().Message);
                        p.NextSearchAt = now + 1000;
                        // A member asks again for the match its leader found; a newer "partymatch" names the same.
                        p.MayFind = p.FollowsLeader;
                        // With a limit of 40, the 40th search to be refused is the last.
                        p.Done = p.Searches >= MaxSearches;
                        continue;
                    }
                    p.Told.Add(found.Host);
                    p.Placed++;
                    if (found.Region is { Name.Length: > 0 } region)
                    {
                        // A placement can count in both: nearest when the region is one of those
                        // given on the command line, fallback when the answer lists regions
                        // without room.
                        p.Nearest += nearest.Contains(region.Name) ? 1 : 0;
                        p.Fallbacks += region.NoRoomIn.Length > 0 ? 1 : 0;
                    }
                    if (!LabAddress.IsInLab(found.Host))
                    {
                        // Told an address outside the lab: never sent to, and counted as a wrong address.
                        p.NextSearchAt = now + 1000;
                        p.Done = p.Searches >= MaxSearches;
                        continue;
                    }
                    p.Host = found.Host;
                    p.PlacementSeen = false;
                    if (found.Region is { Name.Length: > 0 } played)
                        p.PlayedIn.Add(played.Ms is { } ms ? string.Create(CultureInfo.InvariantCulture, $"{played.Name}:{ms}") : played.Name);
                    // Left to the loop below to poll. The host has passed the lab check by now.
                    p.Client = new OnlineMatchClient();
                    p.Client.Connect(found.Host, found.Port, found.Ticket, p.Id, found.MatchId);
                }
                foreach (var p in players)
                {
                    if (p.Client is not { } c || p.Done)
                        continue;
                    c.Poll();
                    if (p.JoinMs < 0 && c.State == OnlineMatchState.Playing)
                        p.JoinMs = Stopwatch.GetElapsedTime(p.SearchedAt).TotalMilliseconds;
                    // Read before the checks for an ended match, so the shots in the last snapshot
                    // are counted too.
                    Read(p, c);
                    // The side is known only from a snapshot that holds the player's own fighter,
                    // so the placement may be noted some passes after play begins.
                    if (!p.PlacementSeen && c is { State: OnlineMatchState.Playing, Welcome: { } welcome, Latest: { } seen } && seen.TryGet(c.FighterId, out var me))
                    {
                        p.Placements.Add((p.Host ?? "", welcome.MatchId, me.Team));
                        p.PlacementSeen = true;
                    }
                    if (c.State == OnlineMatchState.Over)
                    {
                        p.GotResult = c.Result is not null;
                        // The client stays on the player and is disposed in the finally block;
                        // Done keeps it from being polled again.
                        p.Done = true;
                        Keep(p, c);
                        continue;
                    }
                    if (c.State == OnlineMatchState.Lost)
                    {
                        // Refused, unreachable or cut off: back to the lobby and search again.
                        Count(refusals, "join or match lost: " + c.Message);
                        // Without a Welcome the player was never let in, so that counts as a
                        // failed join and not as a cut-off match.
                        p.CutOff += c.Welcome is null ? 0 : 1;
                        Keep(p, c);
                        c.Dispose();
                        p.Client = null;
                        // The next match has counters of its own; measuring them against the old
                        // ones would add false shots.
                        p.LastShots = p.LastHits = -1;
                        p.NextSearchAt = now + 500;
                        p.Done = p.Searches >= MaxSearches;
                        continue;
                    }
                    c.Step(LoadInput.Aimed(c, step));
                }
                step++;
            }
        }
        finally
        {
            // Also reached after an exception. Corrections are collected before the client is
            // disposed, for matches still running when time ran out.
            foreach (var p in players)
            {
                p.Channel.Dispose();
                p.Pinger?.Dispose();
                if (p.Client is { } c)
                    Keep(p, c);
                p.Client?.Disconnect();
                p.Client?.Dispose();
            }
        }

        // Sorted here because Percentile picks by position.
        var joined = players.Where(p => p.JoinMs >= 0).Select(p => p.JoinMs).Order().ToList();
        var corrections = players.SelectMany(p => p.Corrections).Order().ToList();
        // Distinct for each player, not for the city: two players told the same host add two.
        var told = players.SelectMany(p => p.Told).ToList();
        var shots = players.Sum(p => p.Shots);
        var hits = players.Sum(p => p.Hits);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"city {city} players {count} signed-in-ms {signUpMs} joined {joined.Count} results {players.Count(p => p.GotResult)} cut-off {players.Sum(p => p.CutOff)} searches {players.Sum(p => p.Searches)} join-p50 {Percentile(joined, 50):F0} join-p95 {Percentile(joined, 95):F0} join-max {Percentile(joined, 100):F0} corrections {corrections.Count} corr-p50 {Percentile(corrections, 50):F3} corr-p95 {Percentile(corrections, 95):F3} corr-max {Percentile(corrections, 100):F3} shots {shots} hits {hits} told {told.Count} told-wrong {told.Count(h => !publicAddresses.Contains(h))} told-loopback {told.Count(h => IPAddress.TryParse(h, out var a) && IPAddress.IsLoopback(a))} placed {players.Sum(p => p.Placed)} nearest {players.Sum(p => p.Nearest)} fallbacks {players.Sum(p => p.Fallbacks)} unmeasured {players.Sum(p => p.Unmeasured)} measured {players.Count(p => p.LastPings is { Length: > 0 })} pings {string.Join(",", players.Where(p => p.LastPings is { Length: > 0 }).Take(1).Select(p => p.LastPings!.Replace(';', '/')))}"));
        PrintParties(city, parties);
        foreach (var (why, times) in refusals.OrderByDescending(r => r.Value))
            Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture, $"city {city}: {times} × {why}"));
        // Returns 0 however the players fared; the printed lines carry the outcome.
        return 0;
    }

    /// <summary>Makes the city's parties: every player of one keeps its push channel open, then the parties form side by side.</summary>
    private static List<LabParty> FormParties(List<Player> players, HttpClient http, HttpClient streams, string secret)
    {
        var parties = new List<LabParty>();
        var next = 0;
        foreach (var size in LabParty.Sizes(players.Count))
        {
            // Parties take consecutive players and the first one leads: sizes 3 and 2 make 0 to 2
            // a party led by 0, and 3 and 4 one led by 3. Players left over search alone.
            var party = new LabParty(players[next], players.GetRange(next + 1, size - 1));
            foreach (var p in players.GetRange(next, size))
                p.Party = party;
            parties.Add(party);
            next += size;
        }
        var listening = players.Where(p => p.Party is not null).ToList();
        // All channels are opened before any is waited for, so they connect side by side.
        foreach (var p in listening)
            p.Channel.Open(streams, [("hash", vx_DataBaseUtils.Sign(p.Name, secret)), ("name", p.Name), ("token", p.Token)]);
        // A channel that does not open is reported, and its party still tries to form.
        foreach (var p in listening.Where(p => !p.Channel.WaitReady(LabParty.InviteWait)))
            Console.Error.WriteLine($"{p.Nick}'s push channel did not open: {p.Channel.Trouble ?? "no ready"}");
        // The request LabParty uses for its members. The signature covers the name followed
        // directly by the type number, so lab7 with type 3 signs "lab73". The cast fetches the
        // token, which IMember does not offer.
        Task<string> Call(LabPushChannel.IMember who, string script, int type, (string Name, string Value) field)
        {
            var number = type.ToString(CultureInfo.InvariantCulture);
            return Post(http, script + ".php", ("hash", vx_DataBaseUtils.Sign(who.Name + number, secret)), ("name", who.Name), field, ("type", number), ("token", ((Player)who).Token));
        }
        Parallel.ForEach(parties, new ParallelOptions { MaxDegreeOfParallelism = 4 }, party => party.Form(Call));
        foreach (var party in parties)
        {
            // Only those who joined wait for the leader; a player whose invitation failed searches
            // alone.
            foreach (var m in party.Joined)
                ((Player)m).FollowsLeader = true;
        }
        return parties;
    }

    /// <summary>
    /// The city's parties as their players saw them: kept together when, in every match any of them
    /// played, all were in the same match of the same server on the same side. A party apart is
    /// printed with what each member saw.
    /// </summary>
    private static void PrintParties(string city, List<LabParty> parties)
    {
        // A party counts as formed once at least one member has joined its leader.
        var formed = parties.Where(p => p.Joined.Count > 0).ToList();
        var together = 0;
        var cut = 0;
        var togetherAgain = 0;
        var regions = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var party in formed)
        {
            var everyone = party.Everyone.Cast<Player>().ToList();
            var rounds = everyone.Max(p => p.Placements.Count);
            // Compares host, match and side round by round, where rounds is the most matches any
            // member played. If the leader played two and a member one, the member has no second
            // entry and the party counts as apart. A party that never played is not kept either.
            var kept = rounds > 0 && Enumerable.Range(0, rounds).All(k => everyone.All(p => p.Placements.Count > k && p.Placements[k] == everyone[0].Placements[k]));
            together += kept ? 1 : 0;
            var wasCut = everyone.Any(p => p.CutOff > 0);
            cut += wasCut ? 1 : 0;
            // Needs more than one round, as a party that was cut off and never placed again has
            // not come back together.
            togetherAgain += wasCut && kept && rounds > 1 ? 1 : 0;
            var leader = (Player)party.Leader;
            if (leader.PlayedIn.Count > 0)
                Count(regions, leader.PlayedIn[0].Split(':')[0]);
            if (!kept)
            {
                var seen = string.Join("; ", everyone.Select(p => $"{p.Nick}{(p == leader ? " (leader)" : "")}: {(p.Placements.Count == 0 ? "never in a match" : string.Join(", ", p.Placements.Select(x => $"{x.Host} match {x.Match} {x.Side}")))}{(p.CutOff > 0 ? $", cut off {p.CutOff}" : "")}"));
                Console.WriteLine($"apart {city} #{party.Id} of {everyone.Count}: {seen}");
            }
        }
        // Both counts add one for the leader, who is not listed among the invited or the joined.
        foreach (var party in parties.Where(p => p.Trouble is not null))
            Console.WriteLine($"unformed {city} #{party.Id}, {party.Joined.Count + 1} of {party.Invited.Count + 1} in it: {party.Trouble}");
        var invites = parties.SelectMany(p => p.InviteMs).Order().ToList();
        var sizes = string.Join(",", formed.Select(p => p.Joined.Count + 1));
        // The dash holds the place of a leader with no region, so the entries still line up with
        // party-sizes.
        var firstRegions = string.Join(",", formed.Select(p => ((Player)p.Leader).PlayedIn.FirstOrDefault() ?? "-"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"parties {city} parties-asked {parties.Count} parties-formed {formed.Count} parties-whole {parties.Count(p => p.Trouble is null)} party-sizes {(sizes.Length > 0 ? sizes : "-")} parties-together {together} parties-cut {cut} parties-together-again {togetherAgain} invite-p50 {Percentile(invites, 50):F0} invite-max {Percentile(invites, 100):F0} party-regions {(firstRegions.Length > 0 ? firstRegions : "-")} channels-reopened {parties.SelectMany(p => p.Everyone).Sum(m => m.Channel.Reopened)}"));
    }

    /// <summary>"totals SERVICE-URL FIRST COUNT": the lab accounts' kills, deaths, score and play time, summed.</summary>
    public static int Totals(IReadOnlyList<string> args)
    {
        // Takes up to 1,024 accounts, four times the limit of one city, so one call can cover
        // several.
        if (args.Count < 3 || !Uri.TryCreate(args[0], UriKind.Absolute, out var service) || !LabAddress.IsInLab(service.Host)
            || !int.TryParse(args[1], CultureInfo.InvariantCulture, out var first) || first < 1
            || !int.TryParse(args[2], CultureInfo.InvariantCulture, out var count) || count is < 1 or > MaxPlayers * 4)
        {
            Console.Error.WriteLine("totals SERVICE-URL(lab address) FIRST COUNT");
            return 2;
        }
        using var http = new HttpClient { BaseAddress = new Uri(service.ToString().TrimEnd('/') + "/"), Timeout = TimeSpan.FromSeconds(10) };
        long kills = 0, deaths = 0, score = 0, play = 0;
        for (var i = first; i < first + count; i++)
        {
            // Signing in needs only the name, which the index gives, so a bare Player is enough. A
            // failure throws, and no partial sum is printed.
            var f = SignIn(http, new Player(i));
            kills += Number(f, SignInFields.Kills);
            deaths += Number(f, SignInFields.Deaths);
            score += Number(f, SignInFields.Score);
            play += Number(f, SignInFields.PlayTime);
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"accounts: kills {kills} deaths {deaths} score {score} play {play}"));
        return 0;
    }

    /// <summary>True once the player's round trips are measured (or cannot be); until then, one more
    /// step of asking for the regions or of pinging them.</summary>
    private static bool Measured(Player p, HttpClient http, string secret, string version, Dictionary<string, int> refusals)
    {
        // A small state machine that never waits: ask for the regions, ping them, keep the result.
        // The tests run from the last stage back to the first, and one call moves at most one
        // stage on.
        if (p.Pings is not null)
            return true;
        if (p.Pinger is { } pinger)
        {
            pinger.Step();
            if (!pinger.IsDone)
                return false;
            p.Pings = MatchRegions.FormatPings(pinger.Result());
            // Released here once finished; a pinger still running at the end is disposed by Run.
            pinger.Dispose();
            p.Pinger = null;
            return true;
        }
        if (p.Regions is null)
        {
            p.Regions = Post(http, "vx_Regions.php", ("name", p.Nick), ("version", version), ("hash", vx_DataBaseUtils.Sign(p.Nick, secret)), ("token", p.Token));
            return false;
        }
        if (!p.Regions.IsCompleted)
            return false;
        var servers = p.Regions.IsCompletedSuccessfully ? MatchRegions.ParseRegions(p.Regions.GetAwaiter().GetResult()) : null;
        // Cleared whatever the outcome, so the next measurement asks for a fresh list.
        p.Regions = null;
        if (servers is not { Count: > 0 })
        {
            // Having no list does not hold the player back: the search goes out without round
            // trips and is counted as unmeasured.
            Count(refusals, "no regions to measure");
            p.Pings = string.Empty;
            return true;
        }
        p.Pinger = RegionPinger.Over(new LiteClientTransport(), TimeProvider.System, servers);
        return false;
    }

    /// <summary>The server's own count of this player's trigger pulls and hits, read from each snapshot.</summary>
    private static void Read(Player p, OnlineMatchClient c)
    {
        // With no snapshot, or none showing this fighter, the last readings are left as they were.
        if (c.Latest is not { } snapshot || !snapshot.TryGet(c.FighterId, out var self))
            return;
        if (p.LastShots >= 0)
        {
            // Adds the change since the last reading, so reading the same snapshot again in a
            // later pass should add nothing.
            p.Shots += FighterSnapshot.ShotsBetween(p.LastShots, self.Shots);
            p.Hits += FighterSnapshot.HitsBetween(p.LastHits, self.Hits);
        }
        p.LastShots = self.Shots;
        p.LastHits = self.Hits;
    }

    /// <summary>
    /// Moves the corrections out of the client. The clearing matters: for a finished match this
    /// runs once at its end and again in Run's finally block, and the values must not be counted
    /// twice.
    /// </summary>
    private static void Keep(Player p, OnlineMatchClient c)
    {
        p.Corrections.AddRange(c.Prediction.Corrections);
        c.Prediction.Corrections.Clear();
    }

    private static void Count(Dictionary<string, int> counts, string why) =>
        counts[why] = counts.GetValueOrDefault(why) + 1;

    private static void SignUp(HttpClient http, string secret, Player p)
    {
        // Through the load balancer while an instance may be going down: a few tries, as a player presses again.
        for (var attempt = 1; ; attempt++)
        {
            try
            {
                var registered = Post(http, "vx_Register.php", ("name", p.Name), ("nick", p.Name + "_n"), ("password", Password),
                    ("kills", "0"), ("deaths", "0"), ("score", "0"), ("coins", "0"), ("email", "none"), ("multiemail", "0"),
                    ("emailVerification", "1"), ("uIP", "127.0.0.1"), ("hash", vx_DataBaseUtils.Sign(p.Name + Password, secret))).GetAwaiter().GetResult();
                // Only the first try must succeed. On a later one the account may exist already,
                // made by a request whose reply was lost, and the sign-in below shows whether it
                // does.
                if (registered != "success" && attempt == 1)
                    throw new InvalidOperationException($"registering {p.Name}: {registered}");
                var fields = SignIn(http, p);
                p.Nick = fields[SignInFields.NickName];
                p.Id = Number(fields, SignInFields.Id);
                p.Token = fields[SignInFields.SessionToken];
                return;
            }
            catch (HttpRequestException) when (attempt < 5)
            {
                // The filter lets four failed connections be retried; the fifth leaves the method.
                Thread.Sleep(500);
            }
        }
    }

    /// <summary>Signs in, pressing again for a while on a refusal: right after a fault (Redis coming back, an
    /// instance gone) the service may refuse for a few seconds, and a player would try again.</summary>
    private static string[] SignIn(HttpClient http, Player p)
    {
        for (var attempt = 1; ; attempt++)
        {
            var reply = Post(http, "vx_Login.php", ("name", p.Name), ("password", Password)).GetAwaiter().GetResult();
            var fields = reply.Split('|');
            // An accepted sign-in is recognised by its number of fields; a shorter reply is taken
            // as a refusal and its text is reported.
            if (fields.Length >= SignInFields.Count)
                return fields;
            // Twenty tries with a second between them, so about 19 seconds of waiting before it
            // gives up.
            if (attempt >= 20)
                throw new InvalidOperationException($"signing in {p.Name}: {reply}");
            Console.Error.WriteLine($"signing in {p.Name}, try {attempt}: {reply}");
            Thread.Sleep(1000);
        }
    }

    /// <summary>
    /// Returns the body whatever the status code, so callers judge a reply by its text; a failed
    /// connection surfaces as an exception on the task.
    /// </summary>
    private static async Task<string> Post(HttpClient http, string script, params (string Name, string Value)[] fields)
    {
        using var form = new FormUrlEncodedContent(fields.Select(f => new KeyValuePair<string, string>(f.Name, f.Value)));
        using var reply = await http.PostAsync(script, form);
        return (await reply.Content.ReadAsStringAsync()).Trim();
    }

    /// <summary>
    /// Accepts a leading minus but no spaces or separators, and throws on anything else.
    /// </summary>
    private static int Number(string[] fields, int index) => int.Parse(fields[index], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);

    /// <summary>
    /// Nearest rank on an ascending list: of 10 values, 50 picks the fifth, and 95 and 100 both
    /// pick the tenth. The clamp keeps the index inside the list, and an empty list gives 0.
    /// </summary>
    private static double Percentile<T>(List<T> sorted, double percent)
        where T : IConvertible =>
        sorted.Count == 0 ? 0 : sorted[(int)Math.Clamp(Math.Ceiling(percent / 100.0 * sorted.Count) - 1, 0, sorted.Count - 1)].ToDouble(CultureInfo.InvariantCulture);
}
