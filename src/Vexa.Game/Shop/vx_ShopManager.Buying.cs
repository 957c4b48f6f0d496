using System.Collections;
using System.Collections.Immutable;
using System.Globalization;
using System.Numerics;
using Vexa.Engine.Logging;
using Vexa.Engine.Tasks;
using Vexa.Engine.Ui;
using Vexa.Engine.Ui.Controls;
using Vexa.Game.Ads;
using Vexa.Template;

namespace Vexa.Game.Shop;

/// <summary>The preview panel, the buy window and buying with coins.</summary>
public sealed partial class vx_ShopManager
{
    public const string NotEnoughCoins = "not enough coins";
    public const int NotEnoughCoinsDuration = 2;
    public const string PurchaseLogText = "Purchase successfully";
    public const string VideoOnlyText = "Watch the video to unlock this weapon.";
    public const string AlreadyOwnedText = "You already own this.";
    public const string VideoPriceText = "FREE WITH A VIDEO";
    public const string UnlockedByVideoText = "UNLOCKED BY VIDEO";
    public const float OpenSpeed = 5f;

    public static readonly ImmutableArray<string> BarCaptions = ["DAMAGE:", "FIRE RATE:", "ACCURACY:", "WEIGHT:"];

    private TaskHandle? _openBuyWindow;

    /// <summary>The fill of each preview bar for <paramref name="weapon"/>, in bar order.</summary>
    public static float[] BarFills(vx_GunInfo weapon)
    {
        ArgumentNullException.ThrowIfNull(weapon);
        return [weapon.Damage / 100f, weapon.FireRate, weapon.Accuracy / 5f, weapon.Weight * 0.25f];
    }

    public void Preview(vx_ShopItemData info, bool isOwned)
    {
        ArgumentNullException.ThrowIfNull(info);
        foreach (var icon in PreviewIcons)
        {
            icon.Owner.SetSelfActive(false);
        }
        InfoPanel?.SetSelfActive(true);
        infoPreviewData = info;
        LabelText.Set(PreviewNameText, info.Name.ToUpperInvariant());
        LabelText.Set(PreviewPriceText, PreviewPrice(info));
        if (info.Type == ShopItemType.Weapon && info.GunInfo is { } weapon)
        {
            if (PreviewIcons.Length > 0)
            {
                PreviewIcons[0].Owner.SetSelfActive(true);
                PreviewIcons[0].Sprite = weapon.GunIcon;
            }
            var fills = BarFills(weapon);
            for (var i = 0; i < PreviewBars.Length && i < fills.Length; i++)
            {
                LabelText.Set(Caption(PreviewBars[i]), BarCaptions[i]);
                PreviewBars[i].FillAmount = fills[i];
            }
        }
        // An owned item says so and offers nothing; a video weapon is had only by watching.
        var owned = isOwned || info.IsOwned;
        var video = !owned && info.GunInfo is { isVideo: true };
        BuyPreviewButton?.SetSelfActive(!owned && !video);
        WatchPreviewButton?.SetSelfActive(video);
        PreviewOwnedUI?.SetSelfActive(owned);
    }

    /// <summary>
    /// The preview's price line: a video weapon is not "$0" but free for a video, and an owned
    /// weapon still shows what it was sold for rather than the 0 that ownership leaves.
    /// </summary>
    public static string PreviewPrice(vx_ShopItemData info)
    {
        ArgumentNullException.ThrowIfNull(info);
        if (info.GunInfo is { isVideo: true } && !info.IsOwned)
        {
            return VideoPriceText;
        }
        return info.UnlockedByVideo
            ? UnlockedByVideoText
            : string.Format(CultureInfo.InvariantCulture, "PRICE ${0}", info.ListPrice);
    }

    /// <summary>Closes the buy window without buying (its Cancel button, Escape).</summary>
    public void CloseBuyWindow()
    {
        StopTask(_openBuyWindow);
        BuyWindow?.SetSelfActive(false);
    }

    /// <summary>Escape in the shop: the confirmation, else the buy window, closes.</summary>
    public bool CloseTopDialog()
    {
        if (PurchaseAnimationUI is { IsSelfActive: true })
        {
            PurchaseAnimationUI.SetSelfActive(false);
            return true;
        }
        if (BuyWindow is { IsSelfActive: true })
        {
            CloseBuyWindow();
            return true;
        }
        return false;
    }

    /// <summary>Why <paramref name="item"/> cannot be bought with coins, or null when it can.</summary>
    public static string? WhyNotForSale(vx_ShopItemData item)
    {
        ArgumentNullException.ThrowIfNull(item);
        if (item.IsOwned)
        {
            return AlreadyOwnedText;
        }
        return item.GunInfo is { isVideo: true } ? VideoOnlyText : null;
    }

    public void ShowCurrentPreview()
    {
        if (infoPreviewData is null)
        {
            return;
        }
        var origin = BuyPreviewButton?.Get<UiRect>()?.WorldPosition ?? defaultPosition;
        PreviewItem(infoPreviewData, origin);
    }

