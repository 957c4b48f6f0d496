/*
 * Checks the service container that each World carries and the static Default properties that read
 * from the current world. A service is made by a registered factory when first asked for and then
 * kept, while Replace, Use and Forget change which instance is held. The worlds are built without
 * becoming current, so a test has to call MakeCurrent, and dispose what it returns, before a
 * static entry point sees one of them.
 */
using Vexa.Engine;
using Vexa.Engine.Audio;
using Vexa.Engine.Network;
using Vexa.Engine.Random;
using Vexa.Engine.Settings;
using Vexa.Engine.Ui;

namespace Vexa.Engine.Tests.Core;

public sealed class WorldServicesTests
{
    /// <summary>
    /// A type for which the engine registers no factory, so a new world has none. Value tells one
    /// instance from another.
    /// </summary>
    private sealed class Counter
    {
        public int Value;
    }

    [Fact]
    public void A_new_world_has_the_engine_defaults_and_made_once_each()
    {
        var world = new World(makeCurrent: false);

        Assert.Same(world.Services.Get<SoundSystem>(), world.Services.Get<SoundSystem>());
        Assert.True(world.Services.Get<ReachabilityProvider>().IsReachable);
        Assert.NotNull(world.Services.Get<RandomSource>());
        // The settings service must share the world's own catalog instead of building a second
        // one.
        Assert.Same(world.Services.Get<AssetCatalog>(), world.Services.Get<SettingsAssets>().Catalog);
        Assert.Equal(SettingsAssets.DefaultResourceFolder, world.Services.Get<SettingsAssets>().ResourceFolder);
    }

    [Fact]
    public void The_static_entry_points_read_the_current_world()
    {
        var first = new World(makeCurrent: false);
        var second = new World(makeCurrent: false);

        using (first.MakeCurrent())
        {
            Assert.Same(first.Services.Get<SoundSystem>(), SoundSystem.Default);
            Assert.Same(first.Services.Get<ReachabilityProvider>(), ReachabilityProvider.Default);
            Assert.Same(first.Services.Get<AssetCatalog>(), AssetCatalog.Default);
            Assert.Same(first.Services.Get<SettingsAssets>(), SettingsAssets.Default);
            var mine = new SettingsAssets(SettingsAssets.DefaultResourceFolder, null);
            // Assigning the static property writes into the current world's container, as the next
            // assert shows; the second world below keeps its own instance.
            SettingsAssets.Default = mine;
            Assert.Same(mine, first.Services.Get<SettingsAssets>());
        }
        using (second.MakeCurrent())
        {
            Assert.NotSame(first.Services.Get<SoundSystem>(), SoundSystem.Default);
            Assert.NotSame(first.Services.Get<SettingsAssets>(), SettingsAssets.Default);
        }
    }

    [Fact]
    public void Without_a_world_readers_get_fresh_defaults_and_writers_a_clear_refusal()
    {
        // The three results are gathered inside the flow that has no world and checked outside it.
        // Record.Exception turns the refused write into a value, so the two reads are still
        // returned with it.
        var (sound, reachable, refused) = WithoutWorld.Run(() => (
            SoundSystem.Default,
            ReachabilityProvider.Default.IsReachable,
            Record.Exception(() => SettingsAssets.Default = new SettingsAssets(SettingsAssets.DefaultResourceFolder, null))));

        Assert.IsType<SilentSoundBackend>(sound.Backend);
        Assert.True(reachable);
        Assert.Contains("make one current first", Assert.IsType<InvalidOperationException>(refused).Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// The factory numbers what it makes. Get returns 99 while made is still 0, so Replace took
    /// effect without running the factory. Forget hands back the replaced instance, the next Get
    /// makes number 1, and a further Get still sees 1 because the new instance is kept.
    /// </summary>
    [Fact]
    public void Replace_wins_over_the_factory_and_forget_goes_back_to_it()
    {
        var world = new World(makeCurrent: false);
        var made = 0;
        world.Services.Register(_ => new Counter { Value = ++made });
        var mine = new Counter { Value = 99 };

        world.Services.Replace(mine);
        Assert.Same(mine, world.Services.Get<Counter>());
        Assert.Equal(0, made);

        Assert.Same(mine, world.Services.Forget<Counter>());
        Assert.Equal(1, world.Services.Get<Counter>().Value);
        Assert.Equal(1, world.Services.Get<Counter>().Value);
    }

    [Fact]
    public void Use_puts_back_what_was_there_even_when_nothing_was()
    {
        var world = new World(makeCurrent: false);
        var outer = new Counter { Value = 1 };

        // Each Use restores the state it found: the inner one puts back outer, and the outer one
        // puts back an empty slot, so Find gives null instead of a leftover.
        using (world.Services.Use(outer))
        {
            using (world.Services.Use(new Counter { Value = 2 }))
            {
                Assert.Equal(2, world.Services.Get<Counter>().Value);
            }
            Assert.Same(outer, world.Services.Get<Counter>());
        }

        Assert.Null(world.Services.Find<Counter>());
    }

    [Fact]
    public void A_missing_service_is_named_in_the_refusal()
    {
        var world = new World(makeCurrent: false);

        var refused = Assert.Throws<InvalidOperationException>(() => world.Services.Get<Counter>());

        Assert.Contains("no Counter service", refused.Message, StringComparison.Ordinal);
        Assert.Null(world.Services.Find<Counter>());
        // A failed Get must leave nothing behind in the container.
        Assert.False(world.Services.IsMade<Counter>());
    }

    [Fact]
    public async Task GetOrAdd_makes_one_even_when_threads_ask_at_once()
    {
        var world = new World(makeCurrent: false);
        var made = 0;
        // Holds the callers back until all are created, so that their requests overlap as much as
        // possible.
        using var start = new ManualResetEventSlim();

        var seen = Enumerable.Range(0, 8)
            .Select(_ => Task.Run(() =>
            {
                start.Wait();
                // Interlocked keeps the count right even if the factory were run by several
                // threads at once, which is the very failure being looked for.
                return world.Services.GetOrAdd(_ => new Counter { Value = Interlocked.Increment(ref made) });
            }))
            .ToArray();
        start.Set();
        var found = await Task.WhenAll(seen);

        // Stricter than sharing one result: the factory itself may run just once, so building
        // spares and discarding them would fail. Counter has no Equals of its own, so Distinct
        // below compares references.
        Assert.Equal(1, made);
        Assert.Single(found.Distinct());
    }

    [Fact]
    public void Side_services_of_a_world_are_its_own()
    {
        var first = new World(makeCurrent: false);
        var second = new World(makeCurrent: false);

        Assert.Same(UiSystem.Of(first), UiSystem.Of(first));
        Assert.NotSame(UiSystem.Of(first), UiSystem.Of(second));
        // Of stores what it makes in the world's container, where Find can see it.
        Assert.Same(UiSystem.Of(first), first.Services.Find<UiSystem>());
    }
}
