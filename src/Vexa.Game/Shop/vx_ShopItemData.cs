using Vexa.Template;

namespace Vexa.Game.Shop;

/// <summary>One item on sale. For weapons <see cref="ID"/> is the weapon's place in the weapon list.</summary>
public sealed class vx_ShopItemData
{
    public string Name = string.Empty;
    public int Price;
    public ShopItemType Type;
    public int ID;
    public vx_GunInfo? GunInfo;

    /// <summary>Owned as the shop shows it: nothing left to pay and not waiting for a video.</summary>
    public bool IsOwned => Price <= 0 && GunInfo is not { isVideo: true };

    /// <summary>The price the item is sold for, also once owned (when <see cref="Price"/> has dropped to 0).</summary>
    public int ListPrice => Math.Max(Price, GunInfo?.ListPrice ?? 0);

    /// <summary>Owned because a video was watched for it, not bought.</summary>
    public bool UnlockedByVideo => IsOwned && GunInfo is { ListedAsVideo: true };
}
