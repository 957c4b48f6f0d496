/*
 * Builds a lobby with the shop inside a GameRun's world, so that tests can step frames, read the
 * rows and buy weapons through the same calls the window uses. The constructor first sets the
 * shared state (random source, shop data, weapon marks), then builds the screen and switches it
 * on. The shop starts with the first stepped frame, so Rows, Row and Buy need a Frame call before
 * them. Coins are kept in GameSettings under one fixed player name.
 */
using Vexa.Engine.Rendering;
using Vexa.Game.Shop;
using Vexa.Game.Tests.Flows;
using Vexa.Template;
using static Vexa.Game.Ui.Kit.KitTheme;
using static Vexa.Game.Ui.Kit.UiKit;

namespace Vexa.Game.Tests.Shop;

/// <summary>
/// A lobby header and the game's shop window as the lobby shows it. The shop starts in the
/// first <see cref="Frame"/>.
/// </summary>
public sealed class ShopRig
{
    public const string Player = "Ace";

    public ShopRig(GameRun run, vx_ShopData? data = null, int seed = 1234, bool dataLoaded = true)
    {
        Run = run;
        var world = run.World;
        // The random source is static, so each rig replaces it; the same seed repeats the same
        // draws whatever an earlier rig used up.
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
        // With loaded data the ownership marks are applied to the weapon list before the shop
        // exists; otherwise GameSettings is reset and no marks are applied here.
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

        Shop = ShopLayout.Build(root);

        // A part the row template drops once its first layout is done.
        var row = Shop.ItemTemplate!.Get<vx_ShopItemUI>()!;
        row.oneTimeUsed = [Image(Shop.ItemTemplate, "LoadingShimmer", Color.Black)];
        // Switched on only when the labels, the shop and the template's extra part are in place,
        // so nothing becomes active half wired.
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
            // SetCoins takes a change, not a total, so the stored coins are loaded first: with 300
            // held, setting 1000 passes 700 and setting 100 passes -200.
            GameSettings.VirtualCoins.SetCoins(value - GameSettings.VirtualCoins.UserCoins, Player);
            Lobby.UpdateCoinsText();
        }
    }

    /// <summary>The rows on screen now, in list order.</summary>
    public List<vx_ShopItemUI> Rows => [.. Shop.cacheUI.Where(r => !r.IsDestroyPending && !r.IsDestroyed).Select(r => r.Get<vx_ShopItemUI>()!)];

    public List<string> RowNames => [.. Rows.Select(r => r.Info!.Name)];

    /// <summary>
    /// Throws when no row or more than one row has the name, so a test cannot go on with the wrong
    /// row.
    /// </summary>
    public vx_ShopItemUI Row(string weapon) => Rows.Single(r => r.Info!.Name == weapon);

    /// <summary>
    /// Gives -1 for an unknown name, which GameSettings.GetWeapon would turn into the first weapon.
    /// </summary>
    public static int IndexOf(string weapon) => GameSettings.AllWeapons.FindIndex(w => w.Name == weapon);

    public void Frame(int frames = 1, float seconds = GameRun.Frame) => Run.Step(frames, seconds);

    /// <summary>Points at the row, opens the buy window from the preview panel and confirms.</summary>
    public void Buy(string weapon)
    {
        // The two shop calls below take no row, so the pointer has to enter the wanted row first.
        Row(weapon).OnPointerEnter(default);
        Shop.ShowCurrentPreview();
        Shop.BuyCurrent();
        Frame();
    }
}
