/*
 * Lists the open tickets and stores staff replies, running both calls through Request, which
 * checks the settings and the staff role, holds the busy state and passes a delivered answer to
 * the caller's handler. Creation and Refresh start ListTickets, whose handler rebuilds the rows;
 * clicking a row calls Select, which fills the reply field. SendReply then starts AnswerTicket,
 * which clears the selection on success and schedules another Refresh. Requesting keeps Refresh
 * and SendReply from overlapping a running request.
 */
using System.Collections;
using System.Globalization;
using Vexa.Engine;
using Vexa.Engine.Logging;
using Vexa.Engine.Ui;
using Vexa.Engine.Ui.Controls;
using Vexa.Game.Data;

namespace Vexa.Game.Community;

/// <summary>
/// The staff side of support tickets, in the admin panel: lists every ticket that is not
/// closed and sends the reply typed for the chosen one. Only a signed-in administrator or
/// moderator sends anything; the service checks the session's role again.
/// </summary>
public sealed class vx_AdminTickets : Trait
{
    public const string StaffOnlyMessage = "Only administrators and moderators can answer tickets.";
    public const string NoTicketsMessage = "No open tickets.";
    public const string UnreachableMessage = "The account service could not be reached.";
    public const string ListRefusedMessage = "The service refused the ticket list.";
    public const string NothingSelected = "Choose a ticket to answer.";

    public SceneObject? TicketTemplate;
    public SceneObject? TicketsPanel;
    public UiText? SelectedText;
    public UiInputField? ReplyInput;
    public UiButton? SendReplyButton;
    public UiText? StatusText;
    public SceneObject? Loading;
    public vx_WardenDataBase? Settings;

    /// <summary>
    /// Rows of the last list that was read; a refused or failed request leaves them on screen.
    /// </summary>
    public List<SceneObject> currentRows = [];
    public bool Requesting;
    /// <summary>
    /// Zero means no ticket is chosen; only ids above zero can be answered.
    /// </summary>
    public int SelectedId;

    /// <summary>
    /// Carries the confirmation from AnswerTicket to ShowTickets, which puts it before the count,
    /// as in "Reply sent to ticket #7. 3 open tickets.", and then clears it.
    /// </summary>
    private string? sentNotice;

    private vx_WardenDataBase? AccountSettings => Settings ?? vx_WardenDataBase.Instance;

    protected override void OnCreated()
    {
        CommunityUi.SetText(SelectedText, NothingSelected);
        Loading?.SetSelfActive(false);
        CheckReply();
        Refresh();
    }

    /// <summary>
    /// Does nothing while a request runs; the call is dropped, not queued.
    /// </summary>
    public void Refresh()
    {
        if (!Requesting)
        {
            StartTask(ListTickets());
        }
    }

    public void Select(StaffTicket ticket)
    {
        ArgumentNullException.ThrowIfNull(ticket);
        SelectedId = ticket.Id;
        CommunityUi.SetText(SelectedText, string.Create(CultureInfo.InvariantCulture, $"#{ticket.Id} from {ticket.NickName}: {ticket.Title}"));
        if (ReplyInput is not null)
        {
            // An answered ticket opens with its reply, to be corrected or sent again.
            ReplyInput.Text = ticket.Reply;
        }
        // Needed even if the field's text stays the same: going from no selection to an unanswered
        // ticket changes SelectedId but may leave the field empty.
        CheckReply();
    }

    /// <summary>Bound to the reply field's change event.</summary>
    public void CheckReply()
    {
        if (SendReplyButton is not null)
        {
            SendReplyButton.Interactable = !Requesting && SelectedId > 0 && !string.IsNullOrWhiteSpace(ReplyInput?.Text);
        }
    }

    public void SendReply()
    {
        var reply = ReplyInput?.Text ?? string.Empty;
        // Repeats the conditions of CheckReply, so a call that doesn't come through the button is
        // held to them too.
        if (Requesting || SelectedId <= 0 || string.IsNullOrWhiteSpace(reply))
        {
            return;
        }
        StartTask(AnswerTicket(SelectedId, reply));
    }

