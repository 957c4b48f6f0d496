/*
 * Drives the clan screen, turning presses into account service calls and replies into labels and
 * rows. Refresh, Find and LoadRanking go straight to Send; actions that alter something go through
 * Change, which adds a success sentence and a second read of the open tab. Send starts Run as a
 * task, or queues the request while another runs. Run waits for the call, gives its text to the
 * supplied reader and, on the way out, starts the follow-up and then the queue. Home, Search and
 * Ranking keep the last replies, and Tab decides which panel shows and what is read again.
 */
using System.Collections;
using System.Globalization;
using Vexa.Engine;
using Vexa.Engine.Logging;
using Vexa.Engine.Tasks;
using Vexa.Engine.Ui;
using Vexa.Engine.Ui.Controls;
using Vexa.Game.Account;
using Vexa.Game.Data;
using Vexa.Game.Ui.Kit;
using Vexa.Template;

namespace Vexa.Game.Clans;

/// <summary>
/// The clan menu: the player's clan (roster, message, requests to answer, the leader's settings) or,
/// without one, the forms to create a clan and the requests still waiting; finding clans to join; and
/// the clan ranking. One request runs at a time, under the busy line; every failure is said on the
/// status line in the service's own words or ours.
/// </summary>
public sealed class vx_ClanMenu : Trait
{
    public const string GuestText = "Clans need an account: sign in or register to create or join one.";
    public const string LoadingText = "Please wait...";
    public const string NoClanText = "You are not in a clan yet: create one here, or find one to join.";
    public const string CreatedFormat = "Welcome to {0}, your new clan.";
    public const string JoinedFormat = "You joined {0}.";
    public const string AskedFormat = "You asked to join {0}; its leader or an officer will answer.";
    public const string NothingFound = "No clan matches that.";
    public const string NoClansRanked = "No clans yet.";
    public const string BadNameText = "A clan name is 3 to 24 letters, digits, spaces, dots, dashes or underscores.";
    public const string BadTagText = "A clan tag is 2 to 5 letters or digits.";
    public const string SavedText = "Clan settings saved.";
    public const string UnreadableText = "The account service sent a clan reply that can't be read. Please try again in a moment.";
    /// <summary>
    /// Passed to the service as the number of rows wanted when the ranking is asked for.
    /// </summary>
    public const int RankingRows = 100;

    public vx_WardenDataBase? Settings;
    public UiText? StatusText;
    public SceneObject? Loading;
    public UiButton? CancelButton;

    public SceneObject? GuestNote;
    public SceneObject? ClanPanel;
    public SceneObject? NoClanPanel;
    public SceneObject? FindPanel;
    public SceneObject? RankingPanel;

    public UiText? ClanTitle;
    public UiText? ClanInfo;
    public UiText? MessageText;
    public SceneObject? RosterList;
    public SceneObject? RequestsBox;
    public SceneObject? RequestsList;
    public SceneObject? LeaderBox;
    public UiInputField? MessageInput;
    public UiToggle? OpenToggle;
    public SceneObject? DisbandButton;

    public UiInputField? NameInput;
    public UiInputField? TagInput;
    public SceneObject? AskedList;

    public UiInputField? QueryInput;
    public SceneObject? ResultsList;
    public UiText? PageText;
    public UiButton? PrevButton;
    public UiButton? NextButton;

    public SceneObject? RankingList;

    public SceneObject? ConfirmDialog;
    public UiText? ConfirmText;

    /// <summary>Makes one row of a list: (list, row name, its shape, cells, buttons as caption and action).</summary>
    public Func<SceneObject, string, ClanRowShape, string[], (string Caption, Action Click)[], SceneObject>? RowMaker;

    /// <summary>The three tab buttons' backs, lit for the tab shown.</summary>
    public UiImage?[] TabBacks = [];

    public ClanHome? Home { get; private set; }

    /// <summary>
    /// Null means the find tab has to search when it is next opened; Change sets it back to null
    /// because a change can make the shown results outdated.
    /// </summary>
    public ClanSearchPage? Search { get; private set; }

    public IReadOnlyList<ClanSummaryLine>? Ranking { get; private set; }

    public int Tab { get; private set; }

    /// <summary>
    /// A handle whose task has ended counts as no request, even if the field still holds it.
    /// </summary>
    public bool Requesting => _request is { IsRunning: true };

