/*
 * Times a short and a 64-key curve lookup and one animator cycle; Setup adds the layers once, and
 * the animator then keeps its state from one invocation to the next.
 */
using BenchmarkDotNet.Attributes;
using Vexa.Engine.Animation;

namespace Vexa.Benchmarks.Facilities;

/// <summary>Per-frame work: a fade's curve and an animator with two layers.</summary>
[MemoryDiagnoser]
public class CurveAndAnimatorBenchmarks
{
    private readonly Curve _fade = Curve.EaseInOut();
    private readonly Curve _long = new(Enumerable.Range(0, 64).Select(i => new CurveKey(i, i % 7, 1f, -1f)));
    private readonly StateAnimator _animator = new();

    [GlobalSetup]
    public void Setup()
    {
        var body = _animator.AddLayer("Base", "Idle");
        var arms = _animator.AddLayer("Arms", "Empty");
        _animator.AddState(body, new AnimState("Idle", 1f, loops: true))
            .AddState(arms, new AnimState("Empty", 0f, loops: true))
            .AddState(arms, new AnimState("Reload", 0.05f, next: "Empty"));
    }

    [Benchmark]
    public float EvaluateFade() => _fade.Evaluate(0.37f);

    /// <summary>
    /// 51.5 falls between keys 51 and 52, deep in the list, whose values are 51 % 7 = 2 and 52 % 7
    /// = 3.
    /// </summary>
    [Benchmark]
    public float EvaluateLongCurve() => _long.Evaluate(51.5f);

    [Benchmark]
    public void AdvanceAnimatorThroughAReload()
    {
        _animator.Play("Reload", 1);
        _animator.Advance(1f / 60f);
        // The two steps add up to about 0.067, past Reload's 0.05, so each invocation plays it
        // out.
        _animator.Advance(1f / 20f);
    }
}
