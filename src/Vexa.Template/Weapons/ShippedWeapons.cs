using Vexa.Engine.Rendering;
using Vexa.Match.Simulation;

namespace Vexa.Template.Weapons;

/// <summary>
/// The weapons the game ships with: the match's numbers (<see cref="ShippedGuns"/>), each with an
/// icon in its own accent colour. Prices of 0 are the starting weapons every player owns; video
/// weapons are unlocked by watching a rewarded video instead of paying. Each call makes fresh
/// records with freshly drawn icons, so a restart starts from these values again.
/// </summary>
public static class ShippedWeapons
{
    public static List<vx_GunInfo> Create() => [.. ShippedGuns.Create().Select(Gun)];

    private static vx_GunInfo Gun(GunFacts facts) => new()
    {
        Name = facts.Name,
        isVideo = facts.IsVideo,
        Type = facts.Type,
        Damage = facts.Damage,
        FireRate = facts.FireRate,
        ReloadTime = facts.ReloadTime,
        Range = facts.Range,
        Accuracy = facts.Accuracy,
        Weight = facts.Weight,
        Price = facts.Price,
        ListPrice = facts.Price,
        ListedAsVideo = facts.IsVideo,
        GunIcon = WeaponIconPainter.PaintSprite(facts.Name, facts.Type, Color.FromRgba32(AccentOf(facts.Name))),
    };

    private static uint AccentOf(string name) => name switch
    {
        "M9 Sidearm" => 0x4F8A3CFF,
        "Viper .45" => 0xB8860BFF,
        "Combat Knife" => 0x6B4226FF,
        "Talon Blade" => 0x8B1A1AFF,
        "AR-15 Rift" => 0x2E5E8CFF,
        "Kestrel SMG" => 0x7A3E9DFF,
        "Hornet LMG" => 0x9C6B30FF,
        "Breacher 12" => 0xA0522DFF,
        "Storm Pump" => 0x556B2FFF,
        "Longshot L96" => 0x3C5A3CFF,
        "Ghost DMR" => 0x708090FF,
        "Triad Burst" => 0x1F7A7AFF,
        "Echo Three" => 0xC04060FF,
        "Frag M67" => 0x4B5320FF,
        "Havoc RPG" => 0x6E7F3AFF,
        _ => 0x808080FF,
    };
}
