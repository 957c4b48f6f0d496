/*
 * Checks that RunEnding.Finish removes the world before it saves the preferences, so values
 * written by removal hooks reach the file. Small traits stand for game code that writes or throws
 * as it goes. Each test then reads the file through a second PreferenceStore, because the first
 * would answer from memory even if nothing had been saved.
 */
using Vexa.Desktop.Startup;
using Vexa.Engine;
using Vexa.Engine.Storage;

namespace Vexa.Desktop.Tests.Startup;

public sealed class RunEndingTests : IDisposable
{
    /// <summary>
    /// Only the path is made here, and Dispose checks that the folder exists before deleting it.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "vexa-run-ending-" + Guid.NewGuid().ToString("N"));

    private string PrefsFile => Path.Combine(_folder, PreferenceStore.FileName);

    /// <summary>Writes what it holds into the preferences as its object goes, as a trait keeping a setting would.</summary>
    private sealed class WritesOnRemoval : Trait
    {
        public PreferenceStore? Store { get; set; }

        protected override void OnDisabled() => Store!.SetText("disabled", Owner.Name);

        protected override void OnRemoved() => Store!.SetText("removed", Owner.Name);
    }

    private sealed class ThrowsOnRemoval : Trait
    {
        protected override void OnRemoved() => throw new InvalidOperationException("a hook that fails");
    }

    public void Dispose()
    {
        if (Directory.Exists(_folder))
        {
            Directory.Delete(_folder, recursive: true);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_world_goes_first_so_what_its_last_hooks_write_is_saved(bool aHookThrows)
    {
        var store = new PreferenceStore(PrefsFile);
        var world = new World(makeCurrent: false);
        var kept = world.Create("Profile");
        world.KeepAcrossLoads(kept);
        if (aHookThrows)
        {
            // The failing object is created before the writing trait is added, so an exception
            // that stopped the removal could cost the later writes.
            world.Create("Broken").Add<ThrowsOnRemoval>();
        }
        // The hooks use Store without a null check, so it must be set before the world goes.
        kept.Add<WritesOnRemoval>().Store = store;
        world.Step(0.016f);

        Assert.True(RunEnding.Finish(world, store));

        var reread = new PreferenceStore(PrefsFile);
        Assert.Equal(("Profile", "Profile"), (reread.GetText("disabled"), reread.GetText("removed")));
    }

    [Fact]
    public void Without_a_world_the_preferences_are_still_saved()
    {
        var store = new PreferenceStore(PrefsFile);
        store.SetInt("volume", 7);

        Assert.True(RunEnding.Finish(null, store));

        Assert.Equal(7, new PreferenceStore(PrefsFile).GetInt("volume"));
    }
}
