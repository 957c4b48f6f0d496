namespace Vexa.Match;

/// <summary>The kind of a weapon; decides how it fires and which icon shape it gets.</summary>
public enum GunType
{
    Shotgun = 0,
    Machinegun = 1,
    Sniper = 2,
    Pistol = 3,
    Burst = 4,
    Grenade = 5,
    Knife = 6,
    Launcher = 7,
}
