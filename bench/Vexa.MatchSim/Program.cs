using System.Globalization;
using Vexa.Match.Simulation;

// Plays bot-only matches headless, one per seed, and prints what a player would notice first:
// bodies inside solids, kills on fresh spawns, how even the teams are, how much the bots move
// and how many shots a kill takes.
var options = MatchSimRun.Parse(args, Console.Error);
if (options is null)
    return 2;
var total = new MatchSimRun.Tally();
Console.WriteLine(MatchSimRun.Header);
Console.WriteLine(MatchSimRun.Rule);
foreach (var seed in options.Seeds)
{
    var tally = MatchSimRun.Play(seed, options);
    total.Add(tally);
    Console.WriteLine(tally.Row(seed.ToString(CultureInfo.InvariantCulture)));
}
Console.WriteLine(total.Row("total"));
return total.InsideSolid == 0 && total.SpawnKills == 0 ? 0 : 1;
