/*
 * Pins down how each World keeps its own services, reached through world.Services, through
 * UiSystem.Of, or through static entry points such as SoundSystem.Default that read the current
 * world. Worlds are built with makeCurrent: false, so none is current until a test calls
 * MakeCurrent, and the using block around that call bounds it. The current world flows with the
 * async context, so the cases with no world run through WithoutWorld. Counter is a service the
 * engine does not register, which leaves its presence entirely to what a test puts there.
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
    private sealed class Speaker : Trait
    {
        /// <summary>
        /// The initializer runs during construction, before Add can return the trait, so the value
        /// kept here shows which world was current at that moment.
        /// </summary>
        public SoundSystem Sounds { get; set; } = SoundSystem.Default;
    }

    [Fact]
    public void A_trait_reads_the_world_of_its_object_while_it_is_made_whichever_world_the_caller_holds()
    {
        var home = new World(makeCurrent: false);
        var other = new World(makeCurrent: false);
        Speaker made;
        Speaker byType;
        Speaker spawned;
        using (other.MakeCurrent())
        {
            // Generic Add, Add by type and Spawn each construct a Speaker. Since other is current
            // throughout, a trait that read the caller's world would hold other's SoundSystem.
            made = home.Create("Speaker").Add<Speaker>();
            byType = (Speaker)home.Create("Another").Add(typeof(Speaker));
            spawned = home.Spawn(made.Owner).Get<Speaker>()!;
            // Making traits for home must leave the caller's current world as it was.
            Assert.Same(other, World.Current);
        }

        Assert.Same(home.Services.Get<SoundSystem>(), made.Sounds);
        Assert.Same(home.Services.Get<SoundSystem>(), byType.Sounds);
        Assert.Same(home.Services.Get<SoundSystem>(), spawned.Sounds);
        // With no world in hand at all, the trait is still made for its own.
        var alone = WithoutWorld.Run(() => home.Create("Alone").Add<Speaker>());
        Assert.Same(home.Services.Get<SoundSystem>(), alone.Sounds);
    }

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
        // SettingsAssets must take its catalog from the same world; a second catalog would split
        // the assets between two places.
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
            // Setting Default inside the block writes to the current world's services, so the new
            // instance shows up through first.Services, and second below stays unaffected.
            var mine = new SettingsAssets(SettingsAssets.DefaultResourceFolder, null);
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
    public void Without_a_world_the_sound_output_and_writers_are_refused_by_name()
    {
        // A fresh silent output handed out here would swallow every sound of whoever asked, unseen.
        var (sound, reachable, refused) = WithoutWorld.Run(() => (
            Record.Exception(() => SoundSystem.Default),
            ReachabilityProvider.Default.IsReachable,
            Record.Exception(() => SettingsAssets.Default = new SettingsAssets(SettingsAssets.DefaultResourceFolder, null))));

        // Record.Exception caught the failures inside the task and returned them as values, so all
        // three outcomes can be checked here.
        Assert.Equal("The sound output belongs to a world; make one current first.", Assert.IsType<InvalidOperationException>(sound).Message);
        // The ad service asks from its own threads, where no world is current: reachability still answers.
        Assert.True(reachable);
        Assert.Contains("make one current first", Assert.IsType<InvalidOperationException>(refused).Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Replace_wins_over_the_factory_and_forget_goes_back_to_it()
    {
        var world = new World(makeCurrent: false);
        var made = 0;
        // Value carries the number of the factory call that made the instance, and made counts the
        // calls.
        world.Services.Register(_ => new Counter { Value = ++made });
        var mine = new Counter { Value = 99 };

        world.Services.Replace(mine);
        Assert.Same(mine, world.Services.Get<Counter>());
        Assert.Equal(0, made);

        // Forget returns the instance it removes. The next Get runs the factory for the first time
        // and yields 1; the one after must reuse that instance, or it would yield 2.
        Assert.Same(mine, world.Services.Forget<Counter>());
        Assert.Equal(1, world.Services.Get<Counter>().Value);
        Assert.Equal(1, world.Services.Get<Counter>().Value);
    }

    [Fact]
    public void Use_puts_back_what_was_there_even_when_nothing_was()
    {
        var world = new World(makeCurrent: false);
        var outer = new Counter { Value = 1 };

        using (world.Services.Use(outer))
        {
            // Scopes nest: disposing the inner one brings back outer, and disposing the outer one
            // brings back the absence of any Counter, which Find reports as null.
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

        // Get throws where Find returns null, and the failed lookup must not leave a service
        // marked as made.
        var refused = Assert.Throws<InvalidOperationException>(() => world.Services.Get<Counter>());

        Assert.Contains("no Counter service", refused.Message, StringComparison.Ordinal);
        Assert.Null(world.Services.Find<Counter>());
        Assert.False(world.Services.IsMade<Counter>());
    }

    [Fact]
    public async Task GetOrAdd_makes_one_even_when_threads_ask_at_once()
    {
        var world = new World(makeCurrent: false);
        var made = 0;
        // Holds back the tasks until Set, so that their calls overlap as much as possible.
        using var start = new ManualResetEventSlim();

        var seen = Enumerable.Range(0, 8)
            .Select(_ => Task.Run(() =>
            {
                start.Wait();
                // The increment is atomic so that made stays exact even if the factory were run by
                // several threads at once.
                return world.Services.GetOrAdd(_ => new Counter { Value = Interlocked.Increment(ref made) });
            }))
            .ToArray();
        start.Set();
        var found = await Task.WhenAll(seen);

        // A count of 1 rules out an extra instance made and thrown away. Distinct compares
        // references here, as Counter does not override Equals, so it rules out callers holding
        // different instances.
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
        Assert.Same(UiSystem.Of(first), first.Services.Find<UiSystem>());
    }
}
