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
        if (Label is not null && Owner.Get<vx_ShopItemUI>()?.Info is { } item)
        {
            Label.Text = item.GunInfo is { isVideo: true } ? VideoCaption : ShopLayout.BuyCaption;
        }
    }
}
