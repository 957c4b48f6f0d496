using BenchmarkDotNet.Attributes;
using Vexa.Engine;
using Vexa.Engine.Storage;
using Vexa.Game.Scenes;
using Vexa.Game.Shop;
using Vexa.Game.Ui.Kit;
using Vexa.Template;
using Vexa.Template.Weapons;

namespace Vexa.Game.Benchmarks.Shop;

/// <summary>
/// A refill of the shop list with 200 weapons, as after a purchase or on opening the shop: the
/// items rebuilt from the weapon list, the list shuffled and the rows of the first fill set
/// again, then a frame. Also a refill through a category filter.
/// </summary>
[MemoryDiagnoser]
public class ShopRefillBenchmark
{
    private const float Frame = 1f / 60f;

    private string _folder = null!;
    private World _world = null!;
    private vx_ShopManager _shop = null!;

    [Params(200)]
    public int Weapons { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _folder = Path.Combine(Path.GetTempPath(), "vexa-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_folder);
        // The weapon list, the shop data and the generator below all belong to this world.
        _world = new World();
        GameSettings.Apply(new GameSettingsAsset());
        var shipped = ShippedWeapons.Create();
        GameSettings.AllWeapons.Clear();
        for (var i = 0; i < Weapons; i++)
        {
            var model = shipped[i % shipped.Count];
            GameSettings.AllWeapons.Add(new vx_GunInfo
            {
                Name = model.Name + " #" + i,
                Type = model.Type,
                Damage = model.Damage,
                Price = i % 5 == 0 ? 0 : 100 + i,
                isVideo = i % 7 == 0,
                GunIcon = model.GunIcon,
            });
        }
        vx_ShopData.SetInstance(new vx_ShopData
        {
            categorys = [new ShopCategoryInfo { Name = "Weapons", itemType = ShopItemType.Weapon }],
            randomizeItemsInShop = true,
        });
        vx_ShopManager.rng = new Random(7);

        GameServices.Of(_world).Preferences = new PreferenceStore(Path.Combine(_folder, PreferenceStore.FileName));
        var root = UiKit.Screen(_world, "Lobby");
        _shop = ShopLayout.Build(root);
        root.SetSelfActive(true);
        _world.Step(Frame);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _world.Shutdown();
        Directory.Delete(_folder, recursive: true);
    }

    [Benchmark(Description = "rebuild + refill, all kinds (shuffled)")]
    public int RefillAll()
    {
        _shop.BuildData();
        _shop.ChangeCategory(0);
        _world.Step(Frame);
        return _shop.cacheUI.Count;
    }

    [Benchmark(Description = "refill through the weapon category")]
    public int RefillCategory()
    {
        _shop.ChangeCategory(1);
        _world.Step(Frame);
        return _shop.cacheUI.Count;
    }
}
