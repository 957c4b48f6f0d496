namespace Vexa.Game.Shop;

/// <summary>One entry of the shop's category drop-down: its caption and the kind it lists.</summary>
public sealed class ShopCategoryInfo
{
    public string Name = string.Empty;
    public ShopItemType itemType;
}
