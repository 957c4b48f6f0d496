using BenchmarkDotNet.Attributes;
using Vexa.Engine.Storage;

namespace Vexa.Benchmarks.Facilities;

/// <summary>A save after a purchase: a store the size of a player's (a balance, owned weapons, a few flags) written atomically.</summary>
[MemoryDiagnoser]
public class PreferenceSaveBenchmarks
{
    private string _folder = string.Empty;
    private PreferenceStore _store = null!;

    [GlobalSetup]
    public void Setup()
    {
        _folder = Path.Combine(Path.GetTempPath(), "vexa-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_folder);
        _store = new PreferenceStore(Path.Combine(_folder, PreferenceStore.FileName));
        _store.SetText("login.remember.bool", "Bob");
        _store.SetText("ADS", "YES");
        for (var i = 0; i < 40; i++)
            _store.SetInt("Weapon_Gun" + i, 1);
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_folder, recursive: true);

    [Benchmark]
    public bool SaveAfterAPurchase()
    {
        _store.SetInt("Bob.Bob.vexa.coins", 1234);
        return _store.Save();
    }
}
