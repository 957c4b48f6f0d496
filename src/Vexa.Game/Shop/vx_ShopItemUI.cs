using System.Globalization;
using System.Text;
using Vexa.Engine;
using Vexa.Engine.Ui;
using Vexa.Engine.Ui.Controls;
using Vexa.Engine.Ui.Input;

namespace Vexa.Game.Shop;

/// <summary>
/// One row of the shop list: name, kind, price or "Watch Video", and the owned badge.
/// Pointing at the row shows its item in the shop's preview panel.
/// </summary>
public sealed class vx_ShopItemUI : Trait, IUiPointerEnter
{
    public const string WatchVideoText = "Watch Video";

    public UiText? NameText;
    public UiText? typeText;
    public UiText? PriceText;
    public UiImage[] Icons = [];
    public SceneObject? OwnedUI;
    public SceneObject? BuyUI;
    public Trait[] oneTimeUsed = [];
    public vx_ShopItemData? Info;
    public int ID;
    public ShopItemType TypeID;
    public bool isOwned;

    /// <summary>"WeaponCamo" becomes "WEAPON CAMO": a blank before each capital, upper-cased.</summary>
    public static string KindText(ShopItemType type)
    {
        var name = type.ToString();
        var text = new StringBuilder(name.Length * 2);
        foreach (var c in name)
        {
            if (char.IsUpper(c))
            {
                text.Append(' ');
            }
            text.Append(c);
        }
        return text.ToString().TrimStart().ToUpperInvariant();
    }

    public void Set(vx_ShopItemData item)
    {
        ArgumentNullException.ThrowIfNull(item);
        foreach (var icon in Icons)
        {
            icon.Owner.SetSelfActive(false);
        }
        Info = item;
        ID = item.ID;
        TypeID = item.Type;
        LabelText.Set(NameText, item.Name.ToUpperInvariant());
        LabelText.Set(PriceText, item.Price.ToString(CultureInfo.InvariantCulture));
        LabelText.Set(typeText, KindText(item.Type));

        // The containers of the three texts are fitted by the layout pass that the list fill
        // forces once after all its rows (see vx_ShopManager); a row set on its own is fitted
        // the moment anything reads its boxes, and before the frame is drawn.

        foreach (var part in oneTimeUsed)
        {
            if (!part.IsDestroyed)
            {
                World.Destroy(part);
            }
        }
        oneTimeUsed = [];

        // Rows are reused from one fill to the next: what an earlier item set is undone first.
        isOwned = false;
        BuyUI?.SetSelfActive(true);
        OwnedUI?.SetSelfActive(false);
        if (Owner.Get<UiSelectable>() is { } selectable)
        {
            selectable.Interactable = true;
        }
        Owner.Get<ShopRowBadge>()?.Show(item);

        if (item.GunInfo is { isVideo: true })
        {
            LabelText.Set(PriceText, WatchVideoText);
        }
        else if (item.IsOwned)
        {
            // What it cost, not the 0 that owning it leaves; one had by video says so.
            LabelText.Set(PriceText, item.UnlockedByVideo ? ShopRowBadge.VideoCaption : item.ListPrice.ToString(CultureInfo.InvariantCulture));
            BuyUI?.SetSelfActive(false);
            isOwned = true;
            if (Owner.Get<UiSelectable>() is { } button)
            {
                button.Interactable = false;
            }
            OwnedUI?.SetSelfActive(true);
        }

        if (item.Type == ShopItemType.Weapon && item.GunInfo?.GunIcon is { } gunIcon)
        {
            SetIcon(gunIcon, 0);
        }
    }

    public void SetIcon(UiSprite icon, int id)
    {
        if (id < 0 || id >= Icons.Length)
        {
            return;
        }
        Icons[id].Owner.SetSelfActive(true);
        Icons[id].Sprite = icon;
    }

    public void OnPointerEnter(UiPointer pointer)
    {
        if (Info is not null && vx_ShopManager.Instance is { } shop)
        {
            shop.Preview(Info, isOwned);
        }
    }
}
