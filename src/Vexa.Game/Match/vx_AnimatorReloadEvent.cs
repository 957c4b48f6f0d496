using Vexa.Engine.Animation;

namespace Vexa.Game.Match;

/// <summary>
/// Put on the reload states of a character animator: tells whoever listens when a reload on
/// the upper-body layer (layer 1) starts and ends, so the third-person model can play it.
/// </summary>
public sealed class vx_AnimatorReloadEvent : IAnimStateListener
{
    public const int ReloadLayer = 1;

    public static event Action<bool, StateAnimator, AnimStateInfo>? OnTPReload;

    public void StateEntered(StateAnimator animator, AnimStateInfo state, int layer)
    {
        if (layer == ReloadLayer)
            OnTPReload?.Invoke(true, animator, state);
    }

    public void StateExited(StateAnimator animator, AnimStateInfo state, int layer)
    {
        if (layer == ReloadLayer)
            OnTPReload?.Invoke(false, animator, state);
    }
}
