/*
 * Checks the layered state animator through the events its listeners hear and the state it reports
 * as current. Two layers share one animator: a looping base, and an upper layer whose timed states
 * return to Empty. Default states are entered by the first Advance, so many tests advance by zero
 * and clear the recorded events before the change they examine. Play switches at once, while
 * Advance moves time and follows the next state of one that has run out.
 */
using Vexa.Engine.Animation;
using Vexa.Engine.Logging;

namespace Vexa.Engine.Tests.Animation;

public sealed class StateAnimatorTests
{
    private readonly StateAnimator _animator = new();
    private readonly Recorder _all = new("all");
    private readonly int _base;
    private readonly int _upper;

    /// <summary>
    /// xunit builds a new instance for each test, so the animator and its recorder start fresh.
    /// Default states are named before they are added, which works because nothing is entered until
    /// the first Advance.
    /// </summary>
    public StateAnimatorTests()
    {
        _base = _animator.AddLayer("Base", defaultState: "Idle");
        _upper = _animator.AddLayer("Upper", defaultState: "Empty");
        _animator.AddState(_base, new AnimState("Idle", 1f, loops: true))
            .AddState(_base, new AnimState("Run", 0.5f, loops: true))
            .AddState(_upper, new AnimState("Empty", 0f, loops: true))
            .AddState(_upper, new AnimState("Reload", 2f, next: "Empty"))
            .AddState(_upper, new AnimState("Fire", 0.25f, next: "Empty"));
        _animator.AddListener(_all);
    }

    [Fact]
    public void Layers_enter_their_default_states_on_the_first_advance_in_layer_order()
    {
        Assert.Null(_animator.Current(_base));

        _animator.Advance(0.1f);

        Assert.Equal(["all enter Idle@0", "all enter Empty@1"], _all.Events);
        // The advance that enters the state also moves its time.
        Assert.Equal(0.1f, _animator.Current(_base)!.Value.Time, 1e-6f);
    }

    [Fact]
    public void Playing_a_state_tells_the_exit_of_the_old_one_before_the_entry_of_the_new()
    {
        _animator.Advance(0f);
        _all.Events.Clear();

        _animator.Play("Reload", _upper);

        Assert.Equal(["all exit Empty@1", "all enter Reload@1"], _all.Events);
        var current = _animator.Current(_upper)!.Value;
        Assert.Equal("Reload", current.Name);
        Assert.Equal(2f, current.Length);
        Assert.Equal(0f, current.NormalizedTime);
    }

    [Fact]
    public void A_state_that_has_played_through_moves_on_to_its_next_state()
    {
        _animator.Advance(0f);
        _animator.Play("Reload", _upper);
        _all.Events.Clear();

        // 1.5 of Reload's 2 seconds is 0.75, so no change is due yet.
        _animator.Advance(1.5f);
        Assert.Empty(_all.Events);
        Assert.Equal(0.75f, _animator.Current(_upper)!.Value.NormalizedTime, 1e-6f);

        // The total of 2.1 seconds passes Reload's end by 0.1, and that remainder is carried into
        // Empty. Empty has no length but loops, so it stays current.
        _animator.Advance(0.6f);
        Assert.Equal(["all exit Reload@1", "all enter Empty@1"], _all.Events);
        Assert.Equal(0.1f, _animator.Current(_upper)!.Value.Time, 1e-5f);
    }

    [Fact]
    public void Looping_states_never_end()
    {
        _animator.Advance(0f);
        _all.Events.Clear();

        // Thirty seconds in all, many times Idle's length of one second; wrapping round must raise
        // neither exit nor entry.
        for (var i = 0; i < 100; i++)
            _animator.Advance(0.3f);

        Assert.Empty(_all.Events);
        Assert.Equal("Idle", _animator.Current(_base)!.Value.Name);
    }

    [Fact]
    public void A_listener_on_a_state_hears_only_that_state_of_that_layer()
    {
        var reload = new Recorder("reload");
        _animator.AddListener(_upper, "Reload", reload);
        _animator.Advance(0f);

        _animator.Play("Fire", _upper);
        _animator.Advance(0.3f);
        _animator.Play("Reload", _upper);
        // Exactly Reload's length: reaching the end already counts as played through, so the exit
        // is heard.
        _animator.Advance(2f);

        Assert.Equal(["reload enter Reload@1", "reload exit Reload@1"], reload.Events);
    }

    [Fact]
    public void State_listeners_hear_a_change_before_whole_animator_listeners()
    {
        // One list shared by both recorders keeps the order between them, which separate lists
        // would lose. The recorder added in the constructor still writes to its own.
        var order = new List<string>();
        var reload = new Recorder("reload", order);
        var all = new Recorder("all", order);
        _animator.AddListener(_upper, "Reload", reload);
        _animator.AddListener(all);
        _animator.Advance(0f);
        order.Clear();

        _animator.Play("Reload", _upper);

        Assert.Equal(["all exit Empty@1", "reload enter Reload@1", "all enter Reload@1"], order);
    }

