using System.Collections;
using Vexa.Engine;
using Vexa.Engine.Http;
using Vexa.Engine.Logging;
using Vexa.Engine.Tasks;
using Vexa.Engine.Ui;
using Vexa.Engine.Ui.Controls;
using Vexa.Game.Account;
using Vexa.Game.Data;

namespace Vexa.Game.Community;

/// <summary>
/// The support window of the sign-in scene: once the player has signed in it fetches their
/// open ticket, lets them send one (a title and a message) and close it once staff answered.
/// The window slides in and out from the side.
/// </summary>
public sealed class vx_UserSupport : Trait
{
    public const string AwaitingReply = "AWAITING FOR REPLY...";
    public const string SubmittedMessage = "Summited!";
    public const string ClosedMessage = "Close ticket!";
    public const string SuccessMarker = Markers.Success;
    public const int MinTitleLength = 3;
    public const int MinContentLength = 14;

    public float WindowSize = 141f;
    public float ShowSpeed = 100f;
    public SceneObject? LoginBlock;
    public SceneObject? ReplyWindow;
    public UiInputField? TitleInput;
    public UiInputField? ContentInput;
    public UiButton? SummitButton;
    public UiButton? CloseButton;
    public UiText? MessageText;
    public UiText? ReplyText;

    /// <summary>The window's own line for a request that failed; empty otherwise.</summary>
    public UiText? StatusText;
    public SceneObject? Loading;
    public UiRect? WindowTransform;
    public vx_Warden? Warden;
    public vx_DataBase? DataBase;
    public int PendingReplyID;
    public bool ShowWindow;

    /// <summary>Account settings for the scene to set; the shipped ones are used when it sets none.</summary>
    public vx_WardenDataBase? Settings;

    private int _requestsRunning;
    private TaskHandle? _slide;
    private readonly List<TaskHandle> _requests = [];
    private readonly List<HttpExchange> _exchanges = [];
    private double _busySince;
    private bool _submitted;

    /// <summary>On the busy line; shown once a request has waited <see cref="vx_Warden.CancelAfterSeconds"/>.</summary>
    public UiButton? CancelButton;

    /// <summary>True while a support request is in flight.</summary>
    public bool sending => _requestsRunning > 0;

    private vx_WardenDataBase? AccountSettings => Settings ?? vx_WardenDataBase.Instance;

    private Func<bool>? escapeHandler;

    protected override void OnEnabled()
    {
        escapeHandler ??= () =>
        {
            if (CancelButton is { Owner.IsSelfActive: true } && sending)
            {
                CancelRequests();
                return true;
            }
            if (!ShowWindow)
            {
                return false;
            }
            Show();
            return true;
        };
        UiSystem.Of(World).Input.AddEscapeHandler(escapeHandler);
    }

    protected override void OnDisabled()
    {
        if (escapeHandler is not null)
        {
            UiSystem.Of(World).Input.RemoveEscapeHandler(escapeHandler);
        }
    }

    protected override void OnCreated()
    {
        Warden = World.FindFirst<vx_Warden>();
        DataBase = vx_DataBase.Instance;
        LoginBlock?.SetSelfActive(true);
        ReplyWindow?.SetSelfActive(false);
        Loading?.SetSelfActive(false);
        SetClickable(SummitButton, false);
        SetClickable(CloseButton, false);
    }

    /// <summary>Bound to the sign-in screen's sign-in event.</summary>
    public void OnLogin()
    {
        DataBase = vx_DataBase.Instance;
        LoginBlock?.SetSelfActive(false);
        Track(StartTask(CheckTickets()));
    }

    /// <summary>Bound to the change events of both fields.</summary>
    public void CheckTexts()
    {
        _submitted = false;
        OfferSend();
    }

    /// <summary>
    /// Send follows the fields, except right after a ticket went through: sending the same text
    /// again would open a second ticket, so it waits for an edit.
    /// </summary>
    private void OfferSend()
    {
        if (_submitted)
        {
            SetClickable(SummitButton, false);
            return;
        }
        var title = TitleInput?.Text ?? string.Empty;
        var content = ContentInput?.Text ?? string.Empty;
        SetClickable(SummitButton, title.Length >= MinTitleLength && content.Length >= MinContentLength);
    }

    public void Send()
    {
        if (sending || DataBase is null || !DataBase.isLogged
            || string.IsNullOrEmpty(TitleInput?.Text) || string.IsNullOrEmpty(ContentInput?.Text))
        {
            return;
        }
        Track(StartTask(SummitTicket()));
    }

    public void CloseTicket()
    {
        SetClickable(CloseButton, false);
        Track(StartTask(CloseTicketIE()));
    }

    protected override void OnFrame()
    {
        var offer = sending && World.Clock.TimeAsDouble - _busySince >= vx_Warden.CancelAfterSeconds;
        if (CancelButton is { } cancel && cancel.Owner.IsSelfActive != offer)
        {
            cancel.Owner.SetSelfActive(offer);
        }
    }

    /// <summary>Bound to the busy line's Cancel and to Escape: stops every support request still waiting.</summary>
    public void CancelRequests()
    {
        if (!sending)
        {
            return;
        }
        foreach (var exchange in _exchanges.ToList())
        {
            exchange.Abort();
        }
        foreach (var request in _requests.ToList())
        {
            StopTask(request);
        }
        _requests.Clear();
        CancelButton?.Owner.SetSelfActive(false);
        CommunityUi.SetText(StatusText, ServiceTrouble.Cancelled);
        OfferSend();
        Log.Info("Support request cancelled by the player.");
    }

