using Vexa.Engine;
using Vexa.Engine.Animation;

namespace Vexa.Template;

/// <summary>Puts a <see cref="StateAnimator"/> on an object and moves it on with the frame clock.</summary>
public sealed class SceneAnimator : Trait
{
    public StateAnimator Animator { get; } = new();

    protected override void OnFrame() => Animator.Advance(World.Clock.DeltaTime);
}
