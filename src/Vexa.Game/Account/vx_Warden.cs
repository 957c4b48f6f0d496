using System.Collections;
using Vexa.Game.Data;
using Vexa.Engine;
using Vexa.Engine.Animation;
using Vexa.Engine.Logging;
using Vexa.Engine.Tasks;
using Vexa.Engine.Ui;
using Vexa.Engine.Ui.Controls;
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
    public bool isRequesting;
    public vx_DataBase? DataBase;
    public bool isLogin;
    public LoginUserInfo? LocalUserInfo;
    public vx_BanSystem? Ban;
    public vx_SignIn? SignIn;

    private string lastKey = string.Empty;
    private string? currentIP;

    /// <summary>Raised after a sign-in that no ban stopped.</summary>
    public event Action? OnLogin;

    public string GetKey => lastKey;

    public string? CurrentIp => currentIP;

    string? IBanCheckHost.BanListUrl => vx_WardenDataBase.Instance?.GetUrl(vx_WardenDataBase.URLType.BanList);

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
        StartTask(InitRequest());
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

    public void SetLogText(string text)
    {
        if (LogText is not null)
        {
            LogText.Text = text ?? string.Empty;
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
        if (GuestButton is null)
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
