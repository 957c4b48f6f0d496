using System.Globalization;
using System.Numerics;

namespace Vexa.Match.Simulation;

/// <summary>
/// The headless match run: plays bot-only matches with the shipped limits and counts what a
/// player meets: how long a match lasts against its clock, kills soon after the victim's
/// respawn, fighter steps spent inside a solid, kills per team, ground walked and shots per
/// kill; and how long one bot takes to kill a player standing in the open, per difficulty.
/// </summary>
public static class MatchSimRun
{
    /// <summary>A kill this soon after the victim came back counts as a kill on a fresh spawn.</summary>
    public const float FreshSpawnSeconds = 5f;

    public const string Header = "| seed | inside solid | kills in protection | lasted | ended by | kills team 1 | kills team 2 | kills ≤5 s after spawn | walked per bot (m) | shots per kill |";
    public const string FreeForAllHeader = "| seed | inside solid | kills in protection | lasted | ended by | kills | best fighter's kills | kills ≤5 s after spawn | walked per bot (m) | shots per kill |";
    public const string Rule = "|---:|---:|---:|---:|---|---:|---:|---:|---:|---:|";

    public const string StandingHeader = "| difficulty | seeds | killed | time to kill, median (s) | fastest (s) | slowest (s) | first shot, median (s) |";
    public const string StandingRule = "|---|---:|---:|---:|---:|---:|---:|";

    /// <summary>How long one bot is given to kill a standing player before the try counts as missed.</summary>
    public const float StandingTrySeconds = 20f;

    // Steps played before the standing player comes in: the bots think every 2, 4 or 8 steps.
    private const int StandingLateSteps = 8;

    public sealed class Options
    {
        public List<int> Seeds { get; } = [];

        public float Seconds { get; set; } = 300f;

        public int BotsPerTeam { get; set; } = 4;

        /// <summary>The difficulty asked for; all three are played when none is named.</summary>
        public BotDifficulty Difficulty { get; set; } = BotDifficulty.Normal;

        public List<BotDifficulty> Difficulties { get; } = [];

        /// <summary>The score limit played to; null: the one the shipped settings fit to the fighters and the clock.</summary>
        public int? ScoreLimit { get; set; }

        public MatchMode Mode { get; set; } = MatchMode.TeamMatch;

        /// <summary>The arena by name (<see cref="ArenaLayout.Names"/>).</summary>
        public string Arena { get; set; } = ArenaLayout.StandardName;
    }

    /// <summary>Counts of one or more matches.</summary>
    public sealed class Tally
    {
        public long InsideSolid { get; set; }

        /// <summary>Kills of a fighter still inside its spawn protection: the rule forbids them.</summary>
        public int SpawnKills { get; set; }

        /// <summary>Kills within <see cref="FreshSpawnSeconds"/> of the victim's respawn.</summary>
        public int FreshSpawnKills { get; set; }

        public int Team1Kills { get; set; }

        public int Team2Kills { get; set; }

        public double Walked { get; set; }

        public int Bots { get; set; }

        public long Shots { get; set; }

        public double SecondsPlayed { get; set; }

        public double SecondsOnClock { get; set; }

        public int EndedByScore { get; set; }

        public int Matches { get; set; }

        public bool FreeForAll { get; set; }

        /// <summary>In a free-for-all, the most kills one fighter made in a match (the highest of the matches added).</summary>
        public int BestFighterKills { get; set; }

        public int Kills => Team1Kills + Team2Kills;

        /// <summary>The share of the clock the matches ran, 0 to 1.</summary>
        public double Lasted => SecondsOnClock > 0 ? SecondsPlayed / SecondsOnClock : 0;

        public double FreshSpawnShare => Kills > 0 ? FreshSpawnKills / (double)Kills : 0;

        public void Add(Tally other)
        {
            ArgumentNullException.ThrowIfNull(other);
            InsideSolid += other.InsideSolid;
            SpawnKills += other.SpawnKills;
            FreshSpawnKills += other.FreshSpawnKills;
            Team1Kills += other.Team1Kills;
            Team2Kills += other.Team2Kills;
            Walked += other.Walked;
            Bots += other.Bots;
            Shots += other.Shots;
            SecondsPlayed += other.SecondsPlayed;
            SecondsOnClock += other.SecondsOnClock;
            EndedByScore += other.EndedByScore;
            Matches += other.Matches;
            FreeForAll |= other.FreeForAll;
            BestFighterKills = Math.Max(BestFighterKills, other.BestFighterKills);
        }