    public void PreviewItem(vx_ShopItemData info, Vector3 origin)
    {
        ArgumentNullException.ThrowIfNull(info);
        if (WhyNotForSale(info) is { } refusal)
        {
            ShowToastMsg(refusal, NotEnoughCoinsDuration);
            return;
        }
        if (info.Type == ShopItemType.Weapon && BuyIconImage is not null)
        {
            BuyIconImage.Sprite = info.GunInfo?.GunIcon;
        }
        LabelText.Set(BuyNameText, info.Name.ToUpperInvariant());
        LabelText.Set(BuyPriceText, string.Format(CultureInfo.InvariantCulture, "${0}", info.Price));
        previewData = info;
        CurrentPrice = info.Price;
        BuyWindow?.SetSelfActive(false);
        BuyWindow?.SetSelfActive(true);
        StopTask(_openBuyWindow);
        // The rest position is taken now that the window is laid out: while the shop started
        // hidden, its world position was not known yet.
        if (buyRect is not null)
        {
            buyRect.AnchoredPosition = _restAnchoredPosition;
            defaultPosition = buyRect.WorldPosition;
        }
        _openBuyWindow = StartTask(OpenBuyWindow(origin));
    }

    public IEnumerator OpenBuyWindow(Vector3 origin)
    {
        if (buyRect is null)
        {
            yield break;
        }
        buyRect.LocalScale = Vector3.Zero;
        buyRect.WorldPosition = origin;
        var d = 0f;
        do
        {
            d += World.Clock.DeltaTime * OpenSpeed;
            var scale = ScaleCurve?.Evaluate(d) ?? Math.Min(d, 1f);
            buyRect.LocalScale = new Vector3(scale);
            buyRect.WorldPosition = Vector3.Lerp(origin, defaultPosition, Math.Clamp(d, 0f, 1f));
            yield return null;
        }
        while (d < 1f);
    }

    public void BuyCurrent()
    {
        if (previewData is not null)
        {
            StartTask(ProcessBuy());
        }
    }

    public IEnumerator ProcessBuy()
    {
        var item = previewData;
        if (item?.GunInfo is not { } weapon)
        {
            yield break;
        }
        if (WhyNotForSale(item) is { } refusal)
        {
            // The window can only have been opened for something for sale; this keeps it so.
            Log.Warning($"Not bought: {item.Name}: {refusal}");
            ShowToastMsg(refusal, NotEnoughCoinsDuration);
            CloseBuyWindow();
            yield break;
        }
        if (LobbyWallet.Balance(World) < CurrentPrice)
        {
            ShowToastMsg(NotEnoughCoins, NotEnoughCoinsDuration);
            yield break;
        }

        // The mark goes to disk before any coin is taken: a crash in between leaves the player
        // owning a weapon not yet paid for, never paying for one they do not own. Should the
        // save fail (the store logs it), the mark and the payment sit in the same store and
        // reach the disk together with its next save.
        _ = OwnedWeaponMarks.Write(GameServices.Of(World).Preferences, weapon.Name);
        GameSettings.GetWeapon(item.ID).Price = 0;
        // A price below 0 in the weapon data means free, never coins paid out to the buyer.
        LobbyWallet.Add(World, -Math.Max(CurrentPrice, 0));
        GameSettings.setWeaponsPurchase();
        BuildData();
        InstanceItems();
        KeepInView(weapon.Name);
        // The confirmation takes the buy window's place rather than sitting on top of it.
        CloseBuyWindow();
        Confirm(BuyIconImage?.Sprite, ShopLayout.PurchasedCaption);
        Log.Info(PurchaseLogText);
    }

    /// <summary>Scrolls the list so the row of <paramref name="name"/> is in view (a refill may have moved it).</summary>
    public void KeepInView(string name)
    {
        var index = cacheUI.FindIndex(row => row.Get<vx_ShopItemUI>()?.Info?.Name == name);
        if (index < 0 || ListPanel?.Get<UiRect>() is not { } content || ListPanel.Parent?.Get<UiScrollView>() is not { } scroll)
        {
            return;
        }
        UiLayout.Rebuild(content);
        var row = cacheUI[index].Get<UiRect>()!.CanvasBox;
        var box = content.CanvasBox;
        scroll.ScrollIntoView(row.Top - box.Top, row.Height);
    }

    /// <summary>Shows the confirmation with <paramref name="icon"/> and its caption.</summary>
    private void Confirm(UiSprite? icon, string caption)
    {
        if (ConfirmationIcon is not null)
        {
            ConfirmationIcon.Sprite = icon;
        }
        LabelText.Set(ConfirmationText, caption);
        PurchaseAnimationUI?.SetSelfActive(true);
    }

    public void ShowToastMsg(string str, int duration) => ToastHelper.ShowToast(str, duration);

    /// <summary>The label of the row that holds <paramref name="bar"/>: the first active text under the bar's grandparent.</summary>
    private static UiText? Caption(UiImage bar) => bar.Owner.Parent?.Parent?.FindInChildren<UiText>();
}
