using Vexa.Match;
using Vexa.Match.Simulation;

namespace Vexa.Game.Match.Play;

/// <summary>How each kind of weapon fires, named by the HUD's fire-mode texts.</summary>
public static class FireModes
{
    /// <summary>The fire-mode text of a kind of weapon: automatic for machine guns, one shot per press for pistols and bursts, one shot then a re-chamber for the rest.</summary>
    public static string For(GunType type) => type switch
    {
        GunType.Machinegun => vx_GameTexts.FireTypeAuto,
        GunType.Pistol or GunType.Burst => vx_GameTexts.FireTypeSemi,
        _ => vx_GameTexts.FireTypeSingle,
    };

    public static int MagazineFor(GunType type) => WeaponStats.MagazineFor(type);
}