    private TaskHandle? _request;
    /// <summary>
    /// Set by Change and run once by Run after the request has ended, so that the re-read isn't
    /// queued behind the request that caused it.
    /// </summary>
    private Action? _followUp;
    private readonly Queue<Action> _waiting = new();
    /// <summary>
    /// Carries a change's success sentence over to the re-read that follows, whose start would
    /// otherwise blank the status line.
    /// </summary>
    private string? _keptStatus;
    private AccountCall? _call;
    private double _busySince;
    /// <summary>
    /// The action waiting for a yes; a new question replaces it, and either answer clears it.
    /// </summary>
    private Action? _confirmed;
    private Func<bool>? _escape;
    private readonly ListRows _rows = new();

    private vx_WardenDataBase? AccountSettings => Settings ?? vx_WardenDataBase.Instance;

    /// <summary>
    /// Null for a guest: both the logged flag and a local user are needed. It is looked up on each
    /// use, so signing in or out takes effect at the next check.
    /// </summary>
    private LoginUserInfo? User => vx_DataBase.Instance is { isLogged: true, LocalUser: { } user } ? user : null;

    protected override void OnCreated()
    {
        Loading?.SetSelfActive(false);
        ConfirmDialog?.SetSelfActive(false);
        CancelButton?.Owner.SetSelfActive(false);
        // Opening the first tab also sends the first Refresh when a player is signed in, so Home
        // starts to load here.
        ShowTab(0);
    }

    protected override void OnEnabled()
    {
        // The delegate is created once and kept, so the handler removed in OnDisabled is the very
        // one added here.
        _escape ??= Escape;
        UiSystem.Of(World).Input.AddEscapeHandler(_escape);
    }

    protected override void OnDisabled()
    {
        if (_escape is not null)
        {
            UiSystem.Of(World).Input.RemoveEscapeHandler(_escape);
        }
    }

    protected override void OnFrame()
    {
        // Cancelling is offered only once the running request has lasted CancelAfterSeconds,
        // counted from the moment Run began. The comparison below avoids setting the button's
        // state again on frames where nothing changed.
        var offer = Requesting && World.Clock.TimeAsDouble - _busySince >= vx_Warden.CancelAfterSeconds;
        if (CancelButton is { } cancel && cancel.Owner.IsSelfActive != offer)
        {
            cancel.Owner.SetSelfActive(offer);
        }
    }

    /// <summary>Escape stops a long wait first, then closes the question, then goes back.</summary>
    public bool Escape()
    {
        // Tests the button as well as the request: before cancelling is offered, Escape leaves the
        // request alone and moves on to the question or to going back.
        if (CancelButton is { Owner.IsSelfActive: true } && Requesting)
        {
            CancelRequest();
            return true;
        }

        if (ConfirmDialog is { IsSelfActive: true })
        {
            Answer(false);
            return true;
        }

        Back();
        return true;
    }

    public void Back() => vx_DataBaseUtils.LoadLevel(Scenes.SignInScene.Name);

    /// <summary>0: the player's clan (or the forms without one), 1: finding clans, 2: the clan ranking.</summary>
    public void ShowTab(int tab)
    {
        Tab = tab;
        for (var i = 0; i < TabBacks.Length; i++)
        {
            // The index in TabBacks is the tab number, so the array must be in tab order; missing
            // entries are skipped.
            if (TabBacks[i] is { } back)
            {
                back.Color = i == tab ? Ui.Kit.KitTheme.ButtonColor : Ui.Kit.KitTheme.SecondaryButtonColor;
            }
        }

        var guest = User is null;
        GuestNote?.SetSelfActive(guest && tab != 2);
        // Uses the Home already held, so a known clan shows at once while Refresh fetches it anew.
        // Before the first reply Home is null and neither this panel nor the forms appear.
        ClanPanel?.SetSelfActive(!guest && tab == 0 && Home?.Clan is not null);
        NoClanPanel?.SetSelfActive(!guest && tab == 0 && Home is { Clan: null });
        FindPanel?.SetSelfActive(!guest && tab == 1);
        RankingPanel?.SetSelfActive(tab == 2);
        if (tab == 0 && !guest)
        {
            // The clan and ranking tabs are read on every visit, but the find tab only when no
            // search result is held, so returning to it keeps the page the player was on.
            Refresh();
        }
        else if (tab == 1 && !guest && Search is null)
        {
            Find(1);
        }
        else if (tab == 2)
        {
            LoadRanking();
        }
    }

