using System.Collections;
using System.Numerics;
using Vexa.Engine;
using Vexa.Engine.Animation;
using Vexa.Engine.Logging;
using Vexa.Engine.Random;
using Vexa.Engine.Tasks;
using Vexa.Engine.Ui;
using Vexa.Engine.Ui.Controls;
using Vexa.Game.Ads;
using Vexa.Template;

namespace Vexa.Game.Shop;

/// <summary>
/// The lobby's shop screen: turns the weapon list into items, lists the rows that pass the
/// category filter (shuffled when all kinds are shown), keeps the preview panel on an item,
/// opens the buy window, buys with the device coins and asks for rewarded videos.
/// </summary>
public sealed partial class vx_ShopManager : Trait, IAdRewardTaker
{
    public const string AllCategories = "ALL";
    public const string EmptyCategoryText = "Nothing in this category yet";

    /// <summary>
    /// The generator every shuffle of the running world draws from; first seeded from the world's
    /// random source, so a test that seeds that one gets the same shop order every time.
    /// </summary>
    public static System.Random rng
    {
        get => (World.Current?.Services.GetOrAdd(static _ => new ShopWorld()) ?? new ShopWorld()).Shuffles;
        set => World.RequireCurrent("The shop's generator").Services.GetOrAdd(static _ => new ShopWorld()).Shuffles = value;
    }

    public SceneObject? BuyWindow;
    public SceneObject? ItemTemplate;
    public SceneObject? PurchaseAnimationUI;
    public SceneObject? BuyPreviewButton;
    public SceneObject? WatchPreviewButton;

    /// <summary>The preview panel's OWNED mark, shown in place of the buy buttons.</summary>
    public SceneObject? PreviewOwnedUI;
    public SceneObject? InfoPanel;
    public SceneObject? ListPanel;
    public UiImage? BuyIconImage;
    public UiImage? ConfirmationIcon;

    /// <summary>The confirmation's caption: bought, or unlocked by video.</summary>
    public UiText? ConfirmationText;
    public UiText? BuyNameText;
    public UiText? BuyPriceText;
    public UiText? PreviewNameText;
    public UiText? PreviewPriceText;
    public UiDropdown? catDropDown;
    public UiImage[] PreviewBars = [];
    public UiImage[] PreviewIcons = [];
    public Curve? ScaleCurve;
    public List<vx_ShopItemData> Items = [];
    public List<vx_GunInfo> Weapons = [];
    public vx_ShopItemData? previewData;
    public vx_ShopItemData? infoPreviewData;
    public int CurrentPrice;
    public UiRect? buyRect;
    public Vector3 defaultPosition;
    private Vector2 _restAnchoredPosition;
    public List<SceneObject> cacheUI = [];

    /// <summary>Shown in the list when the chosen category holds nothing.</summary>
    public SceneObject? EmptyListUI;

    // Every row made so far, in list order. A fill reuses them and hides the spare ones, so
    // opening the shop or buying costs no copies of the row template after the first fill.
    private readonly List<SceneObject> _rows = [];
    public ShopItemType sortByType = ShopItemType.None;
    public bool isGetWeapon;
    public bool isFreeCoins;

    /// <summary>The shop of the running world, found again when the cached one is gone.</summary>
    public static vx_ShopManager? Instance
    {
        get
        {
            if (World.Current is not { } world)
            {
                return null;
            }
            var found = world.Services.GetOrAdd(static _ => new ShopWorld());
            if (found.Shop is null || found.Shop.IsDestroyed)
            {
                found.Shop = world.FindFirst<vx_ShopManager>();
            }
            return found.Shop;
        }
    }

    // The ad manager pays a watched video to whoever takes rewards in its world: this shop while it lives.
    protected override void OnCreated() => World.Services.Replace<IAdRewardTaker>(this);

    protected override void OnRemoved()
    {
        if (World.Services.Find<IAdRewardTaker>() == this)
        {
            World.Services.Forget<IAdRewardTaker>();
        }
    }

    protected override void OnFirstFrame() => StartTask(StartUp());

    public IEnumerator StartUp()
    {
        buyRect = BuyWindow?.Get<UiRect>();
        if (buyRect is not null)
        {
            defaultPosition = buyRect.WorldPosition;
            _restAnchoredPosition = buyRect.AnchoredPosition;
        }
        while (!GameSettings.isDataCached)
        {
            yield return null;
        }
        if (Items is null || Items.Count == 0)
        {
            BuildData();
        }
        InstanceItems();
        SetUpUI();
    }

