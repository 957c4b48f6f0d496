using System.Globalization;
using System.Text;

namespace Vexa.Game.Data;

/// <summary>
/// The owned-items string of an account, "kind,number-" per item, as the sign-in reply carries it
/// and the purchase request sends it back. Player data reads it at sign-in, so it lives here, under
/// the shop that writes it.
/// </summary>
public static class OwnedItemsLine
{
    public static string Write(IEnumerable<vx_ShopPurchase> purchases)
    {
        ArgumentNullException.ThrowIfNull(purchases);
        var text = new StringBuilder();
        foreach (var purchase in purchases)
        {
            // The minus sign is the item separator: a negative number would be read back as another item.
            ArgumentOutOfRangeException.ThrowIfNegative(purchase.TypeID, nameof(purchases));
            ArgumentOutOfRangeException.ThrowIfNegative(purchase.ID, nameof(purchases));
            text.Append(CultureInfo.InvariantCulture, $"{purchase.TypeID},{purchase.ID}-");
        }
        return text.ToString();
    }

    /// <summary>Decodes the whole string or throws <see cref="FormatException"/>; never a partial list.</summary>
    public static List<vx_ShopPurchase> Read(string? line) =>
        TryRead(line, out var purchases, out var error) ? purchases : throw new FormatException(error);

    public static bool TryRead(string? line, out List<vx_ShopPurchase> purchases, out string error)
    {
        purchases = [];
        error = string.Empty;
        foreach (var piece in (line ?? string.Empty).Split('-'))
        {
            if (piece.Length == 0)
            {
                continue;
            }
            var parts = piece.Split(',');
            if (parts.Length < 2
                || !vx_DataBaseUtils.TryParseInt(parts[0], out var typeId)
                || !vx_DataBaseUtils.TryParseInt(parts[1], out var id))
            {
                purchases = [];
                error = "Owned items are not readable at \"" + piece + "\"";
                return false;
            }
            purchases.Add(new vx_ShopPurchase(typeId, id));
        }
        return true;
    }
}
