using System.Collections;
using Vexa.Engine;
using Vexa.Engine.Logging;
using Vexa.Template.Weapons;

namespace Vexa.Template;

/// <summary>
/// The game template's data store: the version text, the staff list and the device coin
/// store. Its data comes from the "GameSettings" asset, loaded by <see cref="LoadData"/>.
/// </summary>
public static class GameSettings
{
    public static string GameVersion { get; set; } = new GameSettingsAsset().GameVersion;

    /// <summary>Staff members known to this run; the sign-in adds admins and moderators.</summary>
    public static List<GameTeamInfo> GameTeam { get; private set; } = [];

    public static GameTeamInfo? CurrentTeamUser { get; set; }

    public static VirtualCoin VirtualCoins { get; private set; } = NewCoinStore();

    /// <summary>Set once the game data is ready; the shop's start-up waits for it frame by frame.</summary>
    public static bool isDataCached { get; private set; }

    /// <summary>The same flag under the name the sign-in screen and the ban list read.</summary>
    public static bool IsDataLoaded => isDataCached;

    /// <summary>The weapons of this run, with the device's owned weapons already at price 0 once the data is loaded.</summary>
    public static List<vx_GunInfo> AllWeapons { get; private set; } = ShippedWeapons.Create();

    /// <summary>The weapon at <paramref name="index"/>, or the first weapon for an index outside the list.</summary>
    public static vx_GunInfo GetWeapon(int index) =>
        index >= 0 && index < AllWeapons.Count ? AllWeapons[index] : AllWeapons[0];

    /// <summary>Applies the device's owned-weapon marks to <see cref="AllWeapons"/>; nothing without a running world.</summary>
    public static void setWeaponsPurchase()
    {
        if (World.Current is { } world)
        {
            OwnedWeaponMarks.Apply(GameServices.Of(world).Preferences, AllWeapons);
        }
    }

    /// <summary>A resumable task that reads the game data asset; the data counts as loaded even when the asset is missing.</summary>
    public static IEnumerator LoadData()
    {
        yield return null;
        var world = World.Current;
        var asset = world is null ? null : GameServices.Of(world).Settings.Load<GameSettingsAsset>(GameSettingsAsset.AssetName);
        if (asset is null)
        {
            Log.Warning("Game data asset \"" + GameSettingsAsset.AssetName + "\" not found; built-in values are used.");
            asset = new GameSettingsAsset();
        }
        Apply(asset);
        setWeaponsPurchase();
    }

    public static void Apply(GameSettingsAsset asset)
    {
        ArgumentNullException.ThrowIfNull(asset);
        GameVersion = asset.GameVersion;
        VirtualCoins.InitialCoins = asset.InitialCoins;
        VirtualCoins.CoinScoreValue = asset.CoinScoreValue;
        AllWeapons = ShippedWeapons.Create();
        isDataCached = true;
    }

    /// <summary>Back to a fresh run (a test's start).</summary>
    public static void Reset()
    {
        GameVersion = new GameSettingsAsset().GameVersion;
        GameTeam = [];
        CurrentTeamUser = null;
        VirtualCoins = NewCoinStore();
        AllWeapons = ShippedWeapons.Create();
        isDataCached = false;
    }

    private static VirtualCoin NewCoinStore() => new()
    {
        Store = static () => GameServices.Of(World.Current ?? throw new InvalidOperationException("No running world.")).Preferences,
    };
}
