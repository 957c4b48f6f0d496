using System.Numerics;
using Vexa.Game.Shop;
using Vexa.Game.Tests.Flows;
using Vexa.Platform.Engine;
using Vexa.Platform.Engine.Animation;
using Vexa.Platform.Engine.Rendering;
using Vexa.Platform.Engine.Ui;
using Vexa.Platform.Engine.Ui.Controls;
using Vexa.Platform.Template;
using static Vexa.Game.Scenes.UiKit;

namespace Vexa.Game.Tests.Shop;

/// <summary>
/// A lobby with its header and a shop screen wired the way a layout wires it: item rows from a
/// template, the preview panel with four captioned bars, the buy window and the category
/// drop-down. The shop starts in the first <see cref="Frame"/>.
/// </summary>
public sealed class ShopRig
{
    public const string Player = "Ace";

    public ShopRig(GameRun run, vx_ShopData? data = null, int seed = 1234, bool dataLoaded = true)
    {
        Run = run;
        var world = run.World;
        vx_ShopManager.rng = new System.Random(seed);
        Data = data ?? new vx_ShopData
        {
            categorys =
            [
                new ShopCategoryInfo { Name = "Weapons", itemType = ShopItemType.Weapon },
                new ShopCategoryInfo { Name = "Camos", itemType = ShopItemType.WeaponCamo },
                new ShopCategoryInfo { Name = "Skins", itemType = ShopItemType.PlayerSkin },
            ],
            ShowFreeItems = true,
            randomizeItemsInShop = false,
        };
        vx_ShopData.SetInstance(Data);
        if (!dataLoaded)
        {
            GameSettings.Reset();
        }
        else
        {
            GameSettings.setWeaponsPurchase();
        }

        var root = Screen(world, "LobbyScreen");
        Lobby = root.Add<LobbyScreen>();
        Lobby.PlayerNameText = Label(root, "PlayerNameText", string.Empty);
        Lobby.CoinsText = Label(root, "CoinsText", "0");

        var shopObject = Node(root, "Shop");
        Shop = shopObject.Add<vx_ShopManager>();
        Shop.ListPanel = Node(shopObject, "List");
        Shop.ItemTemplate = RowTemplate(world);
        BuildPreview(Shop, shopObject);
        BuildBuyWindow(Shop, shopObject);
        Shop.catDropDown = Node(shopObject, "Categories").Add<UiDropdown>();
        Shop.catDropDown.ValueChanged += Shop.ChangeCategory;
        Shop.ScaleCurve = Curve.Linear(0f, 0f, 1f, 1f);
        root.SetSelfActive(true);
        Lobby.ShowPlayer(Player);
    }

    public GameRun Run { get; }

    public vx_ShopData Data { get; }

    public LobbyScreen Lobby { get; }

    public vx_ShopManager Shop { get; }

    public int Balance
    {
        get
        {
            GameSettings.VirtualCoins.LoadCoins(Player);
            return GameSettings.VirtualCoins.UserCoins;
        }
        set
        {
            GameSettings.VirtualCoins.LoadCoins(Player);
            GameSettings.VirtualCoins.SetCoins(value - GameSettings.VirtualCoins.UserCoins, Player);
            Lobby.UpdateCoinsText();
        }
    }

    /// <summary>The rows on screen now, in list order.</summary>
    public List<vx_ShopItemUI> Rows => [.. Shop.cacheUI.Where(r => !r.IsDestroyPending && !r.IsDestroyed).Select(r => r.Get<vx_ShopItemUI>()!)];

    public List<string> RowNames => [.. Rows.Select(r => r.Info!.Name)];

    public vx_ShopItemUI Row(string weapon) => Rows.Single(r => r.Info!.Name == weapon);

    public static int IndexOf(string weapon) => GameSettings.AllWeapons.FindIndex(w => w.Name == weapon);

    public void Frame(int frames = 1, float seconds = GameRun.Frame) => Run.Step(frames, seconds);

    /// <summary>Points at the row, opens the buy window from the preview panel and confirms.</summary>
    public void Buy(string weapon)
    {
        Row(weapon).OnPointerEnter(default);
        Shop.ShowCurrentPreview();
        Shop.BuyCurrent();
        Frame();
    }

    private static SceneObject RowTemplate(World world)
    {
        var template = world.CreateTemplate("ItemRow");
        template.Add<UiRect>();
        template.Add<UiButton>();
        var row = template.Add<vx_ShopItemUI>();
        row.NameText = Label(Node(template, "NameBox"), "Name", "?");
        row.typeText = Label(Node(template, "TypeBox"), "Type", "?");
        row.PriceText = Label(Node(template, "PriceBox"), "Price", "?");
        row.Icons = [Image(template, "WeaponIcon", Color.White), Image(template, "SkinIcon", Color.White)];
        row.OwnedUI = Node(template, "Owned");
        row.OwnedUI.SetSelfActive(false);
        row.BuyUI = Node(template, "Buy");
        row.oneTimeUsed = [Image(template, "LoadingShimmer", Color.Black)];
        return template;
    }

    private static void BuildPreview(vx_ShopManager shop, SceneObject parent)
    {
        var info = Node(parent, "InfoPanel");
        info.SetSelfActive(false);
        shop.InfoPanel = info;
        shop.PreviewNameText = Label(info, "PreviewName", string.Empty);
        shop.PreviewPriceText = Label(info, "PreviewPrice", string.Empty);
        shop.PreviewIcons = [Image(info, "PreviewWeaponIcon", Color.White), Image(info, "PreviewSkinIcon", Color.White)];
        var bars = new List<UiImage>();
        for (var i = 0; i < 4; i++)
        {
            var stat = Node(info, "Stat" + i);
            Label(stat, "Caption", "?");
            var bar = Image(Node(stat, "Track"), "Bar", Color.White);
            bar.FillMethod = UiFillMethod.Horizontal;
            bars.Add(bar);
        }
        shop.PreviewBars = [.. bars];
        var buy = Node(info, "BuyButton");
        buy.Get<UiRect>()!.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(300f, -200f), new Vector2(120f, 40f));
        shop.BuyPreviewButton = buy;
        shop.WatchPreviewButton = Node(info, "WatchButton");
    }

    private static void BuildBuyWindow(vx_ShopManager shop, SceneObject parent)
    {
        var window = Node(parent, "BuyWindow");
        window.Get<UiRect>()!.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(-100f, 50f), new Vector2(400f, 300f));
        window.SetSelfActive(false);
        shop.BuyWindow = window;
        shop.BuyIconImage = Image(window, "BuyIcon", Color.White);
        shop.BuyNameText = Label(window, "BuyName", string.Empty);
        shop.BuyPriceText = Label(window, "BuyPrice", string.Empty);
        var done = Node(parent, "PurchaseDone");
        done.SetSelfActive(false);
        shop.PurchaseAnimationUI = done;
        shop.ConfirmationIcon = Image(done, "ConfirmationIcon", Color.White);
    }
}
