using Vexa.Platform.Engine;
using Vexa.Platform.Engine.Logging;
using Vexa.Platform.Template.Match;

namespace Vexa.Game.Match;

/// <summary>
/// Takes a bullet hole away <see cref="lifeTime"/> seconds after it appears: back into the
/// object pool for the next shot, or destroyed when it is not pooled.
/// </summary>
public sealed class DecalDestroyer : Trait
{
    public bool Pooled = true;
    public float lifeTime = 5f;

    protected override void OnEnabled()
    {
        // A decal handed out again by the pool before its last timer ran must get its full time.
        CancelCalls(nameof(Disable));
        CallLater(nameof(Disable), lifeTime);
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
