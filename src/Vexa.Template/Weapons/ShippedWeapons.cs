/*
 * Builds the starting weapon catalogue as one list literal, a row per weapon. Each row goes
 * through a private factory that copies the numbers into a record and has the icon painter draw a
 * picture from the row's name, kind and accent colour. Nothing is cached, so a price changed in
 * one list does not show in the next one.
 */
using Vexa.Engine.Rendering;

namespace Vexa.Template.Weapons;

/// <summary>
/// The weapons the game ships with. Prices of 0 are the starting weapons every player owns;
/// video weapons are unlocked by watching a rewarded video instead of paying. Each call makes
/// fresh records with freshly drawn icons, so a restart starts from these values again.
/// </summary>
public static class ShippedWeapons
{
    /// <summary>
    /// A price of 0 does not by itself mark a starting weapon: "Talon Blade" also costs 0 but has
    /// the video flag, while "Combat Knife" has 0 and no flag. Code that grants weapons must
    /// therefore look at both. Icons are painted while the list is built, so one call paints all
    /// fifteen; keep the result instead of calling again for a lookup.
    /// </summary>
    public static List<vx_GunInfo> Create() =>
    [
        Gun("M9 Sidearm", GunType.Pistol, 0x4F8A3CFF, damage: 25, fireRate: 0.35f, reload: 1.6f, range: 40, accuracy: 3, weight: 1, price: 0),
        Gun("Viper .45", GunType.Pistol, 0xB8860BFF, damage: 38, fireRate: 0.4f, reload: 1.8f, range: 45, accuracy: 3, weight: 1, price: 350),
        Gun("Combat Knife", GunType.Knife, 0x6B4226FF, damage: 55, fireRate: 0.6f, reload: 0f, range: 2, accuracy: 5, weight: 0, price: 0),
        Gun("Talon Blade", GunType.Knife, 0x8B1A1AFF, damage: 70, fireRate: 0.55f, reload: 0f, range: 2, accuracy: 5, weight: 1, price: 0, video: true),
        Gun("AR-15 Rift", GunType.Machinegun, 0x2E5E8CFF, damage: 30, fireRate: 0.1f, reload: 2.4f, range: 120, accuracy: 3, weight: 3, price: 800),
        Gun("Kestrel SMG", GunType.Machinegun, 0x7A3E9DFF, damage: 22, fireRate: 0.07f, reload: 2.0f, range: 70, accuracy: 2, weight: 2, price: 600),
        Gun("Hornet LMG", GunType.Machinegun, 0x9C6B30FF, damage: 34, fireRate: 0.09f, reload: 4.5f, range: 140, accuracy: 2, weight: 4, price: 1500),
        Gun("Breacher 12", GunType.Shotgun, 0xA0522DFF, damage: 90, fireRate: 0.9f, reload: 3.0f, range: 25, accuracy: 1, weight: 3, price: 700),
        Gun("Storm Pump", GunType.Shotgun, 0x556B2FFF, damage: 80, fireRate: 0.75f, reload: 2.8f, range: 30, accuracy: 2, weight: 3, price: 0, video: true),
        Gun("Longshot L96", GunType.Sniper, 0x3C5A3CFF, damage: 100, fireRate: 1.4f, reload: 3.5f, range: 400, accuracy: 5, weight: 4, price: 1800),
        Gun("Ghost DMR", GunType.Sniper, 0x708090FF, damage: 75, fireRate: 0.6f, reload: 3.0f, range: 300, accuracy: 4, weight: 3, price: 1200),
        Gun("Triad Burst", GunType.Burst, 0x1F7A7AFF, damage: 35, fireRate: 0.12f, reload: 2.2f, range: 110, accuracy: 3, weight: 2, price: 900),
        Gun("Echo Three", GunType.Burst, 0xC04060FF, damage: 32, fireRate: 0.11f, reload: 2.1f, range: 100, accuracy: 4, weight: 2, price: 0, video: true),
        Gun("Frag M67", GunType.Grenade, 0x4B5320FF, damage: 100, fireRate: 1.0f, reload: 1.0f, range: 30, accuracy: 2, weight: 1, price: 400),
        Gun("Havoc RPG", GunType.Launcher, 0x6E7F3AFF, damage: 100, fireRate: 2.0f, reload: 5.0f, range: 200, accuracy: 2, weight: 5, price: 2500),
    ];

    /// <summary>
    /// The rows name their numeric arguments because several neighbouring parameters are ints, and
    /// two swapped values would still compile. The video flag defaults to false, so only rewarded
    /// rows mention it. PickUpTemplate is not set here and stays null.
    /// </summary>
    private static vx_GunInfo Gun(
        string name, GunType type, uint accent, int damage, float fireRate, float reload, int range, int accuracy, int weight, int price,
        bool video = false) => new()
        {
            Name = name,
            isVideo = video,
            Type = type,
            Damage = damage,
            FireRate = fireRate,
            ReloadTime = reload,
            Range = range,
            Accuracy = accuracy,
            Weight = weight,
            Price = price,
            GunIcon = WeaponIconPainter.PaintSprite(name, type, Color.FromRgba32(accent)),
        };
}