        public string Row(string label) => string.Create(CultureInfo.InvariantCulture,
            $"| {label} | {InsideSolid} | {SpawnKills} | {Lasted * 100:0} % ({SecondsPlayed / Math.Max(1, Matches):0} s) | {EndedBy()} | {(FreeForAll ? Kills : Team1Kills)} | {(FreeForAll ? BestFighterKills : Team2Kills)} | {FreshSpawnKills} ({FreshSpawnShare * 100:0.0} %) | {(Bots > 0 ? Walked / Bots : 0):0.0} | {(Kills > 0 ? Shots / (double)Kills : 0):0.0} |");

        private string EndedBy() => Matches == 1
            ? (EndedByScore == 1 ? "score" : "clock")
            : string.Create(CultureInfo.InvariantCulture, $"score in {EndedByScore} of {Matches}");
    }

    /// <summary>One bot against a player standing in the open, over several seeds.</summary>
    public sealed class StandingTally
    {
        public List<double> KillSeconds { get; } = [];

        public List<double> FirstShotSeconds { get; } = [];

        public int Tries { get; set; }

        public string Row(BotDifficulty difficulty) => string.Create(CultureInfo.InvariantCulture,
            $"| {BotSkill.NameOf(difficulty)} | {Tries} | {KillSeconds.Count} | {Median(KillSeconds):0.00} | {(KillSeconds.Count > 0 ? KillSeconds.Min() : 0):0.00} | {(KillSeconds.Count > 0 ? KillSeconds.Max() : 0):0.00} | {Median(FirstShotSeconds):0.00} |");

        public double MedianKillSeconds => Median(KillSeconds);

        private static double Median(List<double> values)
        {
            if (values.Count == 0)
                return 0;
            var sorted = values.Order().ToList();
            return sorted.Count % 2 == 1 ? sorted[sorted.Count / 2] : (sorted[(sorted.Count / 2) - 1] + sorted[sorted.Count / 2]) / 2;
        }
    }

