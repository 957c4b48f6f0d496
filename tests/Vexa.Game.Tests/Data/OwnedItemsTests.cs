/*
 * Checks the text form of owned items, where each purchase is "type,ID" followed by a dash, and
 * the in-memory list that answers ownership questions. Decoding and encoding are inverse for
 * well-formed text, while decoding alone is lenient about empty pieces, blanks and extra parts.
 * One unreadable piece rejects the whole string.
 */
using Vexa.Game.Data;
using Vexa.Game.Shop;

namespace Vexa.Game.Tests.Data;

public class OwnedItemsTests
{
    [Fact]
    public void Two_purchases_round_trip_through_the_owned_items_string()
    {
        // The closing dash leaves an empty last piece, which is skipped; encoding writes that dash
        // again.
        var purchases = vx_ShopData.DecompilePurchases("0,3-2,1-");
        Assert.Equal([(0, 3), (2, 1)], purchases.Select(p => (p.TypeID, p.ID)));
        Assert.Equal("0,3-2,1-", vx_ShopData.CompilePurchases(purchases));
    }

    [Theory]
    [InlineData("")]
    [InlineData("-")]
    [InlineData("--")]
    [InlineData(null)]
    public void Empty_pieces_decode_to_no_purchases(string? line)
    {
        Assert.Empty(vx_ShopData.DecompilePurchases(line));
        Assert.Equal(string.Empty, vx_ShopData.CompilePurchases([]));
    }

    /// <summary>
    /// In "0,3,7" the 7 is dropped, leaving type 0 and ID 3. Blanks around either number are
    /// trimmed.
    /// </summary>
    [Fact]
    public void Parts_after_the_second_are_ignored_and_blanks_are_accepted()
    {
        Assert.Equal([(0, 3), (4, 5)], vx_ShopData.DecompilePurchases("0,3,7- 4 , 5 -").Select(p => (p.TypeID, p.ID)));
    }

    /// <summary>
    /// The cases are a piece without a comma, an ID that is not a number and an ID too large for an
    /// int. In the first, "0,3" is valid, yet the result must still be empty, so no partial list
    /// gets out.
    /// </summary>
    [Theory]
    [InlineData("0,3-5-")]
    [InlineData("0,x-")]
    [InlineData("0,99999999999-")]
    public void An_unreadable_piece_fails_the_whole_string(string line)
    {
        Assert.False(vx_ShopData.TryDecompilePurchases(line, out var purchases, out var error));
        Assert.Empty(purchases);
        Assert.NotEmpty(error);
        Assert.Throws<FormatException>(() => vx_ShopData.DecompilePurchases(line));
    }

    [Fact]
    public void A_duplicate_purchase_is_appended_and_still_owned()
    {
        var data = new vx_ShopUserData();
        data.AddPurchase(new vx_ShopPurchase(1, 2));
        data.AddPurchase(new vx_ShopPurchase(1, 2));
        Assert.Equal(2, data.ShopPurchases.Count);
        Assert.True(data.isItemPurchase(1, 2));
        // The same numbers swapped are a different item, so type and ID must not be mixed up.
        Assert.False(data.isItemPurchase(2, 1));
        // AddPurchase changes the list only; the source text is not rebuilt from it.
        Assert.Equal(string.Empty, data.PurchasesSource);
    }
}
