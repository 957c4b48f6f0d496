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

namespace Vexa.Game.Social;

/// <summary>
/// The lobby's Friends window and the party notice: the friends with where they are, the requests to
/// answer, a request by nick, the party and its members. It keeps the push channel open while a
/// signed-in player is in the lobby and follows its events: an invitation shows as a notice with
/// Accept and Refuse over any lobby window, a changed list or party is read again, and the leader's
/// found match is handed to the lobby (<see cref="PartyMatchFound"/>) so this member follows into it.
/// One request runs at a time under the busy line; a press meanwhile waits its turn; every failure
/// is said on the status line.
/// </summary>
public sealed class FriendsPanel : Trait
{
    public const string GuestText = "Friends need an account: sign in or register to add friends and play in a party.";
    public const string LoadingText = "Please wait...";
    public const string UnreadableText = "The account service sent a friends reply that can't be read. Please try again in a moment.";
    public const string NoFriendsText = "No friends yet: send a request by nick name below.";
    public const string NoPartyText = "You are in no party. Invite a friend to make one; you lead it.";
    public const string NickNeededText = "Type the nick name of the player to ask.";
    public const string InvitationFormat = "{0} invites you to their party.";
    public const string LeftFormat = "{0} left the party.";
    public const string DroppedFormat = "{0} went offline.";
    public const string JoinedFormat = "You joined {0}'s party.";
    public const string FollowText = "Your party's leader found a match: joining it…";

    /// <summary>Game-clock seconds between reads of the party while the window shows one: presence has no event, so a member who drops is seen this late at most.</summary>
    public const double PartyReadSeconds = 10;

    public vx_WardenDataBase? Settings;

    /// <summary>The window's lead part: the lobby shows and hides it.</summary>
    public SceneObject? Window;
    public SceneObject? GuestNote;
    public SceneObject? Content;
    public SceneObject? FriendsList;
    public SceneObject? RequestsList;
    public SceneObject? MembersList;
    public UiText? FriendsInfo;
    public UiText? PartyInfo;
    public UiInputField? NickInput;
    public SceneObject? LeaveButton;
    public UiText? StatusText;
    public SceneObject? Loading;

    public SceneObject? Notice;
    public UiText? NoticeText;

    /// <summary>Makes one row of a list: (list, row name, cells, buttons as caption and action).</summary>
    public Func<SceneObject, string, string[], (string Caption, Action Click)[], SceneObject>? RowMaker;

    private readonly Queue<Action> _waiting = new();
    private readonly ListRows _rows = new();
    private readonly Queue<PartyInvitation> _invitations = new();
    private readonly HashSet<PartyInvitation> _dismissed = [];
    private TaskHandle? _request;
    private Action<PushEvent>? _listener;
    private Action? _opened;
    private bool _wasShown;
    private double _partyReadAt;

    public FriendList? Friends { get; private set; }

    public PartyPage? Party { get; private set; }

    /// <summary>The invitation the notice shows now.</summary>
    public PartyInvitation? Invitation { get; private set; }

    public bool Requesting => _request is { IsRunning: true };

    /// <summary>Raised when the party's leader found a match and this member's own search should follow.</summary>
    public event Action? PartyMatchFound;

    private vx_WardenDataBase? AccountSettings => Settings ?? vx_WardenDataBase.Instance;

    private static LoginUserInfo? User => vx_DataBase.Instance is { isLogged: true, isGuest: false, LocalUser: { } user } ? user : null;

    public static FriendsPanel? Of(World world) => world?.FindFirst<FriendsPanel>(includeInactive: true);

    protected override void OnCreated()
    {
        Loading?.SetSelfActive(false);
        Notice?.SetSelfActive(false);
    }

    protected override void OnFirstFrame()
    {
        var guest = User is null;
        GuestNote?.SetSelfActive(guest);
        Content?.SetSelfActive(!guest);
        if (User is not { } user)
        {
            return;
        }

        var channel = PushChannel.Of(World);
        channel.Settings ??= Settings;
        _listener = OnEvent;
        _opened = () => ReadParty();
        channel.Arrived += _listener;
        channel.Opened += _opened;
        channel.Start(user.LoginName);
        foreach (var held in channel.TakeHeld())
        {
            OnEvent(held);
        }

        // An invitation that came while the player was in a match still waits for an answer.
        ReadParty();
    }

