using System.Numerics;

namespace Vexa.Template.Match;

/// <summary>
/// What the player's hands did since the last frame: the desktop (or a test) writes it before
/// the frame, the controller and the weapon read it, and <see cref="EndFrame"/> clears the
/// one-frame parts so a press is used once.
/// </summary>
public sealed class MoverInput
{
    /// <summary>Mouse movement in pixels since the last frame (x right, y down).</summary>
    public Vector2 Look;

    /// <summary>Walk direction from the keys: x right, y forward, each −1..1.</summary>
    public Vector2 Move;

    public bool JumpPressed;
    public bool FireHeld;
    public bool FirePressed;
    public bool ReloadPressed;
    public bool PausePressed;

    /// <summary>The scoreboard key is down (Tab): the board shows while it is held.</summary>
    public bool ScoreboardHeld;

    /// <summary>A number key pressed this frame, 1 to 9; 0 for none.</summary>
    public int WeaponSlot;

    /// <summary>Wheel steps this frame through the carried weapons: positive next, negative previous.</summary>
    public int WeaponCycle;

    public void EndFrame()
    {
        Look = Vector2.Zero;
        JumpPressed = false;
        FirePressed = false;
        ReloadPressed = false;
        PausePressed = false;
        WeaponSlot = 0;
        WeaponCycle = 0;
    }
}