    private void Track(TaskHandle request)
    {
        _requests.RemoveAll(r => !r.IsRunning);
        if (request.IsRunning)
        {
            _requests.Add(request);
        }
    }

    /// <summary>Slides the window in, or out again; a press mid-slide turns it round where it stands.</summary>
    public void Show()
    {
        ShowWindow = !ShowWindow;
        StopTask(_slide);
        _slide = StartTask(ShowWindowIE(ShowWindow));
    }

    public IEnumerator CheckTickets() => Request(
        (account, user) => account.CheckTicket(user.NickName),
        call =>
        {
            if (SupportTicket.Read(call.Text) is { } ticket)
            {
                ShowTicket(ticket);
            }
        });

    public IEnumerator SummitTicket() => Request(
        (account, user) => account.SubmitTicket(user.NickName, TitleInput?.Text ?? string.Empty, ContentInput?.Text ?? string.Empty),
        call => WhenDone(call, () =>
        {
            _submitted = true;
            Confirm(SubmittedMessage);
            CommunityUi.SetText(MessageText, ContentInput?.Text ?? string.Empty);
            CommunityUi.SetText(ReplyText, AwaitingReply);
            SetClickable(CloseButton, false);
            ReplyWindow?.SetSelfActive(true);
        }));

    public IEnumerator CloseTicketIE() => Request(
        (account, user) => account.CloseTicket(user.NickName, PendingReplyID),
        call => WhenDone(call, () =>
        {
            Confirm(ClosedMessage);
            ReplyWindow?.SetSelfActive(false);
        }));

    public IEnumerator ShowWindowIE(bool show)
    {
        if (WindowTransform is null)
        {
            yield break;
        }
        var position = WindowTransform.AnchoredPosition;
        var target = show ? 0f : WindowSize;
        while (true)
        {
            if (show ? position.X <= target : position.X >= target)
            {
                position.X = target;
                WindowTransform.AnchoredPosition = position;
                yield break;
            }
            // Stop at the rest position rather than drawing one frame past it.
            var step = World.Clock.DeltaTime * ShowSpeed * 10f;
            position.X = show ? MathF.Max(position.X - step, target) : MathF.Min(position.X + step, target);
            WindowTransform.AnchoredPosition = position;
            yield return null;
        }
    }

    private void ShowTicket(SupportTicket ticket)
    {
        CommunityUi.SetText(MessageText, ticket.Message);
        if (ticket.IsAnswered)
        {
            SetClickable(CloseButton, true);
            CommunityUi.SetText(ReplyText, ticket.Reply);
        }
        else
        {
            CommunityUi.SetText(ReplyText, AwaitingReply);
        }
        PendingReplyID = ticket.Id;
        ReplyWindow?.SetSelfActive(true);
    }

    /// <summary>
    /// The frame every support request shares: busy indicator up and the send button off, the
    /// form posted, transport failures logged, and on every way out the indicator taken down.
    /// Nothing is sent without settings or a signed-in user.
    /// </summary>
    private IEnumerator Request(Func<IAccountService, LoginUserInfo, AccountCall> send, Action<AccountCall> handle)
    {
        var settings = AccountSettings;
        var user = DataBase?.LocalUser;
        if (settings is null || user is null)
        {
            yield break;
        }
        if (_requestsRunning++ == 0)
        {
            _busySince = World.Clock.TimeAsDouble;
        }
        CommunityUi.SetText(StatusText, string.Empty);
        Loading?.SetSelfActive(true);
        SetClickable(SummitButton, false);
        HttpExchange? sent = null;
        try
        {
            var call = send(AccountClient.For(World, settings), user);
            sent = call.Exchange;
            _exchanges.Add(sent);
            yield return call;
            if (call.Failure is { } failure)
            {
                Log.Error(failure.LogLine.Length > 0 ? failure.LogLine : "Support request failed.");
                Trouble(failure.Message);
                yield break;
            }
            handle(call);
        }
        finally
        {
            // The indicator stays up while any request still runs: a close may overlap the check.
            _requestsRunning--;
            if (sent is not null)
            {
                _exchanges.Remove(sent);
            }
            if (_requestsRunning == 0)
            {
                Loading?.SetSelfActive(false);
                // A send that failed or was refused can be tried again as it stands.
                OfferSend();
            }
        }
    }

    private static void WhenDone(AccountCall call, Action done)
    {
        if (call.Carries(SuccessMarker))
        {
            done();
        }
        else
        {
            Log.Warning(call.Text);
        }
    }

    private void Confirm(string message)
    {
        if (Warden is null)
        {
            Log.Info(message);
            return;
        }
        Warden.ShowSuccess(message);
    }

    /// <summary>
    /// A failed support request shows in the window's own line: the check runs right after a
    /// sign-in, and the scene's message line then belongs to the sign-in.
    /// </summary>
    private void Trouble(string message) => CommunityUi.SetText(StatusText, message);

    private static void SetClickable(UiButton? button, bool clickable)
    {
        if (button is not null)
        {
            button.Interactable = clickable;
        }
    }
}
