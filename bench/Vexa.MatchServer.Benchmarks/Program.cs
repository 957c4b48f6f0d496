using System.Globalization;
using BenchmarkDotNet.Running;
using Vexa.Match.Simulation;
using Vexa.MatchServer.Benchmarks;

// "bytes" plays a minute of a full match and prints what each client receives and sends;
// anything else goes to BenchmarkDotNet.
if (args.Length > 0 && args[0] == "bytes")
{
    var match = new BusyMatch();
    for (var i = 0; i < 600; i++)
        match.Step();
    var downBefore = match.BytesDown;
    var upBefore = match.BytesUp;
    var packetsBefore = match.PacketsDown;
    const int seconds = 60;
    for (var i = 0; i < seconds * MatchSimulation.StepsPerSecond; i++)
        match.Step();
    var down = (match.BytesDown - downBefore) / (double)BusyMatch.Players / seconds;
    var up = (match.BytesUp - upBefore) / (double)seconds;
    var packets = (match.PacketsDown - packetsBefore) / (double)BusyMatch.Players / seconds;
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"{BusyMatch.Players} players, {match.Room.Sim.Fighters.Count - BusyMatch.Players} bots, {seconds} s: down {down / 1024:F2} KB/s per client ({packets:F1} packets/s), up {up / 1024:F2} KB/s per client; payload only, before LiteNetLib's 1-4 byte headers and UDP/IP"));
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