    public IEnumerator ListTickets() => Request(
        (account, staff) => account.ListTickets(staff.NickName),
        call =>
        {
            var tickets = StaffTicketList.Read(call.Text);
            if (tickets is null)
            {
                Log.Warning("Ticket list refused: " + call.Text);
                CommunityUi.SetText(StatusText, ListRefusedMessage);
                return;
            }
            ShowTickets(tickets);
        });

    public IEnumerator AnswerTicket(int id, string reply) => Request(
        (account, staff) => account.AnswerTicket(staff.NickName, id, reply),
        call =>
        {
            if (!call.Carries(Markers.Success))
            {
                Log.Warning("Ticket reply refused: " + call.Text);
                CommunityUi.SetText(StatusText, "The reply was not stored: " + call.Text);
                return;
            }
            // Shown now and kept through the list refresh that follows, so the sender sees it.
            sentNotice = string.Create(CultureInfo.InvariantCulture, $"Reply sent to ticket #{id}.");
            CommunityUi.SetText(StatusText, sentNotice);
            if (ReplyInput is not null)
            {
                ReplyInput.Text = string.Empty;
            }
            // Reset before Request's finally runs CheckReply, which therefore leaves the send
            // button disabled.
            SelectedId = 0;
            CommunityUi.SetText(SelectedText, NothingSelected);
            // Deferred because this handler still runs inside Request with Requesting true, so a
            // direct Refresh() would return without listing anything.
            CallLater(nameof(Refresh), 0f);
        });

    /// <summary>
    /// The handler runs only if the call got through; whether the service accepted the request is
    /// for the handler to judge from the text.
    /// </summary>
    private IEnumerator Request(Func<IAccountService, LoginUserInfo, AccountCall> send, Action<AccountCall> handle)
    {
        var settings = AccountSettings;
        var dataBase = vx_DataBase.Instance;
        if (settings is null)
        {
            yield break;
        }
        // A missing database, no signed-in user and a user who isn't staff all end here, before
        // anything is sent or the busy state is set.
        if (dataBase?.LocalUser is not { IsStaff: true } staff)
        {
            CommunityUi.SetText(StatusText, StaffOnlyMessage);
            yield break;
        }
        SetBusy(true);
        // The finally block also covers the early exit and an exception in the handler, either of
        // which would otherwise leave Requesting true and block further requests.
        try
        {
            var call = send(AccountClient.For(World, settings), staff);
            yield return call;
            if (call.FailedInTransport)
            {
                Log.Error(call.Error ?? "Staff ticket request failed.");
                CommunityUi.SetText(StatusText, UnreachableMessage);
                yield break;
            }
            handle(call);
        }
        finally
        {
            SetBusy(false);
        }
    }

    /// <summary>
    /// Leaves SelectedId and the typed reply alone, so a manual refresh doesn't lose a draft.
    /// </summary>
    private void ShowTickets(List<StaffTicket> tickets)
    {
        CommunityUi.DiscardAll(currentRows);
        var count = tickets.Count == 0 ? NoTicketsMessage : string.Create(CultureInfo.InvariantCulture, $"{tickets.Count} open tickets.");
        CommunityUi.SetText(StatusText, sentNotice is null ? count : $"{sentNotice} {count}");
        sentNotice = null;
        if (TicketTemplate is null)
        {
            return;
        }
        foreach (var ticket in tickets)
        {
            var row = World.Spawn(TicketTemplate, TicketsPanel);
            // Added before the check below, so a row without the trait is still discarded with the
            // others at the next list.
            currentRows.Add(row);
            if (row.Get<vx_AdminTicketRow>() is not { } ui)
            {
                Log.Error($"The ticket row template '{TicketTemplate.Name}' carries no {nameof(vx_AdminTicketRow)}.");
                continue;
            }
            ui.SetInfo(ticket);
            if (ui.SelectButton is not null)
            {
                // The loop variable is new in each pass, so each button selects its own ticket.
                ui.SelectButton.Clicked += () => Select(ticket);
            }
        }
    }

    private void SetBusy(bool busy)
    {
        Requesting = busy;
        Loading?.SetSelfActive(busy);
        // Comes after Requesting is set, since CheckReply reads it to enable or disable the
        // button.
        CheckReply();
    }
}