    protected override void OnRemoved()
    {
        if (World.FindFirst<PushChannel>(includeInactive: true) is { } channel)
        {
            channel.Arrived -= _listener;
            channel.Opened -= _opened;
        }
    }

    protected override void OnFrame()
    {
        var shown = Window is { IsActive: true };
        if (shown && !_wasShown && User is not null)
        {
            Refresh();
        }
        else if (shown && Party?.Party is not null && !Requesting && World.Clock.TimeAsDouble - _partyReadAt >= PartyReadSeconds)
        {
            ReadParty();
        }

        _wasShown = shown;
    }

    public void Refresh()
    {
        ReadFriends();
        ReadParty();
    }

    public void ReadFriends() => Send((a, login) => a.Friends(login, FriendRequestType.List), text =>
    {
        if (SocialReplies.ReadFriends(text) is not { } list)
        {
            return false;
        }

        ShowFriends(list);
        return true;
    });

    public void ReadParty() => Send((a, login) => a.Party(login, PartyRequestType.Read), text =>
    {
        _partyReadAt = World.Clock.TimeAsDouble;
        if (SocialReplies.ReadParty(text) is not { } page)
        {
            return false;
        }

        ShowParty(page);
        return true;
    });

    /// <summary>Sends a friend request to the nick typed in the field.</summary>
    public void Ask()
    {
        var nick = NickInput?.Text.Trim() ?? string.Empty;
        if (nick.Length == 0)
        {
            SetStatus(NickNeededText);
            return;
        }

        Act(FriendRequestType.Ask, nick, then: () =>
        {
            if (NickInput is not null)
            {
                NickInput.Text = string.Empty;
            }
        });
    }

    public void Accept(string nick) => Act(FriendRequestType.Accept, nick);

    public void Refuse(string nick) => Act(FriendRequestType.Refuse, nick);

    public void Cancel(string nick) => Act(FriendRequestType.Cancel, nick);

    public void Remove(string nick) => Act(FriendRequestType.Remove, nick);

    public void Block(string nick) => Act(FriendRequestType.Block, nick);

    public void Unblock(string nick) => Act(FriendRequestType.Unblock, nick);

    public void Invite(string nick) => PartyAct((a, login) => a.Party(login, PartyRequestType.Invite, nick: nick),
        string.Create(CultureInfo.InvariantCulture, $"Invitation sent to {nick}."));

    public void Leave() => PartyAct((a, login) => a.Party(login, PartyRequestType.Leave), "You left the party.");

    /// <summary>The notice's Accept: into the inviting leader's party.</summary>
    public void AcceptInvitation()
    {
        if (Invitation is { } invitation)
        {
            Answer(invitation, accept: true);
        }
    }

    /// <summary>The notice's Refuse.</summary>
    public void RefuseInvitation()
    {
        if (Invitation is { } invitation)
        {
            Answer(invitation, accept: false);
        }
    }

    /// <summary>Escape on the notice: it goes without an answer, and the invitation waits in the Friends window.</summary>
    public void DismissNotice() => NextNotice();

    public void Answer(PartyInvitation invitation, bool accept)
    {
        ArgumentNullException.ThrowIfNull(invitation);
        if (Invitation == invitation)
        {
            NextNotice();
        }

        PartyAct((a, login) => a.Party(login, accept ? PartyRequestType.Accept : PartyRequestType.Refuse, party: invitation.Party),
            accept ? string.Format(CultureInfo.InvariantCulture, JoinedFormat, invitation.Leader) : $"You turned down {invitation.Leader}'s invitation.");
    }

    private void OnEvent(PushEvent e)
    {
        switch (e.Kind)
        {
            case SocialMarkers.InviteLine when e.Fields.Count >= 2 && int.TryParse(e.Fields[0], NumberStyles.None, CultureInfo.InvariantCulture, out var party):
                Offer(new PartyInvitation(party, e.Fields[1]));
                break;
            case SocialMarkers.FriendsChanged:
                ReadFriends();
                break;
            case SocialMarkers.PartyChanged:
                ReadParty();
                break;
            case SocialMarkers.PartyMatch:
                Log.Info("The party's leader found a match; this member follows.");
                SetStatus(FollowText);
                PartyMatchFound?.Invoke();
                break;
        }
    }

