using System.Collections;
using Vexa.Engine;
using Vexa.Engine.Animation;
using Vexa.Engine.Http;
using Vexa.Engine.Logging;
using Vexa.Engine.Rendering;
using Vexa.Engine.Tasks;
using Vexa.Engine.Ui;
using Vexa.Engine.Ui.Controls;
using Vexa.Game.Data;
using Vexa.Template;

namespace Vexa.Game.Account;

/// <summary>
/// The sign-in screen: its panels, message line and busy indicators, the start-up check, and
/// every account request the screen sends (sign-in, registration, password change and reset).
/// One request at a time: <see cref="isRequesting"/> guards them all.
/// </summary>
public sealed partial class vx_Warden : Trait, IBanCheckHost
{
    public const int SignInPanel = 0;
    public const int SignedInPanel = 3;
    public const int RegisteredPanel = 4;
    public const int ChangePasswordPanel = 5;
    public const int ResetRequestPanel = 6;
    public const int ResetKeyPanel = 7;
    public const string PanelChangeState = "change";

    /// <summary>A request pending this long (engine seconds) offers Cancel on the busy line.</summary>
    public const float CancelAfterSeconds = 3f;
    public const int StartUpRetryFirstSeconds = 2;
    public const int StartUpRetryMaxSeconds = 30;
    public const string OfflineFormat = "Offline: can't reach the account service, retrying in {0} s";
    public const string TroubleFormat = "The account service is having trouble, retrying in {0} s";
    public const string CheckingText = "Checking the account service...";

    public List<SceneObject> Panels = [];
    public SceneObject? LoadingUI;
    public SceneObject? DataBaseTemplate;
    public SceneObject? TermsAndConditions;
    public SceneObject? AdminPanelButon;
    public SceneObject? ClanButton;
    public SceneObject? OutdatedUI;
    public StateAnimator? PanelAnim;
    public UiText? LogText;
    public UiText? LoginSuccessText;
    public UiCanvasGroup? FadeAlpha;
    public UiButton? GuestButton;

    /// <summary>On the busy line; shown once a request has been pending for <see cref="CancelAfterSeconds"/>.</summary>
    public UiButton? CancelButton;

    /// <summary>The start-up line: the offline notice and its retry countdown.</summary>
    public UiText? StartUpText;

    /// <summary>Beside the start-up line: Cancel once the check has hung a while, Retry while it hangs or counts down.</summary>
    public UiButton? StartUpCancelButton;
    public UiButton? StartUpRetryButton;

    /// <summary>Colours of the message line: a refusal or a failure, and a request that went through.</summary>
    public Color ErrorColor = Color.ParseHex("#FF8A80");
    public Color SuccessColor = Color.ParseHex("#6FCF97");
    public bool isRequesting;
    public vx_DataBase? DataBase;
    public bool isLogin;
    public LoginUserInfo? LocalUserInfo;
    public vx_BanSystem? Ban;
    public vx_SignIn? SignIn;

    private string lastKey = string.Empty;
    private string? currentIP;
    private TaskHandle? requestTask;
    private HttpExchange? pendingExchange;
    private double requestStartedAt;
    private int requestNumber;
    private string? startUpTrouble;
    private AccountCall? startUpCall;
    private bool startUpCancelled;
    private bool startUpRetryAsked;
    private Func<bool>? escapeHandler;

    /// <summary>Raised after a sign-in that no ban stopped.</summary>
    public event Action? OnLogin;

    public string GetKey => lastKey;

    public string? CurrentIp => currentIP;

    string? IBanCheckHost.BanListUrl => vx_WardenDataBase.Instance is { } settings ? Client(settings).BanListUrl : null;

    protected override void OnCreated()
    {
        DataBase = World.FindFirst<vx_DataBase>() ?? CreateDataBase();
        Ban = World.FindFirst<vx_BanSystem>(includeInactive: true);
        if (Ban is not null)
        {
            Ban.Host = this;
        }
        SignIn = Owner.FindInChildren<vx_SignIn>(includeInactive: true);
        if (GuestButton is not null)
        {
            GuestButton.Interactable = false;
            GuestButton.Owner.SetSelfActive(false);
        }
        AdminPanelButon?.SetSelfActive(false);
        ClanButton?.SetSelfActive(false);
    }

    protected override void OnFirstFrame()
    {
        ChangePanel(SignInPanel);
        LoadingUI?.SetSelfActive(false);
        SetCancelOffered(false);
        OfferStartUpChoices(cancel: false, retry: false);
        StartTask(InitRequest());
    }

    protected override void OnEnabled()
    {
        escapeHandler ??= Escape;
        UiSystem.Of(World).Input.AddEscapeHandler(escapeHandler);
    }

    protected override void OnDisabled()
    {
        if (escapeHandler is not null)
        {
            UiSystem.Of(World).Input.RemoveEscapeHandler(escapeHandler);
        }
    }

    protected override void OnFrame()
    {
        if (requestTask is { IsRunning: true } && World.Clock.TimeAsDouble - requestStartedAt >= CancelAfterSeconds)
        {
            SetCancelOffered(true);
        }
    }

