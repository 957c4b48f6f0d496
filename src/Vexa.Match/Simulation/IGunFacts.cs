namespace Vexa.Match.Simulation;

/// <summary>
/// What a match needs to know of a weapon: its numbers and whether the player owns it. The game's
/// weapon records carry icons and pick-up objects besides; the match reads only this much of them.
/// </summary>
public interface IGunFacts
{
    string Name { get; }

    GunType Type { get; }

    int Damage { get; }

    float FireRate { get; }

    float ReloadTime { get; }

    int Range { get; }

    int Accuracy { get; }

    int Weight { get; }

    /// <summary>The price in device coins; 0 once bought, or for a starting weapon.</summary>
    int Price { get; }

    /// <summary>Unlocked by watching a rewarded video instead of paying.</summary>
    bool IsVideo { get; }
}

/// <summary>A weapon's numbers alone, as the match server and the headless runs hold them.</summary>
public sealed record GunFacts(
    string Name, GunType Type, int Damage, float FireRate, float ReloadTime, int Range, int Accuracy, int Weight, int Price,
    bool IsVideo = false) : IGunFacts
{
    /// <summary>The weapon a fighter gets when a list holds none: a plain rifle.</summary>
    public static GunFacts FallbackRifle { get; } = new("Rifle", GunType.Machinegun, 25, 0.1f, 2.5f, 80, 3, 0, 0);
}