    public void Refresh() => Send(
        (a, login) => a.ReadClan(login, 0),
        text =>
        {
            if (ClanReplies.ReadHome(text) is not { } home)
            {
                return false;
            }

            ShowHome(home);
            return true;
        });

    public void Create()
    {
        var name = NameInput?.Text.Trim() ?? string.Empty;
        var tag = TagInput?.Text.Trim() ?? string.Empty;
        // Checked here before anything is sent, on the trimmed text, so a bad name or tag gets its
        // own sentence and costs no request.
        if (!ClanNames.IsValidName(name))
        {
            SetStatus(BadNameText);
            return;
        }

        if (!ClanNames.IsValidTag(tag))
        {
            SetStatus(BadTagText);
            return;
        }

        Change((a, login) => a.CreateClan(login, name, tag), _ =>
        {
            // The inputs are cleared in the success callback, so a refused or failed create leaves
            // what the player typed.
            ClearInput(NameInput);
            ClearInput(TagInput);
            return string.Format(CultureInfo.InvariantCulture, CreatedFormat, ClanNames.Tagged(name, tag));
        });
    }

    public void Find(int page)
    {
        // The query is read at the press, not when the call starts, so a search that waits in the
        // queue keeps the text it was asked with.
        var query = QueryInput?.Text.Trim() ?? string.Empty;
        Send(
            (a, login) => a.FindClans(login, query, Math.Max(1, page)),
            text =>
            {
                if (ClanReplies.ReadSearch(text) is not { } found)
                {
                    return false;
                }

                ShowSearch(found);
                return true;
            });
    }

    public void SearchFirstPage() => Find(1);

    /// <summary>
    /// Without a search held, 2 - 1 gives page 1. From page 1 the result is 0, which Find raises to
    /// 1.
    /// </summary>
    public void PreviousPage() => Find((Search?.Page ?? 2) - 1);

    /// <summary>
    /// Without a search held, 0 + 1 gives page 1. The upper end is kept by ShowSearch, which
    /// disables the button on the last page.
    /// </summary>
    public void NextPage() => Find((Search?.Page ?? 0) + 1);

    public void Join(ClanSummaryLine clan)
    {
        ArgumentNullException.ThrowIfNull(clan);
        Change((a, login) => a.JoinClan(login, clan.Id), text =>
        {
            var title = ClanNames.Tagged(clan.Name, clan.Tag);
            // A success has two meanings: the clan either took the player in or only noted a
            // request. The reply's second field tells them apart.
            if (ClanReplies.Detail(text) == ClanMarkers.Asked)
            {
                return string.Format(CultureInfo.InvariantCulture, AskedFormat, title);
            }

            // Must be set before the follow-up runs, because that reads Tab again: a direct join
            // lands on the player's clan, while a mere request stays on the current tab.
            Tab = 0;
            return string.Format(CultureInfo.InvariantCulture, JoinedFormat, title);
        });
    }

    public void Withdraw(ClanSummaryLine clan)
    {
        ArgumentNullException.ThrowIfNull(clan);
        Change((a, login) => a.WithdrawClanRequest(login, clan.Id),
            _ => $"You took back your request to join {ClanNames.Tagged(clan.Name, clan.Tag)}.");
    }

    public void AnswerRequest(string nick, bool accept) =>
        Change((a, login) => a.AnswerClanRequest(login, nick, accept),
            _ => accept ? $"{nick} is now in the clan." : $"{nick}'s request is turned down.");

    public void Remove(string nick) => Confirm($"Remove {nick} from the clan?", () =>
        Change((a, login) => a.RemoveClanMember(login, nick), _ => $"{nick} is no longer in the clan."));

    public void SetRole(string nick, ClanRole role) =>
        Change((a, login) => a.SetClanRole(login, nick, role),
            _ => role == ClanRole.Officer ? $"{nick} is now an officer." : $"{nick} is now a member.");

    public void HandOver(string nick) => Confirm($"Make {nick} the clan's leader? You stay on as an officer.", () =>
        Change((a, login) => a.HandOverClan(login, nick), _ => $"{nick} leads the clan now."));

    public void SaveSettings()
    {
        var message = MessageInput?.Text.Trim() ?? string.Empty;
        // Without a toggle the clan is saved as open, and without a message field the message is
        // sent empty.
        var open = OpenToggle?.IsOn ?? true;
        Change((a, login) => a.EditClan(login, message, open), _ => SavedText);
    }

