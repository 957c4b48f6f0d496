/*
 * Plays through gameplay patterns that combine several engine features: pooling, timed removal,
 * tag-filtered triggers, a service that outlives scene loads, and tasks that change the scene. The
 * nested traits act from engine callbacks, named calls or tasks. The tests drive them by stepping
 * the world or raising an event, then check the state of objects and scenes. Scenes are registered
 * before they are loaded, and Load(0) goes to the one registered first.
 */
using System.Collections;
using Vexa.Engine;
using Vexa.Engine.Physics;
using Vexa.Engine.Tasks;

namespace Vexa.Engine.Tests.Core;

/// <summary>The ways the game's own traits lean on the engine, played through end to end.</summary>
public class GamePatternTests
{
    private readonly World _world = new(makeCurrent: false);

    private void StepSeconds(float seconds, float dt = 0.5f)
    {
        // The small margin keeps rounding in the summed time from adding an extra step; 4.5 s at
        // the default 0.5 s makes nine.
        for (var t = 0f; t < seconds - 1e-4f; t += dt)
        {
            _world.Step(dt);
        }
    }

    [Fact]
    public void A_pooled_decal_goes_back_under_the_pool_after_its_lifetime_each_time_it_is_switched_on()
    {
        var pool = _world.Create("pool");
        var decal = _world.Create("decal").Add<PooledDecal>();
        decal.Pool = pool;

        // The decal was switched on at 0 s and is due back at 5 s, so 4.5 s must leave it active
        // and the next step return it.
        StepSeconds(4.5f);
        Assert.True(decal.Owner.IsActive);
        StepSeconds(0.5f);
        Assert.Same(pool, decal.Owner.Parent);
        Assert.False(decal.Owner.IsSelfActive);

        decal.Owner.SetParent(null);
        // Switching it on again triggers OnEnabled, which schedules a new return five seconds from
        // now.
        decal.Owner.SetSelfActive(true);
        StepSeconds(5f);
        Assert.False(decal.Owner.IsSelfActive);
    }

    [Theory]
    [InlineData(15f, true)]
    [InlineData(0f, false)]
    [InlineData(-2f, false)]
    public void An_object_that_destroys_itself_after_a_while_goes_only_with_a_positive_delay(float delay, bool goes)
    {
        var timed = _world.Create("shell").Add<SelfDestruct>();
        // Set after Add but before the first step, in time for OnFirstFrame to read it.
        timed.After = delay;

        StepSeconds(14.5f);
        Assert.False(timed.Owner.IsDestroyed);
        // The delay counts from the first frame, when the clock already shows 0.5 s, so 15 s end
        // at 15.5 s: one second after the check above, not half a second.
        StepSeconds(1f);

        Assert.Equal(goes, timed.Owner.IsDestroyed);
    }

    [Fact]
    public void A_trigger_reacts_only_to_colliders_whose_object_carries_the_player_tag()
    {
        var pad = _world.Create("pad");
        var trigger = pad.Add<TriggerCollider>();
        trigger.IsTrigger = true;
        var launcher = pad.Add<TagFilteredTrigger>();
        var player = _world.Create("player");
        player.Tag = "Player";
        var bot = _world.Create("crate");

        // Raised directly on the world, so no colliders have to move or overlap. The launcher is
        // told because it sits on the same object as the trigger.
        _world.RaiseTriggerEnter(trigger, player.Add<TriggerCollider>());
        _world.RaiseTriggerEnter(trigger, bot.Add<TriggerCollider>());

        Assert.Equal(["player"], launcher.Launched);
    }

    [Fact]
    public void A_kept_service_made_from_a_template_keeps_its_repeating_check_across_loads_until_a_failure_cancels_it()
    {
        var template = _world.CreateTemplate("DataBase");
        template.Add<CheckingService>();
        _world.Scenes.RegisterScene("SignIn", w =>
        {
            // The builder runs on each load of this scene; without the check, coming back would
            // put a second service beside the kept one.
            if (w.FindFirst<CheckingService>() is null)
            {
                w.Spawn(template);
            }
        });
        _world.Scenes.RegisterScene("Lobby", _ => { });
        _world.Scenes.Load(0);
        var service = _world.FindFirst<CheckingService>()!;
        service.CallRepeating(nameof(CheckingService.Check), 10f, 10f);
        // Scheduled twice on purpose: both schedules run, so ten seconds give two checks.
        service.CallRepeating(nameof(CheckingService.Check), 10f, 10f);

        _world.Scenes.Load("Lobby");
        StepSeconds(10f);
        Assert.Equal(2, service.Checks);
        _world.Scenes.Load(0);
        Assert.Same(service, _world.FindFirst<CheckingService>());
        Assert.Single(_world.FindAll<CheckingService>());

        // At 20 s both schedules are due. The first call fails and cancels both, so the second
        // does not run and the count ends at 3, not 4.
        service.FailNext = true;
        StepSeconds(10f);
        Assert.False(service.HasPendingCall(nameof(CheckingService.Check)));
        StepSeconds(30f);
        Assert.Equal(3, service.Checks);
    }

