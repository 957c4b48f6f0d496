using Vexa.Engine;
using Vexa.Engine.Animation;
using Vexa.Engine.Logging;

namespace Vexa.Game.Match;

/// <summary>
/// Put on the reload states of a character animator: tells whoever listens when a reload on
/// the upper-body layer (layer 1) starts and ends, so the third-person model can play it.
/// </summary>
public sealed class vx_AnimatorReloadEvent : IAnimStateListener
{
    public const int ReloadLayer = 1;

    /// <summary>
    /// Raised with true when a reload starts and false when it ends. The handlers belong to the
    /// running world, so the bots of one match never hear another world's reloads.
    /// </summary>
    public static event Action<bool, StateAnimator, AnimStateInfo>? OnTPReload
    {
        add
        {
            if (World.Current is { } world)
                world.Services.GetOrAdd(static _ => new Listeners()).Reloads += value;
            else
                Log.Warning("A reload listener was added with no running world; it will not hear anything.");
        }
        remove
        {
            if (World.Current?.Services.Find<Listeners>() is { } listeners)
                listeners.Reloads -= value;
        }
    }

    public void StateEntered(StateAnimator animator, AnimStateInfo state, int layer)
    {
        if (layer == ReloadLayer)
            World.Current?.Services.Find<Listeners>()?.Reloads?.Invoke(true, animator, state);
    }

    public void StateExited(StateAnimator animator, AnimStateInfo state, int layer)
    {
        if (layer == ReloadLayer)
            World.Current?.Services.Find<Listeners>()?.Reloads?.Invoke(false, animator, state);
    }

    private sealed class Listeners
    {
        public Action<bool, StateAnimator, AnimStateInfo>? Reloads;
    }
}
