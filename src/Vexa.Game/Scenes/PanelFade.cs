using Vexa.Engine;
using Vexa.Engine.Animation;
using Vexa.Engine.Ui;

namespace Vexa.Game.Scenes;

/// <summary>The look of the panel change: the panels fade out and back in while the "change" state plays.</summary>
public sealed class PanelFade : Trait
{
    public StateAnimator? Animator;
    public UiCanvasGroup? Group;

    protected override void OnAfterFrame()
    {
        if (Animator?.Current(0) is not { } state || Group is null)
        {
            return;
        }
        Group.Alpha = state.IsNamed(Account.vx_Warden.PanelChangeState) ? Math.Abs(1f - (2f * state.NormalizedTime)) : 1f;
    }
}