    public void Leave()
    {
        var clan = Home?.Clan;
        var question = clan switch
        {
            { Members.Count: 1 } => "You are the last member: leaving disbands the clan. Leave?",
            { IsLeader: true } => "Leave the clan? Its oldest officer, else its oldest member, leads it after you.",
            _ => "Leave the clan?",
        };
        Confirm(question, () => Change((a, login) => a.LeaveClan(login), _ => "You left the clan."));
    }

    public void Disband()
    {
        var name = Home?.Clan is { } clan ? ClanNames.Tagged(clan.Name, clan.Tag) : "the clan";
        Confirm($"Disband {name} for good? Every member loses it.", () =>
            Change((a, login) => a.DisbandClan(login), _ => "The clan is disbanded."));
    }

    public void LoadRanking() => Send(
        null,
        text =>
        {
            if (ClanReplies.ReadRanking(text) is not { } clans)
            {
                return false;
            }

            ShowRanking(clans);
            return true;
        });

    /// <summary>Bound to the question's buttons.</summary>
    public void Answer(bool yes)
    {
        ConfirmDialog?.SetSelfActive(false);
        var then = _confirmed;
        // Cleared before the action runs, so a second yes finds nothing to repeat and a question
        // raised by the action itself isn't wiped.
        _confirmed = null;
        if (yes)
        {
            then?.Invoke();
        }
    }

    public void CancelRequest()
    {
        if (!Requesting)
        {
            return;
        }

        // The queue and follow-up are emptied before the task is stopped, so if stopping it runs
        // the finally block in Run, nothing new starts from there. The status is set last so that
        // the cancel message is what stays.
        _waiting.Clear();
        _followUp = null;
        _call?.Abort();
        StopTask(_request);
        EndRequest();
        SetStatus(ServiceTrouble.Cancelled);
        Log.Info("Clan request cancelled by the player.");
    }

    private void Confirm(string question, Action then)
    {
        // With no dialog to ask in, the action runs at once, as if the answer were yes.
        if (ConfirmDialog is null)
        {
            then();
            return;
        }

        if (ConfirmText is not null)
        {
            ConfirmText.Text = question;
        }

        _confirmed = then;
        ConfirmDialog.SetSelfActive(true);
    }

    /// <summary>A change: on success the status says so, and the open tab is read again.</summary>
    private void Change(Func<IAccountService, string, AccountCall> ask, Func<string, string> done) => Send(ask, text =>
    {
        if (!ClanReplies.IsSuccess(text))
        {
            return false;
        }

        _keptStatus = done(text);
        SetStatus(_keptStatus);
        // Both held lists may be out of date after a change. With Search null, the follow-up on
        // the find tab searches from page 1, even if the player was on page 3.
        Search = null;
        Ranking = null;
        // Reads Tab when it runs, not now, so a tab picked in the meantime is the one read again.
        _followUp = () => ShowTab(Tab);
        return true;
    });

    /// <summary>
    /// The frame of every request: nothing without settings, or without an account except for the
    /// ranking; the busy line up; a transport failure or a refusal said on the status line; and on
    /// every way out the busy line down.
    /// </summary>
    private void Send(Func<IAccountService, string, AccountCall>? ask, Func<string, bool> read)
    {
        var settings = AccountSettings;
        var user = User;
        if (settings is null || (ask is not null && user is null))
        {
            return;
        }

        // A press while another request runs waits its turn instead of being lost.
        if (Requesting)
        {
            // Queues the whole Send, so settings and sign-in are checked afresh when its turn
            // comes, and the call is not created until then.
            _waiting.Enqueue(() => Send(ask, read));
            return;
        }

        var account = AccountClient.For(World, settings);
        // The user can't be null when ask is given, because the check at the top has already
        // returned in that case.
        var call = ask is null ? account.ClanRanking(RankingRows) : ask(account, user!.LoginName);
        _request = StartTask(Run(call, read));
    }

