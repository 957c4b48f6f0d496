namespace Vexa.Game.Data;

/// <summary>The owned shop items of one account, as the sign-in reply carries them.</summary>
public sealed class vx_ShopUserData
{
    /// <summary>Index of the owned-items string in the split sign-in reply.</summary>
    public const int SourceField = SignInFields.OwnedItems;

    public string PurchasesSource = string.Empty;
    public List<vx_ShopPurchase> ShopPurchases = [];

    /// <summary>Fills the record from the split sign-in reply; throws <see cref="FormatException"/> when field 14 is missing or unreadable.</summary>
    public void GetInfo(string[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (data.Length <= SourceField)
        {
            throw new FormatException("The reply has no owned-items field.");
        }
        var purchases = OwnedItemsLine.Read(data[SourceField]);
        PurchasesSource = data[SourceField];
        ShopPurchases = purchases;
    }

    public bool isItemPurchase(int typeID, int ID) =>
        ShopPurchases.Exists(p => p.TypeID == typeID && p.ID == ID);

    public void AddPurchase(vx_ShopPurchase purchase)
    {
        ArgumentNullException.ThrowIfNull(purchase);
        ShopPurchases.Add(purchase);
    }
}
