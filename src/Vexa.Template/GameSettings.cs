using System.Collections;
using Vexa.Engine;
using Vexa.Engine.Logging;
using Vexa.Template.Weapons;

namespace Vexa.Template;

/// <summary>
/// The game template's data store: the version text, the staff list and the device coin
/// store. Its data comes from the "GameSettings" asset, loaded by <see cref="LoadData"/>.
/// All of it belongs to the running world (a run of the game); reading or writing it with no world
/// current is refused, since built-in values handed out there would silently stand in for the run's.
/// </summary>
public static class GameSettings
{
    public static string GameVersion
    {
        get => Current.GameVersion;
        set => Current.GameVersion = value;
    }

    /// <summary>Staff members known to this run; the sign-in adds admins and moderators.</summary>
    public static List<GameTeamInfo> GameTeam => Current.GameTeam;

    public static GameTeamInfo? CurrentTeamUser
    {
        get => Current.CurrentTeamUser;
        set => Current.CurrentTeamUser = value;
    }

    public static VirtualCoin VirtualCoins => Current.VirtualCoins;

    /// <summary>Set once the game data is ready; the shop's start-up waits for it frame by frame.</summary>
    public static bool isDataCached => Current.isDataCached;

    /// <summary>The same flag under the name the sign-in screen and the ban list read.</summary>
    public static bool IsDataLoaded => isDataCached;

    /// <summary>The weapons of this run, with the device's owned weapons already at price 0 once the data is loaded.</summary>
    public static List<vx_GunInfo> AllWeapons => Current.AllWeapons;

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
        var run = Current;
        run.GameVersion = asset.GameVersion;
        run.VirtualCoins.InitialCoins = asset.InitialCoins;
        run.VirtualCoins.CoinScoreValue = asset.CoinScoreValue;
        run.AllWeapons = ShippedWeapons.Create();
        run.isDataCached = true;
    }

    /// <summary>Back to a fresh run in the running world.</summary>
    public static void Reset() => World.RequireCurrent("The game data").Services.Replace(new RunData());

    private static RunData Current => World.RequireCurrent("The game data").Services.GetOrAdd(static _ => new RunData());

    private sealed class RunData
    {
        public string GameVersion = new GameSettingsAsset().GameVersion;
        public readonly List<GameTeamInfo> GameTeam = [];
        public GameTeamInfo? CurrentTeamUser;
        public bool isDataCached;
        public List<vx_GunInfo> AllWeapons = ShippedWeapons.Create();

        public readonly VirtualCoin VirtualCoins = new()
        {
            Store = static () => GameServices.Of(World.RequireCurrent("The coin store")).Preferences,
        };
    }
}
