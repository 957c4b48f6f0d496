using Vexa.Game.Data;

namespace Vexa.Game.Shop;

/// <summary>
/// The owned-items string of an account, "kind,number-" per item. The codec itself lives with the
/// player data, which reads it at sign-in; the shop keeps its own names for it. The rest of the shop
/// settings lives beside this part.
/// </summary>
public sealed partial class vx_ShopData
{
    public static string CompilePurchases(IEnumerable<vx_ShopPurchase> purchases) => OwnedItemsLine.Write(purchases);

    /// <summary>Decodes the whole string or throws <see cref="FormatException"/>; never a partial list.</summary>
    public static List<vx_ShopPurchase> DecompilePurchases(string? line) => OwnedItemsLine.Read(line);

    public static bool TryDecompilePurchases(string? line, out List<vx_ShopPurchase> purchases, out string error) =>
        OwnedItemsLine.TryRead(line, out purchases, out error);
}
