using System.Globalization;

namespace Vexa.Match.Simulation;

/// <summary>
/// The headless match run: plays a bot-only match for a seed and counts what matters: fighter
/// steps spent inside a solid, kills within two seconds of the victim's respawn, kills per
/// team, ground walked per bot and shots per kill.
/// </summary>
public static class MatchSimRun
{
    public const string Header = "| seed | inside solid | kills ≤2 s after spawn | kills team 1 | kills team 2 | walked per bot (m) | shots per kill |";
    public const string Rule = "|---:|---:|---:|---:|---:|---:|---:|";

    public sealed class Options
    {
        public List<int> Seeds { get; } = [];

        public float Seconds { get; set; } = 300f;

        public int BotsPerTeam { get; set; } = 4;

        public BotDifficulty Difficulty { get; set; } = BotDifficulty.Normal;
    }

    /// <summary>Counts of one or more matches.</summary>
    public sealed class Tally
    {
        public long InsideSolid { get; set; }

        public int SpawnKills { get; set; }

        public int Team1Kills { get; set; }

        public int Team2Kills { get; set; }

        public double Walked { get; set; }

        public int Bots { get; set; }

        public long Shots { get; set; }

        public int Kills => Team1Kills + Team2Kills;

        public void Add(Tally other)
        {
            ArgumentNullException.ThrowIfNull(other);
            InsideSolid += other.InsideSolid;
            SpawnKills += other.SpawnKills;
            Team1Kills += other.Team1Kills;
            Team2Kills += other.Team2Kills;
            Walked += other.Walked;
            Bots += other.Bots;
            Shots += other.Shots;
        }

        public string Row(string label) => string.Create(CultureInfo.InvariantCulture,
            $"| {label} | {InsideSolid} | {SpawnKills} | {Team1Kills} | {Team2Kills} | {(Bots > 0 ? Walked / Bots : 0):0.0} | {(Kills > 0 ? Shots / (double)Kills : 0):0.0} |");
    }

    /// <summary>Reads "--seeds 1,2,3 --seconds 120 --bots 4 --difficulty hard"; null (with the reason written) when something is wrong.</summary>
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
                    break;
                default:
                    errors.WriteLine($"Unknown or incomplete option \"{args[i]}\". Use --seeds 1,2,3 [--seconds 300] [--bots 4] [--difficulty normal].");
                    return null;
            }
            i++;
        }
        if (options.Seeds.Count == 0)
            options.Seeds.AddRange(Enumerable.Range(1, 10));
        return options;
    }

    /// <summary>Plays one match of <paramref name="options"/> with <paramref name="seed"/> to its end and counts it.</summary>
    public static Tally Play(int seed, Options options, IReadOnlyList<IGunFacts>? weapons = null)
    {
        ArgumentNullException.ThrowIfNull(options);
        var settings = new MatchSimSettings
        {
            Seed = seed,
            TimeLimitSeconds = options.Seconds,
            ScoreLimit = int.MaxValue,
            Difficulty = options.Difficulty,
        };
        var sim = BotMatch.Create(settings, options.BotsPerTeam, weapons ?? ShippedGuns.Create());
        var tally = new Tally { Bots = sim.Fighters.Count };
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
                if (sim.Find(e.Target) is { } victim && e.Step - victim.SpawnedAt <= 2 * MatchSimulation.StepsPerSecond)
                    tally.SpawnKills++;
                if (sim.Find(e.Actor)?.Team == Team.Team1)
                    tally.Team1Kills++;
                else
                    tally.Team2Kills++;
            }
        }
        foreach (var fighter in sim.Fighters)
        {
            tally.Walked += fighter.Walked;
            tally.Shots += fighter.ShotsFired;
        }
        return tally;
    }
}
