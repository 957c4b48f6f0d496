using BenchmarkDotNet.Attributes;

namespace Vexa.MatchServer.Benchmarks;

/// <summary>
/// The server's cost of one step of a full match: 16 players and 8 bots, inputs in, snapshots out.
/// The allocated column is the figure "bytes allocated per match step".
/// </summary>
[MemoryDiagnoser]
public class ServerTickBenchmark
{
    private BusyMatch _match = null!;

    [GlobalSetup]
    public void Setup()
    {
        _match = new BusyMatch();
        // Into the thick of it: bots have found each other and the baselines are warm.
        for (var i = 0; i < 600; i++)
            _match.Step();
    }

    [Benchmark]
    public void Step() => _match.Step();
}
