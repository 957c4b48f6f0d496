using Vexa.Engine;
using Vexa.Engine.Ui;

namespace Vexa.Game.Shop;

/// <summary>The caption of a row's badge: VIDEO for a weapon unlocked by watching, BUY otherwise.</summary>
public sealed class ShopRowBadge : Trait
{
    public const string VideoCaption = "VIDEO";

    public UiText? Label;

    protected override void OnFirstFrame()
    {
        if (Owner.Get<vx_ShopItemUI>()?.Info is { } item)
        {
            Show(item);
        }
    }

    /// <summary>A reused row takes the caption of its new item at once.</summary>
    public void Show(vx_ShopItemData item)
    {
        if (Label is not null)
        {
            Label.Text = item.GunInfo is { isVideo: true } ? VideoCaption : ShopLayout.BuyCaption;
        }
    }
}
