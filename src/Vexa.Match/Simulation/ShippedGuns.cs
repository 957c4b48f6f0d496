namespace Vexa.Match.Simulation;

/// <summary>
/// The numbers of the weapons the game ships with, in the weapon list's order (a gun id is an
/// index here). Prices of 0 are the starting weapons every player owns; video weapons are unlocked
/// by watching a rewarded video. The game dresses them with icons; the match server plays them as they are.
/// </summary>
public static class ShippedGuns
{
    public static List<GunFacts> Create() =>
    [
        new("M9 Sidearm", GunType.Pistol, Damage: 25, FireRate: 0.35f, ReloadTime: 1.6f, Range: 40, Accuracy: 3, Weight: 1, Price: 0),
        new("Viper .45", GunType.Pistol, Damage: 38, FireRate: 0.4f, ReloadTime: 1.8f, Range: 45, Accuracy: 3, Weight: 1, Price: 350),
        new("Combat Knife", GunType.Knife, Damage: 55, FireRate: 0.6f, ReloadTime: 0f, Range: 2, Accuracy: 5, Weight: 0, Price: 0),
        new("Talon Blade", GunType.Knife, Damage: 70, FireRate: 0.55f, ReloadTime: 0f, Range: 2, Accuracy: 5, Weight: 1, Price: 0, IsVideo: true),
        new("AR-15 Rift", GunType.Machinegun, Damage: 30, FireRate: 0.1f, ReloadTime: 2.4f, Range: 120, Accuracy: 3, Weight: 3, Price: 800),
        new("Kestrel SMG", GunType.Machinegun, Damage: 22, FireRate: 0.07f, ReloadTime: 2.0f, Range: 70, Accuracy: 2, Weight: 2, Price: 600),
        new("Hornet LMG", GunType.Machinegun, Damage: 34, FireRate: 0.09f, ReloadTime: 4.5f, Range: 140, Accuracy: 2, Weight: 4, Price: 1500),
        new("Breacher 12", GunType.Shotgun, Damage: 90, FireRate: 0.9f, ReloadTime: 3.0f, Range: 25, Accuracy: 1, Weight: 3, Price: 700),
        new("Storm Pump", GunType.Shotgun, Damage: 80, FireRate: 0.75f, ReloadTime: 2.8f, Range: 30, Accuracy: 2, Weight: 3, Price: 0, IsVideo: true),
        new("Longshot L96", GunType.Sniper, Damage: 100, FireRate: 1.4f, ReloadTime: 3.5f, Range: 400, Accuracy: 5, Weight: 4, Price: 1800),
        new("Ghost DMR", GunType.Sniper, Damage: 75, FireRate: 0.6f, ReloadTime: 3.0f, Range: 300, Accuracy: 4, Weight: 3, Price: 1200),
        new("Triad Burst", GunType.Burst, Damage: 35, FireRate: 0.12f, ReloadTime: 2.2f, Range: 110, Accuracy: 3, Weight: 2, Price: 900),
        new("Echo Three", GunType.Burst, Damage: 32, FireRate: 0.11f, ReloadTime: 2.1f, Range: 100, Accuracy: 4, Weight: 2, Price: 0, IsVideo: true),
        new("Frag M67", GunType.Grenade, Damage: 100, FireRate: 1.0f, ReloadTime: 1.0f, Range: 30, Accuracy: 2, Weight: 1, Price: 400),
        new("Havoc RPG", GunType.Launcher, Damage: 100, FireRate: 2.0f, ReloadTime: 5.0f, Range: 200, Accuracy: 2, Weight: 5, Price: 2500),
    ];
}
