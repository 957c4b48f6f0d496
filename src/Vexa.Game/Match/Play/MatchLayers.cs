namespace Vexa.Game.Match.Play;

/// <summary>The collision layers of the arena.</summary>
public static class MatchLayers
{
    /// <summary>Floor, walls and cover: what bodies stand on and shots stop at.</summary>
    public const int World = 0;

    /// <summary>The player's body box, which walks and rides the jump pads.</summary>
    public const int Body = 1;

    public const int Pads = 2;

    /// <summary>Fighters' hit boxes: triggers that only shots look at.</summary>
    public const int HitBoxes = 8;

    public const int SolidMask = 1 << World;

    public const int ShotMask = (1 << World) | (1 << HitBoxes);
}