    /// <summary>Reads "--seeds 1,2,3 --seconds 120 --bots 4 --difficulty hard --score-limit 0"; null (with the reason written) when something is wrong.</summary>
    public static Options? Parse(IReadOnlyList<string> args, TextWriter errors)
    {
        ArgumentNullException.ThrowIfNull(args);
        ArgumentNullException.ThrowIfNull(errors);
        var options = new Options();
        for (var i = 0; i < args.Count; i++)
        {
            var value = i + 1 < args.Count ? args[i + 1] : null;
            switch (args[i])
            {
                case "--seeds" when value is not null:
                    foreach (var part in value.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
                    {
                        if (!int.TryParse(part, NumberStyles.Integer, CultureInfo.InvariantCulture, out var seed))
                        {
                            errors.WriteLine($"\"{part}\" is not a seed (a whole number).");
                            return null;
                        }
                        options.Seeds.Add(seed);
                    }
                    break;
                case "--seconds" when value is not null:
                    if (!float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var seconds) || !(seconds > 0f) || !float.IsFinite(seconds))
                    {
                        errors.WriteLine($"\"{value}\" is not a number of seconds.");
                        return null;
                    }
                    options.Seconds = seconds;
                    break;
                case "--bots" when value is not null:
                    if (!int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var bots) || bots < 1 || bots > 16)
                    {
                        errors.WriteLine($"\"{value}\" is not a number of bots per team (1 to 16).");
                        return null;
                    }
                    options.BotsPerTeam = bots;
                    break;
                case "--difficulty" when value is not null:
                    if (!Enum.TryParse<BotDifficulty>(value, ignoreCase: true, out var difficulty) || !Enum.IsDefined(difficulty))
                    {
                        errors.WriteLine($"\"{value}\" is not a difficulty (easy, normal, hard).");
                        return null;
                    }
                    options.Difficulty = difficulty;
                    options.Difficulties.Clear();
                    options.Difficulties.Add(difficulty);
                    break;
                case "--mode" when value is not null:
                    if (value.Equals("team", StringComparison.OrdinalIgnoreCase))
                        options.Mode = MatchMode.TeamMatch;
                    else if (value.Equals("ffa", StringComparison.OrdinalIgnoreCase))
                        options.Mode = MatchMode.FreeForAll;
                    else
                    {
                        errors.WriteLine($"\"{value}\" is not a mode (team, ffa).");
                        return null;
                    }
                    break;
                case "--arena" when value is not null:
                    if (ArenaLayout.ByName(value) is null)
                    {
                        errors.WriteLine($"\"{value}\" is not an arena ({string.Join(", ", ArenaLayout.Names)}).");
                        return null;
                    }
                    options.Arena = ArenaLayout.ByName(value)!.Name;
                    break;
                case "--score-limit" when value is not null:
                    if (!int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var limit) || limit < 0)
                    {
                        errors.WriteLine($"\"{value}\" is not a score limit (a whole number, 0 for none).");
                        return null;
                    }
                    options.ScoreLimit = limit == 0 ? int.MaxValue : limit;
                    break;
                default:
                    errors.WriteLine($"Unknown or incomplete option \"{args[i]}\". Use --seeds 1,2,3 [--seconds 300] [--bots 4] [--difficulty normal] [--mode team|ffa] [--arena yard|halls] [--score-limit 0].");
                    return null;
            }
            i++;
        }
        if (options.Seeds.Count == 0)
            options.Seeds.AddRange(Enumerable.Range(1, 10));
        if (options.Difficulties.Count == 0)
            options.Difficulties.AddRange(Enum.GetValues<BotDifficulty>());
        return options;
    }

    /// <summary>The settings a run plays by: the shipped ones, with the run's seed, clock, difficulty and limit.</summary>
    public static MatchSimSettings SettingsFor(int seed, Options options, BotDifficulty difficulty)
    {
        ArgumentNullException.ThrowIfNull(options);
        return new MatchSimSettings
        {
            Seed = seed,
            TimeLimitSeconds = options.Seconds,
            ScoreLimit = options.ScoreLimit ?? MatchLimits.FitScoreLimit(options.Mode, options.BotsPerTeam, options.Seconds, MatchLimits.ShippedScorePerKill),
            Difficulty = difficulty,
            Mode = options.Mode,
            Layout = ArenaLayout.ByName(options.Arena) ?? ArenaLayout.Standard(),
        };
    }

    /// <summary>Plays one match of <paramref name="options"/> with <paramref name="seed"/> at its first difficulty to its end and counts it.</summary>
    public static Tally Play(int seed, Options options, IReadOnlyList<IGunFacts>? weapons = null)
    {
        ArgumentNullException.ThrowIfNull(options);
        return Play(seed, options, options.Difficulties.Count > 0 ? options.Difficulties[0] : options.Difficulty, weapons);
    }

    /// <summary>Plays one match of <paramref name="options"/> with <paramref name="seed"/> and <paramref name="difficulty"/> to its end and counts it.</summary>
    public static Tally Play(int seed, Options options, BotDifficulty difficulty, IReadOnlyList<IGunFacts>? weapons = null)
    {
        ArgumentNullException.ThrowIfNull(options);
        var settings = SettingsFor(seed, options, difficulty);
        var sim = BotMatch.Create(settings, options.BotsPerTeam, weapons ?? ShippedGuns.Create());
        var tally = new Tally { Bots = sim.Fighters.Count, Matches = 1, SecondsOnClock = options.Seconds, FreeForAll = options.Mode == MatchMode.FreeForAll };
        var fresh = (int)(FreshSpawnSeconds * MatchSimulation.StepsPerSecond);
        var protection = (int)MathF.Round(settings.ProtectionSeconds * MatchSimulation.StepsPerSecond);
        while (!sim.IsOver)
        {
            sim.Step();
            foreach (var fighter in sim.Fighters)
            {
                if (fighter.IsAlive && sim.IsInsideSolid(fighter))
                    tally.InsideSolid++;
            }
            foreach (var e in sim.Events)
            {
                if (e.Kind != MatchEventKind.Killed || e.Actor == e.Target)
                    continue;
                if (sim.Find(e.Target) is { } victim)
                {
                    var since = e.Step - victim.SpawnedAt;
                    if (since <= protection)
                        tally.SpawnKills++;
                    if (since <= fresh)
                        tally.FreshSpawnKills++;
                }
                if (sim.Find(e.Actor)?.Team == Team.Team1)
                    tally.Team1Kills++;
                else
                    tally.Team2Kills++;
            }
        }
        tally.SecondsPlayed = sim.Time;
        if (sim.StepCount < (int)Math.Round(options.Seconds * (double)MatchSimulation.StepsPerSecond))
            tally.EndedByScore = 1;
        foreach (var fighter in sim.Fighters)
        {
            tally.BestFighterKills = Math.Max(tally.BestFighterKills, fighter.Kills);
            tally.Walked += fighter.Walked;
            tally.Shots += fighter.ShotsFired;
        }
        return tally;
    }

    /// <summary>
    /// One bot, with the gun the seed gives a bot, against a player who stands still in the open
    /// 14 m in front of it, off to one side of where it looks: seconds from the player stepping
    /// out to the bot's first shot and to the kill (null when it took longer than <see cref="StandingTrySeconds"/>).
    /// </summary>
    public static (double? KillSeconds, double? FirstShotSeconds) KillStandingPlayer(int seed, BotDifficulty difficulty, IReadOnlyList<IGunFacts>? weapons = null)
    {
        weapons ??= ShippedGuns.Create();
        var sim = new MatchSimulation(new MatchSimSettings { Seed = seed, TimeLimitSeconds = 1e6f, ScoreLimit = int.MaxValue, Difficulty = difficulty });
        // Both come in after the match has begun, as a player joining does, not in its opening
        // seconds in which bots leave everyone alone; a whole number of the bots' thinking rounds
        // later, so every difficulty thinks on the steps it always did.
        for (var i = 0; i < StandingLateSteps; i++)
            sim.Step();
        var pick = new SimRandom((ulong)(uint)seed + 77UL);
        var botGuns = Loadout.ForBots(weapons);
        var gunId = botGuns.Count > 0 ? botGuns[pick.Range(0, botGuns.Count)] : 0;
        var stats = WeaponStats.From(weapons.Count > 0 ? weapons[Math.Clamp(gunId, 0, weapons.Count - 1)] : GunFacts.FallbackRifle, gunId);
        var bot = sim.AddFighter("Bot", Team.Team1, isBot: true, [stats]);
        var player = sim.AddFighter("Player", Team.Team2, isBot: false, [stats]);
        // Both wait out their protection somewhere out of the way first.
        sim.Place(bot.Id, new Vector3(-17f, 0f, 17f), 0f);
        sim.Place(player.Id, new Vector3(17f, 0f, -17f), 0f);
        var protection = (int)MathF.Round(sim.Settings.ProtectionSeconds * MatchSimulation.StepsPerSecond) + 2;
        for (var i = 0; i < protection; i++)
        {
            sim.SetInput(bot.Id, new FighterInput { Yaw = 0f });
            sim.Step();
        }
        sim.HandToBot(bot.Id);
        // The bot stands on the open west side, looking north; the player steps out 14 m ahead, 30° off.
        sim.Place(bot.Id, new Vector3(-18f, 0f, 14f), 0f);
        var start = new Vector3(-18f, 0f, 14f) + (FighterState.Direction(-30f, 0f) with { Y = 0f } * 14f);
        sim.Place(player.Id, start, 180f);
        var standing = new FighterInput { Yaw = 180f };
        var limit = (int)(StandingTrySeconds * MatchSimulation.StepsPerSecond);
        double? firstShot = null;
        for (var i = 1; i <= limit; i++)
        {
            sim.SetInput(player.Id, standing);
            sim.Step();
            foreach (var e in sim.Events)
            {
                if (e.Kind == MatchEventKind.ShotFired && e.Actor == bot.Id)
                    firstShot ??= i * (double)MatchSimulation.StepSeconds;
                if (e.Kind == MatchEventKind.Killed && e.Target == player.Id)
                    return (i * (double)MatchSimulation.StepSeconds, firstShot);
            }
        }
        return (null, firstShot);
    }

    /// <summary>Plays <see cref="KillStandingPlayer"/> for every seed of <paramref name="options"/>.</summary>
    public static StandingTally Standing(Options options, BotDifficulty difficulty, IReadOnlyList<IGunFacts>? weapons = null)
    {
        ArgumentNullException.ThrowIfNull(options);
        weapons ??= ShippedGuns.Create();
        var tally = new StandingTally();
        foreach (var seed in options.Seeds)
        {
            tally.Tries++;
            var (kill, first) = KillStandingPlayer(seed, difficulty, weapons);
            if (kill is { } k)
                tally.KillSeconds.Add(k);
            if (first is { } f)
                tally.FirstShotSeconds.Add(f);
        }
        return tally;
    }
}
