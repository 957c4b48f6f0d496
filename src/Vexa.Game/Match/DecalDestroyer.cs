using Vexa.Engine;
using Vexa.Engine.Logging;
using Vexa.Template.Match;

namespace Vexa.Game.Match;

/// <summary>
/// Takes a bullet hole away <see cref="lifeTime"/> seconds after it appears: back into the
/// object pool for the next shot, or destroyed when it is not pooled.
/// </summary>
public sealed class DecalDestroyer : Trait
{
    public bool Pooled = true;
    public float lifeTime = 5f;

    private double _dueAt;
    private double _heldLeft;
    private bool _held;

    /// <summary>True while <see cref="Hold"/> keeps the decal's time standing still.</summary>
    public bool IsHeld => _held;

    // Made when the pool is filled at load: the timer's binding is made then, not on the first shot.
    protected override void OnCreated() => PrepareCall(nameof(Disable));

    protected override void OnEnabled()
    {
        // A decal handed out again by the pool before its last timer ran must get its full time.
        CancelCalls(nameof(Disable));
        CallLater(nameof(Disable), lifeTime);
        _dueAt = World.Clock.TimeAsDouble + lifeTime;
        _held = false;
    }

    /// <summary>
    /// Stops the decal's time, as the match's pause menu stops play: a bullet hole must not
    /// vanish while nobody plays. <see cref="Resume"/> gives back the time it had left.
    /// </summary>
    public void Hold()
    {
        if (_held || !HasPendingCall(nameof(Disable)))
            return;
        _heldLeft = Math.Max(0d, _dueAt - World.Clock.TimeAsDouble);
        CancelCalls(nameof(Disable));
        _held = true;
    }

    public void Resume()
    {
        if (!_held)
            return;
        _held = false;
        CallLater(nameof(Disable), (float)_heldLeft);
        _dueAt = World.Clock.TimeAsDouble + _heldLeft;
    }

    public void Disable()
    {
        if (!Pooled)
        {
            World.Destroy(Owner);
            return;
        }
        if (ObjectPool.Of(World) is { } pool)
        {
            pool.Return(Owner);
            return;
        }
        Log.Warning($"Decal '{Owner.Name}' has no object pool to go back to; it is destroyed instead.");
        World.Destroy(Owner);
    }
}