    private void Offer(PartyInvitation invitation)
    {
        if (Invitation == invitation || _invitations.Contains(invitation) || _dismissed.Contains(invitation) || Party?.Party == invitation.Party)
        {
            return;
        }

        if (Invitation is null)
        {
            ShowNotice(invitation);
        }
        else
        {
            _invitations.Enqueue(invitation);
        }
    }

    private void ShowNotice(PartyInvitation invitation)
    {
        Invitation = invitation;
        if (NoticeText is not null)
        {
            NoticeText.Text = string.Format(CultureInfo.InvariantCulture, InvitationFormat, invitation.Leader);
        }

        // Shown without taking the focus: a key meant for the field being typed in must not answer it.
        Notice?.SetSelfActive(true);
    }

    private void NextNotice()
    {
        if (Invitation is { } shown)
        {
            _dismissed.Add(shown);
        }

        Invitation = null;
        if (_invitations.TryDequeue(out var next))
        {
            ShowNotice(next);
            return;
        }

        Notice?.SetSelfActive(false);
    }

    private void Act(FriendRequestType type, string nick, Action? then = null) => Send((a, login) => a.Friends(login, type, nick), text =>
    {
        if (!text.StartsWith(Markers.Success, StringComparison.Ordinal))
        {
            return false;
        }

        then?.Invoke();
        SetStatus(SaidFor(type, nick, text));
        ReadFriends();
        return true;
    }, asked: true);

    private void PartyAct(Func<IAccountService, string, AccountCall> ask, string said) => Send(ask, text =>
    {
        if (!text.StartsWith(Markers.Success, StringComparison.Ordinal))
        {
            return false;
        }

        SetStatus(said);
        ReadParty();
        return true;
    }, asked: true);

    private static string SaidFor(FriendRequestType type, string nick, string reply) => type switch
    {
        FriendRequestType.Ask when reply.EndsWith("|" + SocialMarkers.FriendLine, StringComparison.Ordinal) => $"You and {nick} are friends now.",
        FriendRequestType.Ask => $"Friend request sent to {nick}.",
        FriendRequestType.Accept => $"You and {nick} are friends now.",
        FriendRequestType.Refuse => $"You turned down {nick}'s request.",
        FriendRequestType.Cancel => $"You took back your request to {nick}.",
        FriendRequestType.Remove => $"{nick} is no longer your friend.",
        FriendRequestType.Block => $"You blocked {nick}: their requests and invitations no longer reach you.",
        FriendRequestType.Unblock => $"You unblocked {nick}.",
        _ => string.Empty,
    };

    private void ShowFriends(FriendList list)
    {
        Friends = list;
        var party = Party;
        var mayInvite = party?.Party is null || party.Leader == User?.NickName;
        var inParty = party?.Members.Select(m => m.Nick).ToHashSet(StringComparer.Ordinal) ?? [];
        SetText(FriendsInfo, list.Friends.Count == 0 ? NoFriendsText
            : string.Create(CultureInfo.InvariantCulture, $"{list.Friends.Count} of {list.MaxFriends} friends, {list.Friends.Count(f => f.Presence != Presence.Offline)} online"));
        Fill(FriendsList, list.Friends.Select(f =>
        {
            var buttons = new List<(string, Action)>();
            // An offline friend's invitation waits for them; the party's search waits for them too, and says so.
            if (mayInvite && !inParty.Contains(f.Nick))
            {
                buttons.Add(("Invite", () => Invite(f.Nick)));
            }

            buttons.Add(("Remove", () => Remove(f.Nick)));
            buttons.Add(("Block", () => Block(f.Nick)));
            return Row(FriendsList!, "FriendRow", [f.Nick, PresenceText(f.Presence)], [.. buttons]);
        }));
        Fill(RequestsList, list.Incoming.Select(n => Row(RequestsList!, "IncomingRow", [n, "asks to be your friend"], ("Accept", () => Accept(n)), ("Refuse", () => Refuse(n)), ("Block", () => Block(n))))
            .Concat(list.Outgoing.Select(n => Row(RequestsList!, "OutgoingRow", [n, "waiting for an answer"], ("Cancel", () => Cancel(n)))))
            .Concat(list.Blocked.Select(n => Row(RequestsList!, "BlockedRow", [n, "blocked"], ("Unblock", () => Unblock(n))))));
    }

