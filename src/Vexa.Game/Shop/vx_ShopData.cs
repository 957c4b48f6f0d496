using Vexa.Engine;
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

    /// <summary>How the running world finds the asset by name; tests hand in their own.</summary>
    public static Func<string, object?> Loader
    {
        get => Loaded.Read.Loader;
        set => Loaded.Write.Loader = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The running world's asset, loaded on first use; null while none is found (asked again next time).</summary>
    public static vx_ShopData? Instance
    {
        get
        {
            var loaded = Loaded.Read;
            if (loaded.Value is null && loaded.Loader(AssetName) is vx_ShopData found)
            {
                loaded.Value = found;
            }
            return loaded.Value;
        }
    }

    /// <summary>Replaces the running world's asset; null forgets it so the next use loads again.</summary>
    public static void SetInstance(vx_ShopData? data) => Loaded.Write.Value = data;

    // The asset as one world loaded it, and how it loads it.
    private sealed class Loaded
    {
        public vx_ShopData? Value;
        public Func<string, object?> Loader = static name => SettingsAssets.Default.Load<vx_ShopData>(name);

        public static Loaded Read => World.Current?.Services.GetOrAdd(static _ => new Loaded()) ?? new Loaded();

        public static Loaded Write => World.RequireCurrent("The shop settings").Services.GetOrAdd(static _ => new Loaded());
    }
}
