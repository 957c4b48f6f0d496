using BenchmarkDotNet.Attributes;
using Vexa.Match.Room;

namespace Vexa.MatchServer.Benchmarks;

/// <summary>
/// One step of a full server's matches (32 of 16 players and 8 bots, 512 players), one after
/// another on one thread against side by side on the cores as the room host steps them; the
/// allocated column is the whole process's, helpers included.
/// </summary>
[MemoryDiagnoser]
public class MatchesStepBenchmark : ISideBySideWork
{
    private BusyMatch[] _matches = [];

    [Params(32)]
    public int Matches { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _matches = new BusyMatch[Matches];
        for (var i = 0; i < Matches; i++)
            _matches[i] = new BusyMatch(id: i + 1);
        for (var step = 0; step < 600; step++)
        {
            foreach (var match in _matches)
                match.Step();
        }
    }

    [Benchmark(Baseline = true)]
    public void OneThread()
    {
        foreach (var match in _matches)
            match.Step();
    }

    [Benchmark]
    public void SideBySideOnTheCores()
    {
        if (!SideBySide.Shared.TryRun(this, _matches.Length))
            OneThread();
    }

    void ISideBySideWork.Run(int index) => _matches[index].Step();
}
