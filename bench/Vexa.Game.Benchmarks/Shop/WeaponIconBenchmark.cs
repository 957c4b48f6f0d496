using BenchmarkDotNet.Attributes;
using Vexa.Template;
using Vexa.Template.Weapons;

namespace Vexa.Game.Benchmarks.Shop;

/// <summary>Drawing the shipped weapons' icons, which happens each time the game data is loaded.</summary>
[MemoryDiagnoser]
public class WeaponIconBenchmark
{
    [Benchmark(Description = "shipped weapon list with its icons")]
    public List<vx_GunInfo> ShippedList() => ShippedWeapons.Create();
}
