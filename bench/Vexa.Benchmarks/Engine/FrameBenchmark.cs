using System.Collections;
using BenchmarkDotNet.Attributes;
using Vexa.Engine;
using Vexa.Engine.Tasks;

namespace Vexa.Benchmarks.Engine;

/// <summary>
/// One frame of a busy scene: 1,000 traits with an each-frame hook, 100 running tasks
/// (half waiting for the next frame, half for a few seconds of clock time) and a
/// repeating call. The steady state should allocate nothing per frame.
/// </summary>
[MemoryDiagnoser]
public class FrameBenchmark
{
    private World _world = null!;

    [Params(1000)]
    public int Traits { get; set; }

    [Params(100)]
    public int Tasks { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        // Current, as the desktop's world is: stepping a world that is not current switches it in and out each frame.
        _world = new World();
        var root = _world.Create("root");
        for (var i = 0; i < Traits; i++)
        {
            var ticker = _world.Create("ticker", root).Add<Ticker>();
            if (i < Tasks)
            {
                ticker.StartTask(i % 2 == 0 ? ticker.EveryFrame() : ticker.EverySoOften(0.05f * (1 + (i % 7))));
            }
            if (i == 0)
            {
                ticker.CallRepeating(nameof(Ticker.Tick), 0.1f, 0.1f);
            }
        }
        // Past the first frames, where newcomers join the frame lists.
        for (var i = 0; i < 10; i++)
        {
            _world.Step(1f / 60f);
        }
    }

    [Benchmark]
    public void StepOneFrame() => _world.Step(1f / 60f);

    public sealed class Ticker : Trait
    {
        private float _elapsed;

        public int Resumes { get; private set; }

        public void Tick() => Resumes++;

        public IEnumerator EveryFrame()
        {
            while (true)
            {
                yield return null;
                Resumes++;
            }
        }

        public IEnumerator EverySoOften(float seconds)
        {
            var wait = new WaitSeconds(seconds);
            while (true)
            {
                yield return wait;
                Resumes++;
            }
        }

        protected override void OnFrame() => _elapsed += World.Clock.DeltaTime;
    }
}