    /// <summary>True while a request has been pending long enough for Cancel to be offered.</summary>
    public bool CanCancel => requestTask is { IsRunning: true } && CancelButton is { Owner.IsSelfActive: true };

    /// <summary>
    /// Bound to Cancel and to Escape: stops the pending request's task, gives the request up and
    /// hands the screen back. Nothing happens before Cancel is offered.
    /// </summary>
    public void CancelRequest()
    {
        if (!CanCancel)
        {
            return;
        }
        var exchange = pendingExchange;
        StopTask(requestTask);
        exchange?.Abort();
        // Free whether or not the stopped task got as far as its own clean-up.
        EndRequest(requestNumber);
        SetCancelOffered(false);
        SetLogText(ServiceTrouble.Cancelled);
        Log.Info("Request cancelled by the player.");
    }

    /// <summary>Escape on the sign-in scene: Cancel while it is offered, else the top dialog closes.</summary>
    public bool Escape()
    {
        if (CanCancel)
        {
            CancelRequest();
            return true;
        }
        if (CanCancelStartUp)
        {
            CancelStartUp();
            return true;
        }
        if (TermsAndConditions is { IsSelfActive: true })
        {
            ShowTerms(false);
            return true;
        }
        return false;
    }

    private void SetCancelOffered(bool offered)
    {
        if (CancelButton is { IsDestroyed: false } button && button.Owner.IsSelfActive != offered)
        {
            button.Owner.SetSelfActive(offered);
        }
    }

    public void PlayAsGuest()
    {
        if (DataBase is not null)
        {
            DataBase.isGuest = true;
        }
        Continue();
    }

    public void Continue() => StartTask(LoadSceneSecuence(vx_WardenDataBase.Instance?.OnLoginLoadLevel ?? new vx_WardenDataBase().OnLoginLoadLevel));

    public void LoadAdminPanel() => StartTask(LoadSceneSecuence("AdminPanel"));

    public void LoadClanMenu() => StartTask(LoadSceneSecuence("ClanMenu"));

    public void ShowTerms(bool active) => TermsAndConditions?.SetSelfActive(active);

    public TaskHandle ChangePanel(int id) => StartTask(ChangePanelAnim(id));

    /// <summary>Replaces the message line; it reads as a warning unless <see cref="ShowSuccess"/> put it there.</summary>
    public void SetLogText(string text) => SetMessage(text, ErrorColor);

    public void ShowSuccess(string text) => SetMessage(text, SuccessColor);

    /// <summary>A panel the player opens: the message of the panel left behind goes with it.</summary>
    public TaskHandle OpenPanel(int id)
    {
        SetLogText(string.Empty);
        return ChangePanel(id);
    }

    private void SetMessage(string text, Color color)
    {
        if (LogText is not null)
        {
            LogText.Text = text ?? string.Empty;
            LogText.Color = color;
        }
    }

    /// <summary>Shows the message for a refused request's whole reply body.</summary>
    public void ErrorType(string error)
    {
        var message = ErrorMessage.For(error);
        SetLogText(message.Text);
        if (message.ShowsInactivePanel)
        {
            ChangePanel(ErrorMessage.InactivePanel);
        }
    }

    public string Md5Sum(string input) => vx_DataBaseUtils.Md5Sum(input);

    void IBanCheckHost.ReleaseGuestPlay() => ReleaseGuestPlay();

    public IEnumerator ChangePanelAnim(int id)
    {
        var wait = 0f;
        if (PanelAnim is not null)
        {
            PanelAnim.Play(PanelChangeState, 0, 0f);
            wait = (PanelAnim.Current(0)?.Length ?? 0f) / 2f;
        }
        yield return new WaitSeconds(wait);
        if (id < 0 || id >= Panels.Count)
        {
            Log.Error($"Panel {id} does not exist on the sign-in screen ({Panels.Count} panels).");
            yield break;
        }
        foreach (var panel in Panels)
        {
            panel.SetSelfActive(false);
        }
        Panels[id].SetSelfActive(true);
    }

    public IEnumerator LoadSceneSecuence(string scene)
    {
        while (FadeAlpha is not null && FadeAlpha.Alpha < 1f)
        {
            FadeAlpha.Alpha += World.Clock.DeltaTime * 2f;
            yield return WaitEndOfFrame.Instance;
        }
        vx_DataBaseUtils.LoadLevel(scene);
    }

    private void ReleaseGuestPlay()
    {
        // A start-up check that only got through after a sign-in must not bring guest play back.
        if (GuestButton is null || isLogin)
        {
            return;
        }
        GuestButton.Interactable = true;
        GuestButton.Owner.SetSelfActive(true);
    }

    private vx_DataBase CreateDataBase()
    {
        if (DataBaseTemplate is not null && World.Spawn(DataBaseTemplate).Get<vx_DataBase>() is { } spawned)
        {
            return spawned;
        }
        return World.Create("vx_DataBase").Add<vx_DataBase>();
    }
}