    private void ShowParty(PartyPage page)
    {
        var before = Party;
        Party = page;
        if (before?.Party is { } was && was == page.Party)
        {
            // Say who went: a member who left, or one who is still in but dropped offline.
            foreach (var (nick, _) in before.Members.Where(m => !page.Members.Any(n => n.Nick == m.Nick)))
            {
                SetStatus(string.Format(CultureInfo.InvariantCulture, LeftFormat, nick));
            }

            foreach (var (nick, _) in page.Members.Where(m => m.Presence == Presence.Offline && before.Members.Any(b => b.Nick == m.Nick && b.Presence != Presence.Offline)))
            {
                SetStatus(string.Format(CultureInfo.InvariantCulture, DroppedFormat, nick));
            }
        }

        foreach (var invitation in page.Invitations)
        {
            Offer(invitation);
        }

        SetText(PartyInfo, page.Party is null ? NoPartyText
            : string.Create(CultureInfo.InvariantCulture, $"Party of {page.Members.Count} (at most {page.MaxMembers}), led by {page.Leader}. The leader's Online search takes the whole party."));
        LeaveButton?.SetSelfActive(page.Party is not null);
        Fill(MembersList, page.Members.Select(m => Row(MembersList!, "MemberRow", [m.Nick + (m.Nick == page.Leader ? " (leader)" : string.Empty), PresenceText(m.Presence)]))
            .Concat(page.Invited.Select(n => Row(MembersList!, "InvitedRow", [n, "invited"])))
            .Concat(page.Invitations.Select(i => Row(MembersList!, "InvitationRow", [i.Leader, "invites you"], ("Accept", () => Answer(i, true)), ("Refuse", () => Answer(i, false))))));
        if (Friends is { } friends)
        {
            ShowFriends(friends);
        }
    }

    /// <summary>The words a friend's presence shows as.</summary>
    public static string PresenceText(string presence) => presence switch
    {
        Presence.Lobby => "in the lobby",
        Presence.Searching => "searching",
        Presence.InMatch => "in a match",
        _ => "offline",
    };

    /// <param name="asked">The player pressed for it: a failure opens the window, so its line is seen even from the notice.</param>
    private void Send(Func<IAccountService, string, AccountCall> ask, Func<string, bool> read, bool asked = false)
    {
        var settings = AccountSettings;
        if (settings is null || User is not { } user)
        {
            return;
        }

        // A press while another request runs waits its turn instead of being lost.
        if (Requesting)
        {
            _waiting.Enqueue(() => Send(ask, read, asked));
            return;
        }

        _request = StartTask(Run(ask(AccountClient.For(World, settings), user.LoginName), read, asked));
    }

    private IEnumerator Run(AccountCall call, Func<string, bool> read, bool asked)
    {
        Loading?.SetSelfActive(true);
        try
        {
            yield return call;
            if (ServiceTrouble.MessageFor(call.Exchange) is { } trouble)
            {
                Log.Error(call.Error ?? ServiceTrouble.Describe(call.Exchange));
                Fail(trouble, asked);
                yield break;
            }

            var text = call.Text.Trim();
            if (!read(text))
            {
                Log.Warning("Friends request refused: " + text);
                Fail(RefusalText(text), asked);
            }
        }
        finally
        {
            _request = null;
            Loading?.SetSelfActive(false);
            while (!Requesting && _waiting.Count > 0)
            {
                _waiting.Dequeue()();
            }
        }
    }

    private void Fail(string message, bool asked)
    {
        SetStatus(message);
        if (asked && Window is { IsSelfActive: false } window)
        {
            window.SetSelfActive(true);
        }
    }

    private static string RefusalText(string text)
    {
        if (text.Length == 0 || text.StartsWith('<') || SocialMarkers.AnyIn(text))
        {
            return UnreadableText;
        }

        return int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out _) ? ErrorMessage.For(text).Text : text;
    }

    private SceneObject? Row(SceneObject list, string name, string[] cells, params (string Caption, Action Click)[] buttons) =>
        RowMaker?.Invoke(list, name, cells, buttons);

    private void Fill(SceneObject? list, IEnumerable<SceneObject?> rows) => _rows.Fill(World, list, rows);

    /// <summary>The rows a list shows now, top down.</summary>
    public IReadOnlyList<SceneObject> RowsOf(SceneObject? list) => _rows.Of(list);

    private void SetStatus(string text) => SetText(StatusText, text);

    private static void SetText(UiText? label, string text)
    {
        if (label is not null)
        {
            label.Text = text;
        }
    }
}
