using System.Globalization;
using Vexa.Match.Simulation;

// Plays bot-only matches headless with the shipped limits, one per seed and difficulty, and
// prints what a player would notice first: how long a match lasts against its clock, kills on
// fresh spawns, bodies inside solids, how even the teams are, how much the bots move, how many
// shots a kill takes, and how long one bot takes to kill a player standing still.
var options = MatchSimRun.Parse(args, Console.Error);
if (options is null)
    return 2;
var weapons = ShippedGuns.Create();
var insideSolid = 0L;
var inProtection = 0;
foreach (var difficulty in options.Difficulties)
{
    var limit = MatchSimRun.SettingsFor(0, options, difficulty).ScoreLimit;
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"{BotSkill.NameOf(difficulty)}: {options.BotsPerTeam} bots a side, {options.Seconds:0} s clock, score limit {(limit == int.MaxValue ? "off" : limit.ToString("N0", CultureInfo.InvariantCulture))}"));
    Console.WriteLine();
    Console.WriteLine(MatchSimRun.Header);
    Console.WriteLine(MatchSimRun.Rule);
    var total = new MatchSimRun.Tally();
    foreach (var seed in options.Seeds)
    {
        var tally = MatchSimRun.Play(seed, options, difficulty, weapons);
        total.Add(tally);
        Console.WriteLine(tally.Row(seed.ToString(CultureInfo.InvariantCulture)));
    }
    Console.WriteLine(total.Row("total"));
    Console.WriteLine();
    insideSolid += total.InsideSolid;
    inProtection += total.SpawnKills;
}
Console.WriteLine("One bot against a player standing in the open 14 m away:");
Console.WriteLine();
Console.WriteLine(MatchSimRun.StandingHeader);
Console.WriteLine(MatchSimRun.StandingRule);
foreach (var difficulty in options.Difficulties)
    Console.WriteLine(MatchSimRun.Standing(options, difficulty, weapons).Row(difficulty));
return insideSolid == 0 && inProtection == 0 ? 0 : 1;