    [Fact]
    public void Playing_an_unknown_state_is_logged_and_changes_nothing()
    {
        var capture = new CaptureSink();
        using var scope = capture.Install();
        _animator.Advance(0f);
        _all.Events.Clear();

        _animator.Play("Dance", _base);

        Assert.Empty(_all.Events);
        Assert.Equal("Idle", _animator.Current(_base)!.Value.Name);
        Assert.True(capture.Contains(LogLevel.Warning, "no state \"Dance\""));
    }

    [Fact]
    public void Speed_scales_time_and_zero_freezes_it()
    {
        _animator.Advance(0f);
        _animator.Play("Reload", _upper);

        _animator.Speed = 0f;
        _animator.Advance(10f);
        Assert.Equal(0f, _animator.Current(_upper)!.Value.Time);

        _animator.Speed = 2f;
        // 0.5 seconds at double speed is 1 second of Reload.
        _animator.Advance(0.5f);
        Assert.Equal(1f, _animator.Current(_upper)!.Value.Time, 1e-6f);
    }

    [Fact]
    public void A_removed_listener_hears_nothing_more()
    {
        // Removed before the first Advance, which would otherwise report two default entries.
        _animator.RemoveListener(_all);

        _animator.Advance(0.1f);

        Assert.Empty(_all.Events);
    }

    [Fact]
    public void A_loop_of_zero_length_states_does_not_hang_the_frame()
    {
        // A and B lead to each other without using up any time, so following next states until
        // time runs out would never end. Only the return from Advance and the presence of some
        // state matter here, not which one.
        var animator = new StateAnimator();
        var layer = animator.AddLayer("L", "A");
        animator.AddState(layer, new AnimState("A", 0f, next: "B")).AddState(layer, new AnimState("B", 0f, next: "A"));

        animator.Advance(1f);

        Assert.NotNull(animator.Current(layer));
    }

    [Fact]
    public void A_listener_that_leaves_while_told_lets_the_others_hear_the_same_change()
    {
        var heard = new List<string>();
        // Removes itself during its own entry call, so the listener list changes while a change is
        // being told. The recorder must still hear that entry, and the leaver must not hear
        // Reload's exit.
        var leaving = new Leaver(_animator, heard);
        var stays = new Recorder("stays", heard);
        _animator.AddListener(_upper, "Reload", leaving);
        _animator.AddListener(stays);
        _animator.Advance(0.1f);
        heard.Clear();

        _animator.Play("Reload", _upper);
        _animator.Play("Fire", _upper);

        Assert.Equal(["stays exit Empty@1", "leaver enter Reload@1", "stays enter Reload@1", "stays exit Reload@1", "stays enter Fire@1"], heard);
    }

    // A bot reloads and its states run out every few seconds of a match.
    [Fact]
    public void Changing_state_allocates_nothing_once_warm()
    {
        var heard = new Quiet();
        // The recorder builds strings for its events, which would count as allocations.
        _animator.RemoveListener(_all);
        _animator.AddListener(_upper, "Reload", heard);
        _animator.AddListener(heard);
        _animator.Advance(0.1f);
        // A full round before measuring, so one-time costs such as first-use buffers fall outside
        // it.
        _animator.Play("Reload", _upper);
        _animator.Advance(2.5f);

        // Counts this thread only, so tests running in parallel do not disturb the figure.
        var before = GC.GetAllocatedBytesForCurrentThread();
        _animator.Play("Reload", _upper);
        _animator.Advance(2.5f);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // The listener is registered twice, for Reload and for everything. The first advance gives
        // 2 calls; each round gives 6: Empty's exit 1, Reload's entry 2, its exit 2, Empty's entry
        // 1. So 2 + 6 + 6 = 14.
        Assert.Equal(14, heard.Count);
    }

    private sealed class Quiet : IAnimStateListener
    {
        public int Count { get; private set; }

        public void StateEntered(StateAnimator animator, AnimStateInfo state, int layer) => Count++;

        public void StateExited(StateAnimator animator, AnimStateInfo state, int layer) => Count++;
    }

    private sealed class Leaver(StateAnimator from, List<string> heard) : IAnimStateListener
    {
        public void StateEntered(StateAnimator animator, AnimStateInfo state, int layer)
        {
            heard.Add($"leaver enter {state.Name}@{layer}");
            from.RemoveListener(this);
        }

        public void StateExited(StateAnimator animator, AnimStateInfo state, int layer) => heard.Add($"leaver exit {state.Name}@{layer}");
    }

    /// <summary>
    /// Writes events as "name enter State@layer", into its own list or, when given one, a shared
    /// list that interleaves several listeners.
    /// </summary>
    private sealed class Recorder(string name, List<string>? shared = null) : IAnimStateListener
    {
        public List<string> Events { get; } = shared ?? [];

        public void StateEntered(StateAnimator animator, AnimStateInfo state, int layer) => Events.Add($"{name} enter {state.Name}@{layer}");

        public void StateExited(StateAnimator animator, AnimStateInfo state, int layer) => Events.Add($"{name} exit {state.Name}@{layer}");
    }
}
