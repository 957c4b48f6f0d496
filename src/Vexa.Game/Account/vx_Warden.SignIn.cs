using System.Collections;
using System.Globalization;
using Vexa.Engine.Logging;
using Vexa.Engine.Tasks;
using Vexa.Game.Data;
using Vexa.Template;
using static Vexa.Game.Account.Service.vx_WardenDataBase;

namespace Vexa.Game.Account;

public sealed partial class vx_Warden
{
    public const string UnreadableSignInMessage = "The account service sent a sign-in reply that cannot be read; please try again later.";

    /// <summary>Index of the session token in a sign-in reply of our service.</summary>
    public const int SessionTokenField = SignInFields.SessionToken;

    public void Login(string user, string pass)
    {
        if (CanRequest(out var settings))
        {
            StartRequest(SignInProcess(settings, user, pass));
        }
    }

    /// <summary>
    /// The start-up check: the device's address, the current game version, then the ban list.
    /// It changes nothing on the service, so while the sign-in scene is shown a failed check is
    /// asked again after 2, 4, 8 ... at most <see cref="StartUpRetryMaxSeconds"/> seconds.
    /// </summary>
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
        for (var wait = StartUpRetryFirstSeconds; ; wait = Math.Min(wait * 2, StartUpRetryMaxSeconds))
        {
            var call = Client(settings).StartUp();
            startUpCall = call;
            startUpRetryAsked = false;
            var askedAt = World.Clock.TimeAsDouble;
            while (!call.IsDone)
            {
                // A check that hangs gets the same way out as a sign-in: give up, or ask again now.
                if (World.Clock.TimeAsDouble - askedAt >= CancelAfterSeconds)
                {
                    OfferStartUpChoices(cancel: true, retry: true);
                }
                yield return null;
            }
            startUpCall = null;
            OfferStartUpChoices(cancel: false, retry: false);
            if (startUpCancelled)
            {
                startUpCancelled = false;
                Log.Info("Start-up check cancelled by the player.");
                ShowStartUpStatus(ServiceTrouble.Cancelled);
                OfferStartUpChoices(cancel: false, retry: true);
                while (!startUpRetryAsked)
                {
                    yield return null;
                }
                OfferStartUpChoices(cancel: false, retry: false);
                ShowStartUpStatus(CheckingText);
                wait = StartUpRetryFirstSeconds / 2;
                continue;
            }
            if (startUpRetryAsked)
            {
                ShowStartUpStatus(CheckingText);
                wait = StartUpRetryFirstSeconds / 2;
                continue;
            }
            var failure = call.Failure;
            if (failure is { InTransport: true })
            {
                Log.Error(failure.LogLine.Length > 0 ? failure.LogLine : "Start-up request failed");
            }
            else if (failure is not null)
            {
                Log.Error("Start-up reply not readable: " + failure.LogLine);
            }
            else
            {
                if (startUpTrouble is not null && LogText?.Text == startUpTrouble)
                {
                    SetLogText(string.Empty);
                }
                startUpTrouble = null;
                ShowStartUpStatus(null);
                StartUpChecked(settings, call.Text);
                yield break;
            }
            startUpTrouble = failure.Message;
            if (!isRequesting && !isLogin)
            {
                SetLogText(startUpTrouble);
            }
            // Only a service that could not be reached is "offline": one that answered with an
            // error page or with nothing readable is there, just in trouble.
            var format = failure.Kind == AccountFailureKind.Network ? OfflineFormat : TroubleFormat;
            OfferStartUpChoices(cancel: false, retry: true);
            // Counted against the clock, not by one-second waits, so the frames in between add no drift.
            var until = World.Clock.TimeAsDouble + wait;
            var shown = -1;
            while (World.Clock.TimeAsDouble < until && !startUpRetryAsked)
            {
                var left = (int)Math.Ceiling(until - World.Clock.TimeAsDouble);
                if (left != shown)
                {
                    shown = left;
                    ShowStartUpStatus(string.Format(CultureInfo.InvariantCulture, format, left));
                }
                yield return null;
            }
            OfferStartUpChoices(cancel: false, retry: false);
            ShowStartUpStatus(CheckingText);
        }
    }

    /// <summary>Bound to the start-up line's Cancel and to Escape while it is offered: stops waiting and stops asking until Retry.</summary>
    public void CancelStartUp()
    {
        if (startUpCall is not { IsDone: false } call)
        {
            return;
        }
        startUpCancelled = true;
        call.Abort();
    }

    /// <summary>Bound to the start-up line's Retry: asks the service again now, giving up a check that still waits.</summary>
    public void RetryStartUp()
    {
        if (StartUpRetryButton is not { Owner.IsSelfActive: true })
        {
            return;
        }
        startUpRetryAsked = true;
        startUpCall?.Abort();
    }

    /// <summary>True while the hanging start-up check offers Cancel.</summary>
    public bool CanCancelStartUp => startUpCall is { IsDone: false } && StartUpCancelButton is { Owner.IsSelfActive: true };

    private void OfferStartUpChoices(bool cancel, bool retry)
    {
        Show(StartUpCancelButton, cancel);
        Show(StartUpRetryButton, retry);

        static void Show(Vexa.Engine.Ui.Controls.UiButton? button, bool offered)
        {
            if (button is { IsDestroyed: false } && button.Owner.IsSelfActive != offered)
            {
                button.Owner.SetSelfActive(offered);
            }
        }
    }

    /// <summary>
    /// Versions compare as versions: "1.0" and "1.0.0" are one release, while a tag after '-' must
    /// match letter for letter ("1.0.0-beta" is not "1.0.0-Beta"). Text that is not numbers and dots
    /// is compared as it stands.
    /// </summary>
    internal static bool SameVersion(string game, string service)
    {
        static (string Numbers, string Tag) Split(string v)
        {
            var dash = v.IndexOf('-', StringComparison.Ordinal);
            return dash < 0 ? (v, "") : (v[..dash], v[dash..]);
        }

        static int[]? Parts(string numbers)
        {
            var parts = numbers.Split('.');
            var values = new int[parts.Length];
            for (var i = 0; i < parts.Length; i++)
            {
                if (parts[i].Length == 0 || !parts[i].All(char.IsAsciiDigit) || !int.TryParse(parts[i], NumberStyles.None, CultureInfo.InvariantCulture, out values[i]))
                    return null;
            }
            return values;
        }

        var (gameNumbers, gameTag) = Split(game.Trim());
        var (serviceNumbers, serviceTag) = Split(service.Trim());
        var a = Parts(gameNumbers);
        var b = Parts(serviceNumbers);
        if (a is null || b is null)
            return string.Equals(game.Trim(), service.Trim(), StringComparison.Ordinal);
        var length = Math.Max(a.Length, b.Length);
        for (var i = 0; i < length; i++)
        {
            if ((i < a.Length ? a[i] : 0) != (i < b.Length ? b[i] : 0))
                return false;
        }
        return string.Equals(gameTag, serviceTag, StringComparison.Ordinal);
    }

    private void StartUpChecked(vx_WardenDataBase settings, string body)
    {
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
                return;
            }
            if (!SameVersion(GameSettings.GameVersion, serverVersion))
            {
                OutdatedUI?.SetSelfActive(true);
                Ban?.CheckingBanUI?.SetSelfActive(false);
                Log.Warning(string.Format(CultureInfo.InvariantCulture, "Outdated version: {0} - {1}", GameSettings.GameVersion, serverVersion));
                return;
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

    /// <summary>Puts <paramref name="text"/> on the start-up line, or its usual words back when null.</summary>
    private void ShowStartUpStatus(string? text)
    {
        if (StartUpText is null)
        {
            return;
        }
        StartUpText.Text = text ?? CheckingText;
        if (text is not null)
        {
            StartUpText.Owner.SetSelfActive(true);
        }
    }

    private IEnumerator SignInProcess(vx_WardenDataBase settings, string user, string pass)
    {
        var request = BeginRequest();
        var release = true;
        try
        {
            var call = Track(Client(settings).SignIn(user, pass));
            yield return call;
            // A line break after the last field is the end of the line, not part of the owned items.
            var fields = call.Fields();
            if (settings.FullLogs)
            {
                Log.Info("Login Result: " + MaskToken(fields));
            }
            if (call.Failure is { } failure)
            {
                Log.Error("Error: " + failure.LogLine);
                SetLogText(failure.Message);
                yield break;
            }
            if (!fields[SignInFields.Marker].Contains(Markers.Success, StringComparison.Ordinal))
            {
                ErrorType(string.Join('|', fields));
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
                EndRequest(request);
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
        ShowSuccess("Sign In success!");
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
        // Clans need an account, so the way to them opens with the signed-in panel.
        ClanButton?.SetSelfActive(true);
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

    /// <summary>The account service as this screen reaches it with <paramref name="settings"/>.</summary>
    private IAccountService Client(vx_WardenDataBase settings) => AccountClient.For(World, settings);

    private bool CanRequest(out vx_WardenDataBase settings)
    {
        settings = vx_WardenDataBase.Instance!;
        return !isRequesting && settings is not null;
    }

    /// <returns>The request's number, for <see cref="EndRequest"/>.</returns>
    private int BeginRequest()
    {
        requestNumber++;
        isRequesting = true;
        requestStartedAt = World.Clock.TimeAsDouble;
        LoadingUI?.SetSelfActive(true);
        SetCancelOffered(false);
        SetLogText(string.Empty);
        return requestNumber;
    }

    /// <summary>
    /// Frees the screen, unless another request has taken it since: whenever a cancelled request's
    /// clean-up runs, it must not end the next request the player started.
    /// </summary>
    private void EndRequest(int request)
    {
        if (request != requestNumber)
        {
            return;
        }
        if (LoadingUI is { IsDestroyed: false })
        {
            LoadingUI.SetSelfActive(false);
        }
        isRequesting = false;
        pendingExchange = null;
        requestTask = null;
    }

    private void StartRequest(IEnumerator request) => requestTask = StartTask(request);

    private AccountCall Track(AccountCall call)
    {
        pendingExchange = call.Exchange;
        return call;
    }
}
