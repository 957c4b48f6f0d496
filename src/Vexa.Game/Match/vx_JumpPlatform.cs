using Vexa.Engine;
using Vexa.Engine.Audio;
using Vexa.Engine.Physics;
using Vexa.Engine.Spatial;
using Vexa.Template.Match;

namespace Vexa.Game.Match;

/// <summary>A jump pad: a player who steps into its trigger is thrown up with <see cref="JumpForce"/>.</summary>
public sealed class vx_JumpPlatform : Trait
{
    public const string PlayerTag = "Player";

    public float JumpForce;
    public SoundClip? JumpSound;

    /// <summary>Where one-shot sounds go; the game's output unless a scene hands it another.</summary>
    public SoundSystem Sounds { get; set; } = SoundSystem.Default;

    protected override void OnTriggerEnter(TriggerCollider other)
    {
        if (other.Owner.Tag != PlayerTag)
            return;
        // A tagged object without a controller (a dummy in a test scene) is not thrown and
        // makes no sound: nothing jumped.
        if (other.Owner.Get<FirstPersonMover>() is not { } mover)
            return;
        mover.PlatformJump(JumpForce);
        if (JumpSound is not null)
            Sounds.PlayOnceAt(JumpSound, Placement.WorldPositionOf(Owner));
    }
}
