namespace Vexa.Template.Match;

/// <summary>
/// The player's first-person controller as far as the world's pads see it: a jump pad hands
/// over its force, and the controller's own movement step uses it on its next update.
/// </summary>
public class FirstPersonMover : Vexa.Engine.Trait
{
    /// <summary>True from a pad's push until the movement step has used it.</summary>
    public bool IsPlatformJumpPending { get; private set; }

    /// <summary>The force of the last pad's push.</summary>
    public float PlatformJumpForce { get; private set; }

    public void PlatformJump(float force)
    {
        PlatformJumpForce = force;
        IsPlatformJumpPending = true;
    }

    /// <summary>For the movement step: takes the pending push (once) and its force.</summary>
    public bool TryTakePlatformJump(out float force)
    {
        force = PlatformJumpForce;
        if (!IsPlatformJumpPending)
            return false;
        IsPlatformJumpPending = false;
        return true;
    }
}
