using System.Collections;
using Vexa.Engine;
using Vexa.Engine.Logging;
using Vexa.Engine.Tasks;
using Vexa.Engine.Ui;
using Vexa.Engine.Ui.Controls;
using Vexa.Engine.Ui.Input;
using Vexa.Game.Account;
using Vexa.Game.Data;
using Vexa.Protocol;
using Vexa.Template;
using static Vexa.Game.Ui.Kit.UiKit;

namespace Vexa.Game.Match.Online;

/// <summary>
/// The lobby's search for an online match: "Searching…" with Cancel (Escape too) while the account
/// service is asked where to play, then into the match it names with the pass it gave. A refusal
/// or a failure shows in the lobby in words; a cancelled search's late answer is ignored.
/// </summary>
public sealed class MatchSearch : Trait
{
    public const string SearchingText = "Searching…";
    public const string MessageUnreachable = "The account service could not be reached to find a match.";

    private int _search;

    public SceneObject Panel { get; set; } = null!;

    /// <summary>The panel's line under "Searching…": why this search came by itself, empty when the player asked.</summary>
    public UiText? NoteText { get; set; }

    /// <summary>Where a failed search says why: the lobby's message line.</summary>
    public UiText? MessageText { get; set; }

    public bool IsSearching { get; private set; }

    /// <summary>Set as the lobby is built after a join that failed: the search begins with its first frame, with this note.</summary>
    public string? BeginWhenShown { get; set; }

    public static MatchSearch? Of(World world) => world?.FindFirst<MatchSearch>();

    /// <summary>The search panel over <paramref name="root"/>, hidden until a search begins.</summary>
    public static MatchSearch Build(SceneObject root)
    {
        ArgumentNullException.ThrowIfNull(root);
        var search = root.Add<MatchSearch>();
        var panel = Card(root, "SearchPanel", 440f, 230f);
        var text = Label(panel, "SearchText", SearchingText, 24f);
        text.Alignment = UiTextAnchor.MiddleCenter;
        search.NoteText = Label(panel, "SearchNote", string.Empty, 16f, 50f);
        search.NoteText.Alignment = UiTextAnchor.MiddleCenter;
        Button(panel, "CancelButton", "Cancel", search.Cancel, 1, primary: false);
        panel.Add<EscapeKey>().Pressed += search.Cancel;
        search.Panel = panel;
        panel.SetSelfActive(false);
        return search;
    }

    protected override void OnFirstFrame()
    {
        if (BeginWhenShown is { } note)
        {
            BeginWhenShown = null;
            Begin(note);
        }
    }

    /// <summary>Searches; <paramref name="note"/> says why when the game searches by itself (a join that failed).</summary>
    public void Begin(string? note = null)
    {
        if (IsSearching)
            return;
        IsSearching = true;
        // A search the player asked for starts the count of searches after failed joins afresh.
        if (note is null)
            OnlinePlay.Of(World).FailedJoinsInRow = 0;
        if (NoteText is not null)
            NoteText.Text = note ?? string.Empty;
        Say(note ?? string.Empty);
        Panel.SetSelfActive(true);
        Panel.Get<EscapeKey>()?.Focus();
        StartTask(Search(++_search));
    }

    /// <summary>Stops waiting: the panel goes and whatever the service answers later is dropped.</summary>
    public void Cancel()
    {
        if (!IsSearching)
            return;
        _search++;
        OnlinePlay.Of(World).FailedJoinsInRow = 0;
        End();
    }

    private IEnumerator Search(int search)
    {
        var settings = vx_WardenDataBase.Instance;
        var database = vx_DataBase.Instance;
        if (settings is null || database is not { LocalUser: { } user, isGuest: false })
        {
            Fail(settings is null ? OnlineMatchScreen.MessageNoService : OnlinePlay.GuestMessage);
            yield break;
        }
        var client = AccountClient.For(World, settings);
        var pings = new MeasuredPings();
        var measuring = Measure(client, user.NickName, search, pings);
        while (measuring.MoveNext())
            yield return measuring.Current;
        if (search != _search)
            yield break;
        var call = client.FindMatch(user.NickName, GameSettings.GameVersion, pings.Field);
        yield return call;
        if (search != _search)
            yield break;
        if (call.Failure is { } failure)
        {
            Log.Error(failure.LogLine.Length > 0 ? failure.LogLine : "The match search request failed.");
            Fail(failure.InTransport ? MessageUnreachable : failure.Message);
            yield break;
        }
        if (FindMatchForms.Read(call.Text, out var refusal) is not { } found)
        {
            Fail(refusal);
            yield break;
        }
        Log.Info($"Match search: sent to {found.Host}:{found.Port} ({(found.MatchId.Length == 0 ? "a new match" : "match " + found.MatchId)})"
            + (found.Region is { Name.Length: > 0 } region ? " in " + region.Name : string.Empty) + ".");
        if (found.FallbackLine is { } line)
        {
            // Said where the player looks, and held a moment so it can be read before the match takes the screen.
            Log.Info("Match search: " + line);
            Say(line);
            if (NoteText is not null)
                NoteText.Text = line;
            yield return new WaitSeconds(FallbackLineSeconds);
            if (search != _search)
                yield break;
        }
        End();
        OnlinePlay.Of(World).Found = found;
        if (World.Scenes.PendingScene is null)
            World.Scenes.Load(OnlineMatchScene.Name);
    }

    /// <summary>How long the line saying the nearest region had no room shows before the match starts.</summary>
    public const float FallbackLineSeconds = 1.5f;

    /// <summary>
    /// The round trips to the regions, measured before each search: the service names one server per
    /// region, and a few pings to each give the median. A service that names none (an older one, or a
    /// fleet without live servers) or a failure leaves them empty, and the search goes as it always did.
    /// </summary>
    private IEnumerator Measure(IAccountService client, string nick, int search, MeasuredPings into)
    {
        var regions = client.Regions(nick, GameSettings.GameVersion);
        yield return regions;
        if (search != _search)
            yield break;
        if (regions.Failure is not null || MatchRegions.ParseRegions(regions.Text) is not { Count: > 0 } servers)
        {
            Log.Info("Match search: no regions to measure; searching without round trips.");
            yield break;
        }
        var connector = MatchConnector.Of(World);
        using var pinger = RegionPinger.Over(connector.Create(), connector.Time, servers);
        while (pinger is { IsDone: false })
        {
            pinger.Step();
            if (pinger.IsDone)
                break;
            yield return null;
            if (search != _search)
                yield break;
        }
        var result = pinger?.Result() ?? [];
        into.Field = MatchRegions.FormatPings(result);
        Log.Info(result.Count == 0
            ? "Match search: no region answered its pings; searching without round trips."
            : "Match search: round trips " + string.Join(", ", result.Select(p => p.Region + " " + p.Ms + " ms")) + ".");
    }

    private sealed class MeasuredPings
    {
        public string Field { get; set; } = string.Empty;
    }

    private void Fail(string message)
    {
        Log.Warning("Match search: " + message);
        End();
        Say(message);
    }

    private void End()
    {
        IsSearching = false;
        Panel.SetSelfActive(false);
    }

    private void Say(string message)
    {
        if (MessageText is not null)
            MessageText.Text = message;
    }

    /// <summary>Escape on the search panel, which holds the focus while it shows.</summary>
    private sealed class EscapeKey : UiSelectable
    {
        public event Action? Pressed;

        protected override bool OnKey(UiKeyEvent key)
        {
            if (key.Key != UiKey.Escape || key.IsRepeat)
                return false;
            Pressed?.Invoke();
            return true;
        }
    }
}
