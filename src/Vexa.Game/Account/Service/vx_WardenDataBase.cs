using System.Globalization;
using Vexa.Engine;
using Vexa.Engine.Logging;
using Vexa.Engine.Settings;

namespace Vexa.Game.Account.Service;

/// <summary>
/// The account service settings: where the scripts live, the shared secret, one script
/// name per endpoint and the switches the account screens read. WardenSlot once by name.
/// </summary>
public sealed class vx_WardenDataBase
{
    /// <summary>Name under which the settings are loaded from the game's resources.</summary>
    public const string AssetName = "WardenConfig";

    /// <summary>Host path of the shipped settings: the game starts its own service on loopback.</summary>
    public const string EmbeddedHost = "embedded";

    public enum URLType
    {
        Login = 0,
        Register = 1,
        DataBase = 2,
        Ranking = 3,
        Init = 4,
        BanList = 5,
        Ban = 6,
        ResetPassword = 7,
        ChangePassword = 8,
        RequestUser = 9,
        Support = 10,
        Creator = 11,
        Clans = 12,
        Shop = 13,
    }

    public string? PhpHostPath;
    [SecretSetting]
    public string? SecretKey;
    public string OnLoginLoadLevel = "NextLevelName";
    public bool CheckGameVersion = true;
    public bool AutomaticallyLoadScene;
    public bool UpdateIP = true;
    public bool DetectBan = true;
    public bool RequiredEmailVerification = true;
    public bool CanRegisterSameEmail;
    public bool BanComprobationInMid = true;
    public bool PlayerCanChangeNick = true;
    public bool ForceLoginScene = true;
    public int MinPasswordLenght = AccountLimits.MinPasswordLength;
    public int CheckBanEach = 10;
    public bool FilterUserNames = true;
    public string LoginPhp = "vx_Login";
    public string RegisterPhp = "vx_Register";
    public string DataBasePhp = "vx_DataBase";
    public string RankingPhp = "vx_Ranking";
    public string InitPhp = "vx_Init";
    public string BanListPhp = "vx_BanList";
    public string BanPhp = "vx_Ban";
    public string ResetPassword = "vx_ResetPassword";
    public string ChangePassword = "vx_ChangePassword";
    public string RequestUser = "vx_RequestUser";
    public string SupportPhp = "vx_Support";

    /// <summary>How long one request may take before the game gives up on it and says the service is out of reach.</summary>
    public float RequestTimeoutSeconds = 30f;
    public string DataBaseCreator = "vx_DatabaseCreator";
    public string ClanPhp = "vx_Clan";
    public string ShopPhp = "vx_Shop";
    public bool FullLogs;
    public List<string> UserNameFilters = DefaultNameFilters();

    /// <summary>How the running world finds the settings by name; by default its settings loader.</summary>
    public static Func<string, vx_WardenDataBase?> Loader
    {
        get => WardenSlot.Read.Loader;
        set => WardenSlot.Write.Loader = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The running world's settings, loaded on first use, or null while no asset of that name exists (asked again next time).</summary>
    public static vx_WardenDataBase? Instance
    {
        get
        {
            var loaded = WardenSlot.Read;
            return loaded.Value ??= loaded.Loader(AssetName);
        }
    }

    /// <summary>Replaces the running world's settings; the start-up code and tests use it, null forgets them.</summary>
    public static void SetInstance(vx_WardenDataBase? settings) => WardenSlot.Write.Value = settings;

    public bool UsesEmbeddedService => string.Equals(PhpHostPath, EmbeddedHost, StringComparison.OrdinalIgnoreCase);

    public string GetUrl(URLType type)
    {
        var script = type switch
        {
            URLType.Login => LoginPhp,
            URLType.Register => RegisterPhp,
            URLType.DataBase => DataBasePhp,
            URLType.Ranking => RankingPhp,
            URLType.Init => InitPhp,
            URLType.BanList => BanListPhp,
            URLType.Ban => BanPhp,
            URLType.ResetPassword => ResetPassword,
            URLType.ChangePassword => ChangePassword,
            URLType.RequestUser => RequestUser,
            URLType.Support => SupportPhp,
            URLType.Creator => DataBaseCreator,
            URLType.Clans => ClanPhp,
            URLType.Shop => ShopPhp,
            _ => "None",
        };
        return GetUrl(script);
    }

    /// <summary>
    /// The URL of a script the settings do not name (the online play scripts), beside the others
    /// under the same host path: the same trailing "/" fix and the same check as every endpoint.
    /// </summary>
    public string GetUrl(string script)
    {
        var host = PhpHostPath ?? string.Empty;
        if (!host.EndsWith('/'))
        {
            host += "/";
            PhpHostPath = host;
        }
        var url = string.Format(CultureInfo.InvariantCulture, "{0}{1}.php", host, script);
        if (!Uri.IsWellFormedUriString(url, UriKind.Absolute))
        {
            Log.Info("URL is not well formed, please check if your php script have the same name and have assign the host path.");
        }
        return url;
    }

    public int CanRegisterSameEmailInt() => CanRegisterSameEmail ? 1 : 0;

    /// <summary>The registration field "emailVerification": 1 means the account is active at once.</summary>
    public int RequiereVerification() => RequiredEmailVerification ? 0 : 1;

    /// <summary>True when the name holds one of the filtered words, in any letter case.</summary>
    public bool FilterName(string userName)
    {
        var name = (userName ?? string.Empty).ToLowerInvariant();
        foreach (var word in UserNameFilters ?? [])
        {
            if (!string.IsNullOrEmpty(word) && name.Contains(word.ToLowerInvariant(), StringComparison.Ordinal))
            {
                return true;
            }
        }
        return false;
    }

    private static List<string> DefaultNameFilters() =>
    [
        "fuck", "shit", "bitch", "asshole", "bastard", "cunt", "dick", "cock", "pussy",
        "whore", "slut", "fag", "nazi", "hitler", "porn", "penis", "vagina", "retard",
    ];

    // The settings as one world loaded them, and how it loads them.
    private sealed class WardenSlot
    {
        public vx_WardenDataBase? Value;
        public Func<string, vx_WardenDataBase?> Loader = static name => SettingsAssets.Default.Load<vx_WardenDataBase>(name);

        public static WardenSlot Read => World.Current?.Services.GetOrAdd(static _ => new WardenSlot()) ?? new WardenSlot();

        public static WardenSlot Write => World.RequireCurrent("The account settings").Services.GetOrAdd(static _ => new WardenSlot());
    }
}
