/*
 * Checks how a world replaces one scene with another and what outlives the change. The constructor
 * registers two scenes whose build callbacks create one recorded object, and tests load them by
 * name or index. A load asked for between frames takes effect inside the call, while one asked for
 * during a frame waits as PendingScene until that frame ends. Results are read from the active
 * scene, the surviving objects, the journal and the captured log errors.
 */
using Vexa.Engine;
using Vexa.Engine.Scenes;

namespace Vexa.Engine.Tests.Core;

public class SceneTests
{
    private readonly World _world = new(makeCurrent: false);

    private List<string> Lines => Journal.Of(_world).Lines;

    public SceneTests()
    {
        // Registration order sets the build index: SignIn is 0 and Lobby is 1, so a scene that a
        // test registers afterwards gets 2.
        _world.Scenes.RegisterScene("SignIn", w => w.Create("signin-screen").Add<RecordingTrait>());
        _world.Scenes.RegisterScene("Lobby", w => w.Create("lobby-screen").Add<RecordingTrait>());
    }

    [Fact]
    public void A_load_destroys_the_old_scene_keeps_kept_objects_and_builds_the_new_one()
    {
        _world.Scenes.Load("SignIn");
        var service = _world.Create("database");
        service.Add<RecordingTrait>();
        _world.Create("part", service);
        _world.KeepAcrossLoads(service);
        var screen = _world.FindByName("signin-screen")!;
        _world.Step(0.1f);
        // Drops the lines from building and stepping, leaving only what the load itself causes.
        Lines.Clear();
        SceneInfo? loaded = null;
        _world.Scenes.SceneLoaded += s => loaded = s;

        _world.Scenes.Load("Lobby");

        Assert.True(screen.IsDestroyed);
        Assert.False(service.IsDestroyed);
        Assert.NotNull(service.FindChild("part"));
        Assert.NotNull(_world.FindByName("lobby-screen"));
        Assert.Equal(new SceneInfo("Lobby", 1), _world.Scenes.ActiveScene);
        Assert.Equal(new SceneInfo("Lobby", 1), loaded);
        // The old scene is torn down before the new one is built. The kept service writes no line,
        // so it is not even disabled for a moment.
        Assert.Equal(["signin-screen.disabled", "signin-screen.removed", "lobby-screen.created", "lobby-screen.enabled"], Lines);
    }

    [Fact]
    public void The_tasks_of_a_kept_object_go_on_through_a_load()
    {
        _world.Scenes.Load("SignIn");
        var kept = _world.Create("kept").Add<RecordingTrait>();
        _world.KeepAcrossLoads(kept.Owner);
        var resumed = 0;
        kept.StartTask(Counting());
        _world.Step(0.1f);

        _world.Scenes.Load("Lobby");
        _world.Step(0.1f);

        // Two Steps give two increments only because StartTask already ran the body to its first
        // yield. The load in between neither stops nor restarts the task.
        Assert.Equal(2, resumed);
        return;

        System.Collections.IEnumerator Counting()
        {
            while (true)
            {
                yield return null;
                resumed++;
            }
        }
    }

    [Fact]
    public void Keeping_a_child_moves_it_to_the_top_so_it_survives_its_parent()
    {
        _world.Scenes.Load("SignIn");
        var parent = _world.Create("holder");
        var kept = _world.Create("kept", parent);
        // Keeping detaches the child from its parent; otherwise it would go down with the holder,
        // which is not kept.
        _world.KeepAcrossLoads(kept);

        _world.Scenes.Load(0);

        Assert.Null(kept.Parent);
        Assert.False(kept.IsDestroyed);
        Assert.True(parent.IsDestroyed);
        Assert.True(kept.IsKeptAcrossLoads);
    }

    [Fact]
    public void A_load_asked_for_during_a_frame_happens_at_the_end_of_that_frame()
    {
        _world.Scenes.Load("SignIn");
        var screen = _world.FindByName("signin-screen")!.Get<RecordingTrait>()!;
        var seenDuringFrame = "";
        screen.DuringFrame = self =>
        {
            self.DuringFrame = null;
            self.World.Scenes.Load("Lobby");
            // Read right after the request: the active scene is still SignIn, and Lobby shows only
            // as pending.
            seenDuringFrame = self.World.Scenes.ActiveScene.Name;
            Assert.Equal("Lobby", self.World.Scenes.PendingScene?.Name);
        };
        _world.Drawing += w => Journal.Of(w).Add("draw");

        _world.Step(0.1f);

        Assert.Equal("SignIn", seenDuringFrame);
        Assert.Equal("Lobby", _world.Scenes.ActiveScene.Name);
        Assert.Null(_world.Scenes.PendingScene);
        // The draw line comes before the teardown and the build, so this frame is still drawn with
        // the old scene.
        var draw = Lines.IndexOf("draw");
        Assert.True(draw < Lines.IndexOf("signin-screen.removed"));
        Assert.True(draw < Lines.IndexOf("lobby-screen.created"));
    }

