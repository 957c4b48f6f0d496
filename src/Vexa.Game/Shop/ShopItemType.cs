namespace Vexa.Game.Shop;

/// <summary>The kinds of things the shop knows; the numbers are what purchase records store.</summary>
public enum ShopItemType
{
    Weapon = 0,
    WeaponCamo = 1,
    PlayerSkin = 2,
    PlayerAccesory = 3,

    /// <summary>The filter that shows every kind.</summary>
    None = 99,
}
