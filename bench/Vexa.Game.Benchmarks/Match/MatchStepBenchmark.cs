using BenchmarkDotNet.Attributes;
using Vexa.Match.Simulation;
using Vexa.Template.Weapons;

namespace Vexa.Game.Benchmarks.Match;

/// <summary>
/// One fixed step of the headless match simulation with eight bots, four a side: sight checks,
/// path searches (one per step at most), movement against the arena's boxes, shots against hit
/// boxes and the respawns. Warmed up for ten seconds of play so the step measured is a steady one;
/// the goal is under 50 µs and no allocation.
/// </summary>
[MemoryDiagnoser]
public class MatchStepBenchmark
{
    private MatchSimulation _sim = null!;

    [GlobalSetup]
    public void Setup()
    {
        _sim = BotMatch.Create(new MatchSimSettings { Seed = 5, TimeLimitSeconds = 1e9f, ScoreLimit = int.MaxValue }, 4, ShippedWeapons.Create());
        for (var i = 0; i < 600; i++)
            _sim.Step();
    }

    [Benchmark]
    public void MatchStep() => _sim.Step();
}
