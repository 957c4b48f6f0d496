/*
 * Checks when the reload listener on an animator raises OnTPReload, and for whom. The constructor
 * makes a world current, subscribes Record and builds two layers with the same states; each test
 * then plays Reload on one layer and advances time. Record turns each call into a line in _heard,
 * which the tests compare.
 */
using Vexa.Engine;
using Vexa.Engine.Animation;
using Vexa.Game.Match;

namespace Vexa.Game.Tests.Match;

public sealed class ReloadEventTests : IDisposable
{
    private readonly List<string> _heard = [];
    private readonly StateAnimator _animator = new();
    private readonly World _world = new(makeCurrent: false);
    private readonly IDisposable _current;

    public ReloadEventTests()
    {
        // The world is made current before subscribing, because a reload played under another
        // current world does not reach this handler.
        _current = _world.MakeCurrent();
        vx_AnimatorReloadEvent.OnTPReload += Record;
        var legs = _animator.AddLayer("Legs", "Idle");
        var arms = _animator.AddLayer("Arms", "Idle");
        // Both layers get the same states and listener, so only the layer number can explain a
        // different result.
        foreach (var layer in new[] { legs, arms })
        {
            _animator.AddState(layer, new AnimState("Idle", 1f, loops: true));
            _animator.AddState(layer, new AnimState("Reload", 2f, next: "Idle"));
            _animator.AddListener(layer, "Reload", new vx_AnimatorReloadEvent());
        }
    }

    public void Dispose()
    {
        // Unsubscribes while the test's world is still current, before the line that ends that.
        vx_AnimatorReloadEvent.OnTPReload -= Record;
        _current.Dispose();
    }

    private void Record(bool started, StateAnimator animator, AnimStateInfo state) =>
        _heard.Add($"{started} {state.Name} layer {state.Layer}");

    [Fact]
    public void A_reload_on_layer_1_is_told_when_it_starts_and_when_it_ends()
    {
        _animator.Advance(0.1f);
        _animator.Play("Reload", layer: 1);
        // The Reload state lasts 2 s and then goes to Idle, so 2.1 s covers the end as well as the
        // start.
        _animator.Advance(2.1f);

        Assert.Equal(["True Reload layer 1", "False Reload layer 1"], _heard);
    }

    [Fact]
    public void A_reload_state_on_layer_0_raises_nothing()
    {
        _animator.Advance(0.1f);
        _animator.Play("Reload", layer: 0);
        _animator.Advance(2.1f);

        Assert.Empty(_heard);
    }

    [Fact]
    public void With_no_listeners_nothing_fails()
    {
        vx_AnimatorReloadEvent.OnTPReload -= Record;

        _animator.Play("Reload", layer: 1);
        _animator.Advance(2.1f);

        Assert.Empty(_heard);
    }

    [Fact]
    public void A_reload_in_another_world_is_not_heard_here()
    {
        _animator.Advance(0.1f);
        // Only the current world changes; the animator and its listeners are the same. The block
        // holds the whole reload, start and end.
        using (new World(makeCurrent: false).MakeCurrent())
        {
            _animator.Play("Reload", layer: 1);
            _animator.Advance(2.1f);
        }

        Assert.Empty(_heard);
    }
}
