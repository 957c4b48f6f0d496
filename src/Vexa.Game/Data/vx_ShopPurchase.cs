namespace Vexa.Game.Data;

/// <summary>One owned shop item: its kind and its number within that kind.</summary>
public sealed class vx_ShopPurchase
{
    public int TypeID;
    public int ID;

    public vx_ShopPurchase()
    {
    }

    public vx_ShopPurchase(int typeId, int id)
    {
        TypeID = typeId;
        ID = id;
    }
}
