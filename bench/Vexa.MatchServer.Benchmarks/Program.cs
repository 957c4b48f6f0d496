using System.Globalization;
using BenchmarkDotNet.Running;
using Vexa.Match.Simulation;
using Vexa.MatchServer.Benchmarks;

// "bytes [PLAYERS]" plays a minute of a full match (16 players by default) and prints what each
// client receives and sends; anything else goes to BenchmarkDotNet.
if (args.Length > 0 && args[0] == "bytes")
{
    var players = args.Length > 1 && int.TryParse(args[1], CultureInfo.InvariantCulture, out var asked) && asked is >= 1 and <= 64 ? asked : BusyMatch.Players;
    var match = new BusyMatch(players) { CountsUp = true };
    for (var i = 0; i < 600; i++)
        match.Step();
    var downBefore = match.BytesDown;
    var upBefore = match.BytesUp;
    var packetsBefore = match.PacketsDown;
    const int seconds = 60;
    for (var i = 0; i < seconds * MatchSimulation.StepsPerSecond; i++)
        match.Step();
    var down = (match.BytesDown - downBefore) / (double)players / seconds;
    var up = (match.BytesUp - upBefore) / (double)seconds;
    var packets = (match.PacketsDown - packetsBefore) / (double)players / seconds;
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"{players} players, {match.Room.Sim.Fighters.Count - players} bots, {seconds} s: down {down / 1024:F2} KB/s per client ({packets:F1} packets/s), up {up / 1024:F2} KB/s per client; payload only, before LiteNetLib's 1-4 byte headers and UDP/IP"));
    return 0;
}
// "steps N" steps one full match N times after a warm-up and prints the mean step and the bytes
// allocated per step: a quick figure, and a steady loop to run under a sampling profiler.
if (args.Length == 2 && args[0] == "steps" && int.TryParse(args[1], CultureInfo.InvariantCulture, out var steps) && steps > 0)
{
    var match = new BusyMatch();
    for (var i = 0; i < 600; i++)
        match.Step();
    var allocated = GC.GetAllocatedBytesForCurrentThread();
    var clock = System.Diagnostics.Stopwatch.StartNew();
    for (var i = 0; i < steps; i++)
        match.Step();
    clock.Stop();
    allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"{steps} steps of {BusyMatch.Players} players and {match.Room.Sim.Fighters.Count - BusyMatch.Players} bots: {clock.Elapsed.TotalMicroseconds / steps:F2} us a step, {allocated / (double)steps:F1} B allocated a step"));
    return 0;
}
if (args.Length == 2 && args[0] == "keys")
    return LoadRun.MakeKeys(args[1]);
if (args.Length > 0 && args[0] == "fleet")
    return FleetRun.Run(args[1..]);
if (args.Length > 0 && args[0] == "totals")
    return FleetRun.Totals(args[1..]);
if (args.Length > 0 && args[0] == "load")
    return LoadRun.Run(args[1..]);
// "netcode" prints prediction corrections and hit registration across loss and latency, from seeded runs.
if (args.Length > 0 && args[0] == "netcode")
    return NetcodeTable.Run();
BenchmarkSwitcher.FromAssembly(typeof(ServerTickBenchmark).Assembly).Run(args);
return 0;
