using Vexa.Engine;
using Vexa.Engine.Logging;
using Vexa.Engine.Rendering;
using Vexa.Template;

namespace Vexa.Game.Data;

/// <summary>
/// The player data service: one object for the whole run that holds the signed-in user's
/// record and the sign-in flags. The sign-in screen creates it; it survives every scene load.
/// </summary>
public sealed partial class vx_DataBase : Trait
{
    public const string BanCheckCall = nameof(BanComprobation);

    public delegate void OnUpdateDataEvent(LoginUserInfo? userInfo);

    public LoginUserInfo? LocalUser;
    public float StartPlayTime;
    public bool isSavingData;
    public vx_WardenDataBase? Data;
    public int TasksRunning;

    /// <summary>
    /// Raised when the signed-in user's record changes. The handlers belong to the running world:
    /// one added with no running world is reported and dropped.
    /// </summary>
    public static event OnUpdateDataEvent? OnUpdateData
    {
        add
        {
            if (DataWorld.OfCurrent("A player data listener") is { } found)
            {
                found.Updates += value;
            }
        }
        remove
        {
            if (World.Current?.Services.Find<DataWorld>() is { } found)
            {
                found.Updates -= value;
            }
        }
    }

    /// <summary>The service object of the running world, found on first use; null until the sign-in screen has made one.</summary>
    public static vx_DataBase? Instance
    {
        get
        {
            if (World.Current is not { } world)
            {
                return null;
            }
            var found = world.Services.GetOrAdd(static _ => new DataWorld());
            if (found.Instance is null || found.Instance.IsDestroyed)
            {
                found.Instance = world.FindFirst<vx_DataBase>();
            }
            return found.Instance;
        }
    }

    public bool isLogged { get; set; }

    public bool isGuest { get; set; }

    /// <summary>The password the user signed in with; memory only, never logged, stored or shown.</summary>
    public string? CacheAccessToken { get; set; }

    /// <summary>
    /// The session token our service returns at sign-in, sent with user-scoped writes. Memory only;
    /// empty with a peer that issues none.
    /// </summary>
    public string SessionToken
    {
        get => AccountSession.Of(World).Token;
        internal set => AccountSession.Of(World).Token = value ?? string.Empty;
    }

    public bool IsRunningTask => TasksRunning > 0;

    protected override void OnCreated()
    {
        World.KeepAcrossLoads(Owner);
        Data = vx_WardenDataBase.Instance;
    }

    public void OnLogin(LoginUserInfo info)
    {
        ArgumentNullException.ThrowIfNull(info);
        isLogged = true;
        LocalUser = info;
        isGuest = false;
        if (Data is { BanComprobationInMid: true } data)
        {
            CallRepeating(BanCheckCall, data.CheckBanEach, data.CheckBanEach);
        }
        if (info.IsStaff)
        {
            EnterStaff(info);
        }
    }

    public void FireUpdateData() => World.Services.Find<DataWorld>()?.Updates?.Invoke(LocalUser);

    public string GetUserToken() => vx_DataBaseUtils.Sign(string.Empty, Data?.SecretKey);

    /// <summary>The "hash" of the user's own writes; with nobody signed in, the digest of the secret alone.</summary>
    public string GetUserTokenComplete() => vx_DataBaseUtils.Sign(LocalUser?.LoginName ?? string.Empty, Data?.SecretKey);

    private static void EnterStaff(LoginUserInfo info)
    {
        if (GameSettings.GameTeam.Exists(t => string.Equals(t.UserName, info.NickName, StringComparison.Ordinal)))
        {
            return;
        }
        var admin = info.UserStatus == LoginUserInfo.Status.Admin;
        GameSettings.GameTeam.Add(new GameTeamInfo
        {
            UserName = info.NickName,
            m_Role = admin ? GameTeamInfo.Role.Admin : GameTeamInfo.Role.Moderator,
            m_Color = admin ? Color.Red : Color.Blue,
        });
        GameSettings.CurrentTeamUser = GameSettings.GameTeam[^1];
    }

    // What the player data service keeps per world: the object found last and the update listeners.
    private sealed class DataWorld
    {
        public vx_DataBase? Instance;
        public OnUpdateDataEvent? Updates;

        public static DataWorld? OfCurrent(string what)
        {
            if (World.Current is not { } world)
            {
                Log.Warning(what + " was added with no running world; it will not hear anything.");
                return null;
            }
            return world.Services.GetOrAdd(static _ => new DataWorld());
        }
    }
}