    [Fact]
    public void The_clean_up_of_a_task_stopped_between_frames_runs_inside_the_next_frame_and_its_load_at_that_frame_end()
    {
        _world.Scenes.Load("SignIn");
        var screen = _world.FindByName("signin-screen")!;
        screen.Get<RecordingTrait>()!.StartTask(LeaveWhenStopped());

        // Stopping the task does not run its finally block here, as the two asserts below show.
        // The next Step runs it inside the frame, so the load it asks for is deferred to the end
        // of that same Step.
        screen.SetSelfActive(false);
        Assert.Equal("SignIn", _world.Scenes.ActiveScene.Name);
        Assert.Null(_world.Scenes.PendingScene);
        _world.Step(0.1f);

        Assert.Equal("Lobby", _world.Scenes.ActiveScene.Name);
        return;

        System.Collections.IEnumerator LeaveWhenStopped()
        {
            try
            {
                while (true)
                {
                    yield return null;
                }
            }
            finally
            {
                _world.Scenes.Load("Lobby");
            }
        }
    }

    [Fact]
    public void The_last_load_asked_for_in_a_frame_wins()
    {
        _world.Scenes.RegisterScene("Shop", w => w.Create("shop-screen"));
        var trait = _world.Create("t").Add<RecordingTrait>();
        trait.DuringFrame = self =>
        {
            self.World.Scenes.Load("Lobby");
            // Replaces the pending request for Lobby, so only Shop is loaded when the frame ends.
            self.World.Scenes.Load("Shop");
        };

        _world.Step(0.1f);

        Assert.Equal(new SceneInfo("Shop", 2), _world.Scenes.ActiveScene);
        Assert.Null(_world.FindByName("lobby-screen"));
    }

    [Fact]
    public void Loading_index_zero_from_a_later_scene_goes_back_to_the_first_scene()
    {
        _world.Scenes.Load("Lobby");

        Assert.True(_world.Scenes.Load(0));

        Assert.Equal(new SceneInfo("SignIn", 0), _world.Scenes.ActiveScene);
        Assert.NotNull(_world.FindByName("signin-screen"));
        Assert.Null(_world.FindByName("lobby-screen"));
    }

    /// <summary>
    /// The second case differs from a registered name only in letter case, so the lookup is
    /// case-sensitive. The list of errors must match exactly, which also shows that the valid
    /// SignIn load logs none.
    /// </summary>
    [Theory]
    [InlineData("Nowhere", "Scene 'Nowhere' is not in the build list.")]
    [InlineData("signin", "Scene 'signin' is not in the build list.")]
    public void Loading_an_unknown_name_logs_an_error_naming_the_scene_and_changes_nothing(string name, string expected)
    {
        var capture = new LogCapture();
        using var _ = capture.Install();
        _world.Scenes.Load("SignIn");

        Assert.False(_world.Scenes.Load(name));

        Assert.Equal([expected], capture.Errors);
        Assert.Equal("SignIn", _world.Scenes.ActiveScene.Name);
        Assert.NotNull(_world.FindByName("signin-screen"));
    }

    /// <summary>
    /// With two scenes the valid indexes are 0 and 1, so these values lie just outside either end.
    /// Nothing was loaded before, and the active scene stays none.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(2)]
    public void Loading_an_index_outside_the_build_list_logs_an_error(int index)
    {
        var capture = new LogCapture();
        using var _ = capture.Install();

        Assert.False(_world.Scenes.Load(index));

        Assert.Equal([$"Scene index {index} is not in the build list (2 scenes)."], capture.Errors);
        Assert.True(_world.Scenes.ActiveScene.IsNone);
    }

    [Fact]
    public void Shutting_down_tears_down_kept_objects_too_and_ends_their_calls()
    {
        _world.Scenes.Load("SignIn");
        var kept = _world.Create("kept").Add<RecordingTrait>();
        _world.KeepAcrossLoads(kept.Owner);
        // The first call would be due after 1 second and the Step below lasts 2, so a call that
        // survived the shutdown would write a frame line.
        kept.CallRepeating("OnFrame", 1f, 1f);
        Lines.Clear();

        _world.Shutdown();
        _world.Step(2f);

        Assert.Equal(["signin-screen.disabled", "signin-screen.removed", "kept.disabled", "kept.removed"], Lines);
        Assert.Empty(_world.Objects);
        Assert.False(kept.HasPendingCall());
    }

    [Fact]
    public void Registering_a_name_twice_is_refused()
    {
        // The name is already taken by the constructor.
        Assert.Throws<ArgumentException>(() => _world.Scenes.RegisterScene("Lobby", _ => { }));
    }

    [Fact]
    public void A_scene_whose_build_fails_is_logged_and_still_becomes_the_active_scene()
    {
        var capture = new LogCapture();
        using var _ = capture.Install();
        _world.Scenes.RegisterScene("Broken", w =>
        {
            // Created before the exception and still present afterwards: a failed build is not
            // rolled back.
            w.Create("half");
            throw new InvalidOperationException("layout error");
        });

        _world.Scenes.Load("Broken");

        Assert.Equal("Broken", _world.Scenes.ActiveScene.Name);
        Assert.NotNull(_world.FindByName("half"));
        Assert.Contains(capture.Errors, e => e.Contains("layout error", StringComparison.Ordinal));
    }

    [Fact]
    public void Templates_survive_loads_and_are_never_live()
    {
        var template = _world.CreateTemplate("row");
        var trait = template.Add<RecordingTrait>();

        _world.Scenes.Load("Lobby");
        _world.Step(0.1f);

        Assert.False(template.IsDestroyed);
        Assert.False(template.IsActive);
        // The template's own flag stays true while its effective state is false, so a copy can
        // start out active without touching the flag.
        Assert.True(template.IsSelfActive);
        Assert.False(trait.IsActiveAndEnabled);
        Assert.DoesNotContain(Lines, l => l.StartsWith("row.", StringComparison.Ordinal));
    }
}