    [Fact]
    public void A_task_that_finds_a_ban_sends_the_game_back_to_the_first_scene_at_the_end_of_that_frame()
    {
        _world.Scenes.RegisterScene("SignIn", w => w.Create("signin"));
        _world.Scenes.RegisterScene("Lobby", w => w.Create("lobby"));
        _world.Scenes.Load("Lobby");
        var service = _world.Create("service").Add<CheckingService>();
        // Without this, the scene load that the task asks for would remove the service too.
        _world.KeepAcrossLoads(service.Owner);
        var reply = new Reply();

        service.StartTask(service.AskAndObey(reply));
        _world.Step(0.1f);
        // The first step left the task waiting; now the second step resumes it, and the load it
        // requests is carried out before that step returns.
        reply.IsDone = true;
        _world.Step(0.1f);

        Assert.Equal("SignIn", _world.Scenes.ActiveScene.Name);
        Assert.NotNull(_world.FindByName("signin"));
        Assert.False(service.Owner.IsDestroyed);
    }

    /// <summary>
    /// A frame adds 0.125 * 2 = 0.25. From 0 the press gives 0.25, the ends of frames 1 to 3 give
    /// 0.5, 0.75 and 1, and the end of frame 4 loads. Starting at 1 skips the loop and loads in
    /// frame 1.
    /// </summary>
    [Theory]
    [InlineData(1f, 1)]
    [InlineData(0f, 4)]
    public void A_fade_that_waits_for_the_end_of_each_frame_loads_when_opaque_and_at_once_when_already_opaque(float startOpacity, int framesToLoad)
    {
        _world.Scenes.RegisterScene("SignIn", w => w.Create("signin").Add<Fader>());
        _world.Scenes.RegisterScene("Lobby", w => w.Create("lobby"));
        _world.Scenes.Load(0);
        var fader = _world.FindFirst<Fader>()!;
        fader.Opacity = startOpacity;
        var frames = 0;

        // Started from a button press, that is during the input step of a frame.
        void Press(World w)
        {
            // Unsubscribes itself, so the fade is started once and not again in each frame.
            w.InputPhase -= Press;
            fader.StartTask(fader.FadeAndLoad("Lobby"));
        }
        _world.InputPhase += Press;
        // The limit of 100 turns a fade that never loads into a failed assertion instead of an
        // endless loop.
        while (_world.Scenes.ActiveScene.Name != "Lobby" && frames < 100)
        {
            _world.Step(0.125f);
            frames++;
        }

        Assert.Equal(framesToLoad, frames);
    }

    internal sealed class PooledDecal : Trait
    {
        public SceneObject? Pool { get; set; }

        /// <summary>
        /// Runs at each activation, not just at creation, so a decal reused from the pool gets a
        /// fresh lifetime.
        /// </summary>
        protected internal override void OnEnabled() => CallLater(nameof(Disable), 5f);

        private void Disable()
        {
            Owner.SetParent(Pool);
            Owner.SetSelfActive(false);
        }
    }

    internal sealed class SelfDestruct : Trait
    {
        public float After { get; set; } = 15f;

        protected internal override void OnFirstFrame()
        {
            // Zero or a negative value means the object stays; Destroy is then not called at all.
            if (After > 0)
            {
                World.Destroy(Owner, After);
            }
        }
    }

    internal sealed class TagFilteredTrigger : Trait
    {
        public List<string> Launched { get; } = [];

        protected internal override void OnTriggerEnter(TriggerCollider other)
        {
            if (other.Owner.Tag == "Player")
            {
                Launched.Add(other.Owner.Name);
            }
        }
    }

    internal sealed class CheckingService : Trait
    {
        public int Checks { get; private set; }

        public bool FailNext { get; set; }

        /// <summary>
        /// Registers its own object to survive scene loads, so code that spawns the service need
        /// not do it.
        /// </summary>
        protected internal override void OnCreated() => World.KeepAcrossLoads(Owner);

        public void Check()
        {
            Checks++;
            if (FailNext)
            {
                // Drops all schedules of this name, including the one now running.
                CancelCalls(nameof(Check));
            }
        }

        public IEnumerator AskAndObey(IPendingWork reply)
        {
            // The task stays suspended until IsDone is true, so the load cannot be requested
            // before the reply is in.
            yield return reply;
            World.Scenes.Load(0);
        }
    }

    internal sealed class Fader : Trait
    {
        public float Opacity { get; set; }

        public IEnumerator FadeAndLoad(string scene)
        {
            // When already opaque, the loop is skipped and the load is requested without waiting.
            while (Opacity < 1f)
            {
                Opacity += World.Clock.DeltaTime * 2f;
                yield return WaitEndOfFrame.Instance;
            }
            World.Scenes.Load(scene);
        }
    }

    private sealed class Reply : IPendingWork
    {
        public bool IsDone { get; set; }
    }
}
