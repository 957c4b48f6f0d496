using System.Collections;
using System.Globalization;
using Vexa.Game.Data;
using Vexa.Engine.Http;
using Vexa.Engine.Logging;
using Vexa.Engine.Tasks;
using Vexa.Template;
using static Vexa.Game.Account.vx_WardenDataBase;

namespace Vexa.Game.Account;

public sealed partial class vx_Warden
{
    public const string UnreadableSignInMessage = "The account service sent a sign-in reply that cannot be read; please try again later.";

    /// <summary>Index of the session token in a sign-in reply of our service.</summary>
    public const int SessionTokenField = 12;

    public void Login(string user, string pass)
    {
        if (CanRequest(out var settings))
        {
            StartTask(SignInProcess(settings, user, pass));
        }
    }

    /// <summary>The start-up check: the device's address, the current game version, then the ban list.</summary>
    public IEnumerator InitRequest()
    {
        Ban?.CheckingBanUI?.SetSelfActive(true);
        yield return WaitEndOfFrame.Instance;
        if (!GameSettings.IsDataLoaded)
        {
            yield return StartTask(GameSettings.LoadData());
        }
        if (vx_WardenDataBase.Instance is not { } settings)
        {
            Log.Warning("No account service settings (" + AssetName + "): the start-up check is skipped.");
            yield break;
        }
        var exchange = Http.Get(settings.GetUrl(URLType.Init));
        yield return exchange;
        if (exchange.IsNetworkError || exchange.IsHttpError)
        {
            Log.Error(exchange.Error ?? "Start-up request failed");
            yield break;
        }
        var body = exchange.Text;
        if (settings.FullLogs)
        {
            Log.Info("IP Result: " + body);
        }
        var startUp = StartUpReply.Read(body);
        currentIP = startUp.Address;
        if (settings.CheckGameVersion)
        {
            if (startUp.GameVersion is not { } serverVersion)
            {
                // Without a version nobody can tell whether this build is current: like a failed
                // start-up, the screen keeps checking and guest play stays closed; sign-in still works.
                Log.Error("The start-up reply carries no game version: " + body);
                yield break;
            }
            if (GameSettings.GameVersion != serverVersion)
            {
                OutdatedUI?.SetSelfActive(true);
                Ban?.CheckingBanUI?.SetSelfActive(false);
                Log.Warning(string.Format(CultureInfo.InvariantCulture, "Outdated version: {0} - {1}", GameSettings.GameVersion, serverVersion));
                yield break;
            }
        }
        if (settings.DetectBan && Ban is not null)
        {
            Ban.Process();
        }
        else
        {
            Ban?.CheckingBanUI?.SetSelfActive(false);
            ReleaseGuestPlay();
        }
    }

    private IEnumerator SignInProcess(vx_WardenDataBase settings, string user, string pass)
    {
        BeginRequest();
        var release = true;
        try
        {
            var form = new HttpForm().Add("name", user).Add("password", pass);
            var exchange = Http.Post(settings.GetUrl(URLType.Login), form);
            yield return exchange;
            var fields = exchange.Text.Split('|');
            if (settings.FullLogs)
            {
                Log.Info("Login Result: " + MaskToken(fields));
            }
            if (exchange.IsNetworkError || exchange.IsHttpError)
            {
                Log.Error("Error: " + exchange.Error);
                yield break;
            }
            if (!fields[0].Contains("success", StringComparison.Ordinal))
            {
                ErrorType(exchange.Text);
                yield break;
            }
            var info = new LoginUserInfo();
            if (!info.TryParseFullData(fields, out var problem))
            {
                Log.Error($"Sign-in reply not readable ({problem}): {MaskToken(fields)}");
                SetLogText(UnreadableSignInMessage);
                yield break;
            }
            if (!SignedIn(settings, info, pass, fields[SessionTokenField]))
            {
                // A banned account keeps the screen busy for good: no further request, no scene change.
                release = false;
                yield break;
            }
            yield return new WaitSeconds(1f);
            ShowSignedIn(settings, info);
        }
        finally
        {
            // Also when a listener or a hook throws: the screen never stays busy by accident.
            if (release)
            {
                EndRequest();
            }
        }
    }

    /// <returns>False when the account is on the ban list.</returns>
    private bool SignedIn(vx_WardenDataBase settings, LoginUserInfo info, string pass, string sessionToken)
    {
        info.IP = currentIP ?? string.Empty;
        if (DataBase is not null)
        {
            DataBase.OnLogin(info);
            DataBase.CacheAccessToken = pass;
            DataBase.SessionToken = sessionToken;
        }
        LocalUserInfo = info;
        SignIn?.OnLogin(info);
        GuestButton?.Owner.SetSelfActive(false);
        SetLogText("Sign In success!");
        if (settings.DetectBan && Ban is not null && Ban.CheckBanAccount(info.LoginName))
        {
            return false;
        }
        isLogin = true;
        OnLogin?.Invoke();
        return true;
    }

    private void ShowSignedIn(vx_WardenDataBase settings, LoginUserInfo info)
    {
        if (settings.AutomaticallyLoadScene)
        {
            Continue();
            return;
        }
        if (LoginSuccessText is not null)
        {
            LoginSuccessText.Text = string.Format(CultureInfo.InvariantCulture, "Welcome <b>{0}</b>", info.NickName);
        }
        if (info.IsStaff)
        {
            AdminPanelButon?.SetSelfActive(true);
        }
        ChangePanel(SignedInPanel);
    }

    /// <summary>The reply as the log may show it: the session token replaced by stars.</summary>
    internal static string MaskToken(string[] fields)
    {
        if (fields.Length <= SessionTokenField || fields[SessionTokenField].Length == 0)
        {
            return string.Join('|', fields);
        }
        var copy = (string[])fields.Clone();
        copy[SessionTokenField] = "***";
        return string.Join('|', copy);
    }

    private HttpFacility Http => GameServices.Of(World).Http;

    private bool CanRequest(out vx_WardenDataBase settings)
    {
        settings = vx_WardenDataBase.Instance!;
        return !isRequesting && settings is not null;
    }

    private void BeginRequest()
    {
        isRequesting = true;
        LoadingUI?.SetSelfActive(true);
        SetLogText(string.Empty);
    }

    private void EndRequest()
    {
        if (LoadingUI is { IsDestroyed: false })
        {
            LoadingUI.SetSelfActive(false);
        }
        isRequesting = false;
    }
}
