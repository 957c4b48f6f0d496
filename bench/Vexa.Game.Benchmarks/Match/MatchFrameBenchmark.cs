using BenchmarkDotNet.Attributes;
using Vexa.Engine;
using Vexa.Engine.Storage;
using Vexa.Game.Match.Online;
using Vexa.Game.Match.Play;
using Vexa.Game.Scenes;
using Vexa.Match.Simulation;
using Vexa.Template;

namespace Vexa.Game.Benchmarks.Match;

/// <summary>
/// One 60 Hz frame of a running offline match with eight fighters (four a side, the player on team 1
/// with three bots), as the lobby starts it: the room in this process steps, its snapshot is read,
/// the bodies, shots, HUD and name plates are drawn. The match is warmed up for ten seconds first
/// so the frame measured is a steady one.
/// </summary>
[MemoryDiagnoser]
public class MatchFrameBenchmark
{
    private const float Frame = 1f / 60f;

    private string _folder = null!;
    private World _world = null!;

    [GlobalSetup]
    public void Setup()
    {
        _folder = Path.Combine(Path.GetTempPath(), "vexa-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_folder);
        _world = new World();
        GameServices.Of(_world).Preferences = new PreferenceStore(Path.Combine(_folder, PreferenceStore.FileName));
        // Eight bots plus the player; a long match so the frame never ends it.
        var options = new MatchOptions { Seed = 5, BotsPerTeam = 4, TimeLimitSeconds = 1e9f, ScoreLimit = int.MaxValue };
        GameScenes.Register(_world);
        MatchOptions.Of(_world);
        MatchOptions.Current = options;
        _world.Scenes.Load(OnlineMatchScene.OfflineName);
        _world.Step(Frame);
        OnlineMatchScreen.Of(_world)!.EndHook = static (_, _, _, _) => { };
        for (var i = 0; i < 600; i++)
            _world.Step(Frame);
    }

    [Benchmark]
    public void MatchFrame() => _world.Step(Frame);

    [GlobalCleanup]
    public void Cleanup()
    {
        _world.Shutdown();
        Directory.Delete(_folder, recursive: true);
    }
}
