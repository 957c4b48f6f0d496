using Vexa.Engine.Settings;

namespace Vexa.Game.Shop;

/// <summary>
/// The shop's settings asset "ShopData": the categories of the drop-down and two display
/// switches. Loaded by name on first use; while no asset is found it is asked for again.
/// </summary>
public sealed partial class vx_ShopData
{
    public const string AssetName = "ShopData";

    public List<ShopCategoryInfo> categorys = [];
    public bool ShowFreeItems = true;
    public bool randomizeItemsInShop = true;

    private static vx_ShopData? _instance;

    /// <summary>How the asset is found by name; tests hand in their own.</summary>
    public static Func<string, object?> Loader { get; set; } = static name => SettingsAssets.Default.Load<vx_ShopData>(name);

    public static vx_ShopData? Instance
    {
        get
        {
            if (_instance is null && Loader(AssetName) is vx_ShopData loaded)
            {
                _instance = loaded;
            }
            return _instance;
        }
    }

    /// <summary>Replaces the cached asset; null forgets it so the next use loads again.</summary>
    public static void SetInstance(vx_ShopData? data) => _instance = data;
}