    private IEnumerator Run(AccountCall call, Func<string, bool> read)
    {
        _busySince = World.Clock.TimeAsDouble;
        Loading?.SetSelfActive(true);
        // What a change just said stays up while the screen is read again after it.
        SetStatus(_keptStatus ?? string.Empty);
        _keptStatus = null;
        try
        {
            // Kept so that CancelRequest can abort the call itself as well as stop the task
            // waiting for it.
            _call = call;
            yield return call;
            if (ServiceTrouble.MessageFor(call.Exchange) is { } trouble)
            {
                Log.Error(call.Error ?? ServiceTrouble.Describe(call.Exchange));
                SetStatus(trouble);
                yield break;
            }

            var text = call.Text.Trim();
            // A reader returns false when the text isn't the kind it expects, and the text is then
            // treated as the service's refusal.
            if (!read(text))
            {
                Log.Warning("Clan request refused: " + text);
                SetStatus(RefusalText(text));
            }
        }
        finally
        {
            // Comes first because it clears _request: the follow-up goes through Send, which would
            // queue it if this request still counted as running.
            EndRequest();
            var next = _followUp;
            _followUp = null;
            next?.Invoke();
            // Stops as soon as one queued action has started a request; the rest wait for that one
            // to end. An action that returns without starting any, such as after signing out, lets
            // the next one go.
            while (!Requesting && _waiting.Count > 0)
            {
                _waiting.Dequeue()();
            }
        }
    }

    private void EndRequest()
    {
        _call = null;
        _request = null;
        Loading?.SetSelfActive(false);
        CancelButton?.Owner.SetSelfActive(false);
    }

