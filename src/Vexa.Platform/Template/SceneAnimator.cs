using Vexa.Platform.Engine;
using Vexa.Platform.Engine.Animation;

namespace Vexa.Platform.Template;

/// <summary>Puts a <see cref="StateAnimator"/> on an object and moves it on with the frame clock.</summary>
public sealed class SceneAnimator : Trait
{
    public StateAnimator Animator { get; } = new();

    protected internal override void OnFrame() => Animator.Advance(World.Clock.DeltaTime);
}