    public void BuildData()
    {
        Items ??= [];
        Items.Clear();
        Weapons = GameSettings.AllWeapons;
        for (var i = 0; i < Weapons.Count; i++)
        {
            var weapon = Weapons[i];
            Items.Add(new vx_ShopItemData
            {
                ID = i,
                Name = weapon.Name,
                Type = ShopItemType.Weapon,
                GunInfo = weapon,
                Price = weapon.Price,
            });
        }
    }

    public void InstanceItems()
    {
        CleanPanel();
        var data = vx_ShopData.Instance;
        if (data is null)
        {
            Log.Error("Shop settings \"" + vx_ShopData.AssetName + "\" are missing; the shop list stays empty.");
            return;
        }
        if (sortByType == ShopItemType.None && data.randomizeItemsInShop)
        {
            Shuffle(Items);
        }
        for (var i = 0; i < Items.Count; i++)
        {
            var item = Items[i];
            if (item.Price <= 0 && !data.ShowFreeItems)
            {
                continue;
            }
            if (sortByType != ShopItemType.None && item.Type != sortByType)
            {
                continue;
            }
            AddRow(item);
        }
        FinishFill();
    }

    public void ShowInventory()
    {
        CleanPanel();
        for (var i = 0; i < Items.Count; i++)
        {
            AddRow(Items[i]);
        }
        FinishFill();
    }

    /// <summary>Empties the list: its rows are hidden and kept for the next fill.</summary>
    public void CleanPanel()
    {
        _rows.RemoveAll(row => row.IsDestroyed);
        foreach (var row in cacheUI)
        {
            if (!row.IsDestroyed)
            {
                row.SetSelfActive(false);
            }
        }
        cacheUI.Clear();
    }

    public void ChangeCategory(int categoryID)
    {
        var categories = vx_ShopData.Instance?.categorys ?? [];
        if (categoryID == 0)
        {
            sortByType = ShopItemType.None;
        }
        else if (categoryID > 0 && categoryID <= categories.Count)
        {
            sortByType = categories[categoryID - 1].itemType;
        }
        else
        {
            Log.Warning($"Shop category {categoryID} does not exist; the filter is kept.");
            return;
        }
        InstanceItems();
    }

    public void SetUpUI()
    {
        if (catDropDown is null)
        {
            return;
        }
        catDropDown.ClearOptions();
        var options = new List<string> { AllCategories };
        foreach (var category in vx_ShopData.Instance?.categorys ?? [])
        {
            options.Add(category.Name.ToUpperInvariant());
        }
        catDropDown.AddOptions(options);
    }

    /// <summary>Fisher–Yates from the end: a list of fewer than two draws nothing.</summary>
    public static void Shuffle<T>(IList<T> list)
    {
        ArgumentNullException.ThrowIfNull(list);
        var n = list.Count;
        while (n > 1)
        {
            var k = rng.Next(n);
            n--;
            (list[k], list[n]) = (list[n], list[k]);
        }
    }

    /// <summary>
    /// One forced layout pass after a fill, so every new row's texts fit their containers in
    /// this frame. A pass lays out the whole canvas: one per row would cost the square of the rows.
    /// </summary>
    private void FitRows()
    {
        if (ListPanel?.Get<UiRect>() is { } panel && cacheUI.Count > 0)
        {
            UiLayout.Rebuild(panel);
        }
    }

    private void AddRow(vx_ShopItemData item)
    {
        if (ItemTemplate is null || ListPanel is null)
        {
            return;
        }
        SceneObject row;
        if (cacheUI.Count < _rows.Count)
        {
            row = _rows[cacheUI.Count];
            row.SetSelfActive(true);
        }
        else
        {
            row = World.Spawn(ItemTemplate, ListPanel);
            _rows.Add(row);
        }
        row.Get<vx_ShopItemUI>()?.Set(item);
        if (cacheUI.Count == 0)
        {
            // The first row shown is previewed, with what it really is: owned, for a video, or for sale.
            Preview(item, item.IsOwned);
        }
        cacheUI.Add(row);
    }

    private void FinishFill()
    {
        var empty = cacheUI.Count == 0;
        EmptyListUI?.SetSelfActive(empty);
        if (empty)
        {
            infoPreviewData = null;
            InfoPanel?.SetSelfActive(false);
        }
        FitRows();
    }

    // What the shop keeps per world: the shop found last and the generator of its shuffles.
    private sealed class ShopWorld
    {
        private System.Random? _shuffles;

        public vx_ShopManager? Shop;

        // Seeded at the first shuffle, not before, so that merely finding the shop draws nothing.
        public System.Random Shuffles
        {
            get => _shuffles ??= new System.Random(RandomSource.Shared.Range(0, int.MaxValue));
            set => _shuffles = value;
        }
    }
}