    /// <summary>The service's sentence as it is; its number codes as the account screens word them.</summary>
    private static string RefusalText(string text)
    {
        // Text that is empty, starts like a web page or holds a protocol marker is no sentence for
        // a player, so it is replaced.
        if (text.Length == 0 || text.StartsWith('<') || Markers.AnyIn(text) || ClanMarkers.AnyIn(text))
        {
            return UnreadableText;
        }

        // A number is looked up by its text, not its parsed value, so leading zeros survive: "012"
        // is passed on as "012".
        return int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out _) ? ErrorMessage.For(text).Text : text;
    }

    private void ShowHome(ClanHome home)
    {
        Home = home;
        // The lobby's account panel and the player's own fighter show what we learnt here.
        User?.SetClan(home.Clan?.Name, home.Clan?.Tag);
        // The player may have changed tabs while the reply was on its way, so the panels follow
        // the current Tab and stay hidden on the others.
        ClanPanel?.SetSelfActive(Tab == 0 && home.Clan is not null);
        NoClanPanel?.SetSelfActive(Tab == 0 && home.Clan is null);
        if (home.Clan is not { } clan)
        {
            Fill(AskedList, home.Asked.Select(c => Row(AskedList!, "AskedRow", ClanRowShape.Asked,
                [ClanNames.Tagged(c.Name, c.Tag), "waiting for an answer"], ("Take back", () => Withdraw(c)))));
            return;
        }

        SetText(ClanTitle, ClanNames.Tagged(clan.Name, clan.Tag));
        SetText(ClanInfo, string.Create(CultureInfo.InvariantCulture,
            $"Leader {clan.Leader}  ·  {clan.Members.Count}/{clan.MaxMembers} members  ·  total score {clan.Score}  ·  {(clan.Open ? "open to all" : "closed: players ask to join")}"));
        SetText(MessageText, clan.Message.Length == 0 ? "No clan message." : clan.Message);
        Fill(RosterList, clan.Members.Select(m => MemberRow(clan, m)));
        RequestsBox?.SetSelfActive(clan.CanAnswer);
        // The empty list for a player who can't answer requests also takes away rows left from
        // when they could.
        Fill(RequestsList, clan.CanAnswer
            ? clan.Requests.Select(r => Row(RequestsList!, "RequestRow", ClanRowShape.Requests,
                [r.Nick, string.Create(CultureInfo.InvariantCulture, $"score {r.Score}")], ("Accept", () => AnswerRequest(r.Nick, true)), ("Refuse", () => AnswerRequest(r.Nick, false))))
            : []);
        LeaderBox?.SetSelfActive(clan.IsLeader);
        DisbandButton?.SetSelfActive(clan.IsLeader);
        if (clan.IsLeader)
        {
            if (MessageInput is not null)
            {
                MessageInput.Text = clan.Message;
            }

            // Set without notifying, so that showing the stored value doesn't act like the leader
            // pressing the toggle.
            OpenToggle?.SetIsOnWithoutNotify(clan.Open);
        }
    }

    private SceneObject? MemberRow(ClanPage clan, ClanMemberLine m)
    {
        var actions = new List<(string, Action)>();
        var self = m.Nick == User?.NickName;
        // A leader gets three buttons for each other member, which fills the three slots of the
        // Roster shape. An officer gets only Remove, and only for plain members; the player's own
        // row has none.
        if (!self && clan.IsLeader)
        {
            actions.Add(m.Role == ClanRole.Officer ? ("Demote", () => SetRole(m.Nick, ClanRole.Member)) : ("Promote", () => SetRole(m.Nick, ClanRole.Officer)));
            actions.Add(("Make leader", () => HandOver(m.Nick)));
        }

        if (!self && (clan.IsLeader || (clan.YourRole == ClanRole.Officer && m.Role == ClanRole.Member)))
        {
            actions.Add(("Remove", () => Remove(m.Nick)));
        }

        var role = RoleName(m.Role) + (m.Banned ? " (banned)" : string.Empty);
        return Row(RosterList!, "MemberRow", ClanRowShape.Roster, [m.Nick, role, Stats(m.Kills, m.Deaths, m.Score)], [.. actions]);
    }

    private void ShowSearch(ClanSearchPage found)
    {
        Search = found;
        SetText(PageText, found.Clans.Count == 0 ? NothingFound : string.Create(CultureInfo.InvariantCulture, $"Page {found.Page} of {found.Pages}"));
        if (PrevButton is not null)
        {
            // On page 1 of 3 only Next works, on page 3 only Previous.
            PrevButton.Interactable = found.Page > 1;
        }

        if (NextButton is not null)
        {
            NextButton.Interactable = found.Page < found.Pages;
        }

        // A player already in a clan gets no join button. A Home not read yet counts as having no
        // clan.
        var inClan = Home?.Clan is not null;
        Fill(ResultsList, found.Clans.Select(c => Row(ResultsList!, "ClanRow", ClanRowShape.Found,
            [ClanNames.Tagged(c.Name, c.Tag), $"{Members(c.Members)}  ·  score {c.Score.ToString(CultureInfo.InvariantCulture)}  ·  {(c.Open ? "open" : "closed")}"],
            inClan ? [] : [(c.Open ? "Join" : "Ask to join", () => Join(c))])));
    }

    private void ShowRanking(IReadOnlyList<ClanSummaryLine> clans)
    {
        Ranking = clans;
        if (clans.Count == 0)
        {
            SetStatus(NoClansRanked);
        }

        // The rank is the line's position plus one, so it relies on the service sending clans in
        // order and changes if any line is skipped.
        Fill(RankingList, clans.Select((c, i) => Row(RankingList!, "RankRow", ClanRowShape.Ranking,
            [string.Create(CultureInfo.InvariantCulture, $"{i + 1}"), ClanNames.Tagged(c.Name, c.Tag), Members(c.Members), c.Score.ToString(CultureInfo.InvariantCulture)])));
    }

    /// <summary>
    /// Without a RowMaker the result is null and no row is made. The Select calls above are lazy,
    /// so rows are made as Fill goes through them.
    /// </summary>
    private SceneObject? Row(SceneObject list, string name, ClanRowShape shape, string[] cells, params (string Caption, Action Click)[] buttons) =>
        RowMaker?.Invoke(list, name, shape, cells, buttons);

    /// <summary>Takes the list's old rows away and keeps the new ones.</summary>
    private void Fill(SceneObject? list, IEnumerable<SceneObject?> rows) => _rows.Fill(World, list, rows);

    /// <summary>The rows a list shows now, top down.</summary>
    public IReadOnlyList<SceneObject> RowsOf(SceneObject? list) => _rows.Of(list);

    /// <summary>
    /// Role numbers from a reply are cast unchecked, so a value outside the enum ends up as
    /// "Member" here.
    /// </summary>
    public static string RoleName(ClanRole role) => role switch
    {
        ClanRole.Leader => "Leader",
        ClanRole.Officer => "Officer",
        _ => "Member",
    };

    private static string Members(int count) =>
        string.Create(CultureInfo.InvariantCulture, $"{count} {(count == 1 ? "member" : "members")}");

    private static string Stats(int kills, int deaths, int score) =>
        string.Create(CultureInfo.InvariantCulture, $"K {kills}  D {deaths}  score {score}");

    private void SetStatus(string text) => SetText(StatusText, text);

    private static void SetText(UiText? label, string text)
    {
        if (label is not null)
        {
            label.Text = text;
        }
    }

    private static void ClearInput(UiInputField? field)
    {
        if (field is not null)
        {
            field.Text = string.Empty;
        }
    }
}
