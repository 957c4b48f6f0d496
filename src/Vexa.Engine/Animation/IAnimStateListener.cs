namespace Vexa.Engine.Animation;

/// <summary>
/// Told when an animator layer enters or leaves a state. Attach one to certain states (a reload
/// notifier on the reload states) or to the whole animator.
/// </summary>
public interface IAnimStateListener
{
    void StateEntered(StateAnimator animator, AnimStateInfo state, int layer);

    void StateExited(StateAnimator animator, AnimStateInfo state, int layer);
}
