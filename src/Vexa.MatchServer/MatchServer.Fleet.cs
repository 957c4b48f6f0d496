using Vexa.Match.Room;

namespace Vexa.MatchServer;

/// <summary>What the fleet sees of a server: its load for the beats, its finished matches for the reports.</summary>
public sealed partial class MatchServer
{
    public const string ReasonDraining = RoomHost.ReasonDraining;

    /// <summary>Steps between two pictures of the load; a beat takes the newest.</summary>
    private const int LoadEverySteps = 15;

    private volatile ServerLoad _load = new(0, 0, []);
    private int _stepsSinceLoad = LoadEverySteps;
    private bool _startedSinceLoad;
    private readonly List<(MatchRoom Room, int Players, long Accounts, bool HasRoom, bool Over)> _loadSeen = [];
    private bool _loadDrawn;
    private bool _loadDraining;

    /// <summary>A finished (or stopped) match's report, raised on the stepping thread once per match.</summary>
    public event Action<MatchReport>? MatchEnded;

    /// <summary>A new match began and the load that lists it (with its first player) is published: raised on
    /// the stepping thread, so the fleet can beat at once. A match shorter than a beat interval is then
    /// still seen running before its report comes.</summary>
    public event Action<ServerLoad>? MatchStarted;

    /// <summary>Set on a stop: no one new is let in and the beats say there is no room; players in a match play on.</summary>
    public bool Draining => _host.Draining;

    /// <summary>Matches not over yet with a player connected: what a drain waits for.</summary>
    public int PlayedMatchCount => _host.Rooms.Count(r => r.OverAtStep < 0 && r.ConnectedCount > 0);

    /// <summary>The newest picture of the matches and free places; safe to read from any thread.</summary>
    public ServerLoad Load => _load;

    /// <summary>The stop: the players of running matches are told their match ends in <see cref="MatchServerSettings.DrainSeconds"/>.</summary>
    public void BeginDrain()
    {
        _host.BeginDrain(TimeSpan.FromSeconds(_settings.DrainSeconds));
        _stepsSinceLoad = LoadEverySteps;
        PublishLoad();
    }

    /// <summary>Reports every match not reported yet, as it stands: for a stop before their end.</summary>
    public void ReportUnfinished()
    {
        foreach (var room in _host.Rooms)
            ReportOnce(room);
    }

    private void ReportOnce(MatchRoom room)
    {
        if (room.Reported)
            return;
        room.Reported = true;
        var report = room.Report();
        // A match nobody played in has nothing for any account.
        if (report.Players.Count == 0)
            return;
        Log.Info($"Match server: match {room.Id} ({room.Key}) ended; {report.Players.Count} players to report.");
        MatchEnded?.Invoke(report);
    }

    /// <summary>Called as a match is made: the next picture of the load is drawn at the end of this step, not a quarter second later.</summary>
    private void NoteMatchStarted()
    {
        _stepsSinceLoad = LoadEverySteps;
        _startedSinceLoad = true;
    }

    private void PublishLoad()
    {
        if (++_stepsSinceLoad < LoadEverySteps)
            return;
        _stepsSinceLoad = 0;
        if (!_startedSinceLoad && !LoadChanged())
            return;
        var perMatch = _settings.MaxPlayersPerMatch;
        var rooms = _host.Rooms;
        var matches = new List<MatchLoad>(rooms.Count);
        var free = 0;
        foreach (var room in rooms)
        {
            if (room.OverAtStep >= 0)
                continue;
            var roomFree = Draining || !room.HasRoom ? 0 : perMatch - room.PlayerCount;
            free += roomFree;
            // Every player with a place, the ones away for a moment too: the service binds results to
            // them, and a player it sent here who shows in no list never got in.
            var places = room.Places;
            var accounts = new int[places.Count];
            for (var i = 0; i < accounts.Length; i++)
                accounts[i] = places[i].AccountId;
            matches.Add(new MatchLoad(room.Key, room.PlayerCount, roomFree, accounts));
        }
        if (!Draining)
            free += Math.Max(0, _settings.MaxMatches - rooms.Count) * perMatch;
        _loadDraining = Draining;
        var load = new ServerLoad(_settings.MaxMatches * perMatch, free, matches, perMatch, Draining);
        _load = load;
        if (_startedSinceLoad)
        {
            _startedSinceLoad = false;
            MatchStarted?.Invoke(load);
        }
    }

    // The picture is drawn again only when what it shows moved: the matches, their places and the
    // accounts in them, whether there is room, or the drain. Drawn four times a second whatever,
    // a full server made some 20 KB a second of copies of the same numbers.
    private bool LoadChanged()
    {
        var rooms = _host.Rooms;
        var changed = !_loadDrawn || Draining != _loadDraining || rooms.Count != _loadSeen.Count;
        for (var i = 0; i < rooms.Count && !changed; i++)
        {
            var room = rooms[i];
            changed = _loadSeen[i] != (room, room.PlayerCount, AccountsMark(room), room.HasRoom, room.OverAtStep >= 0);
        }
        if (!changed)
            return false;
        _loadDrawn = true;
        _loadSeen.Clear();
        foreach (var room in rooms)
            _loadSeen.Add((room, room.PlayerCount, AccountsMark(room), room.HasRoom, room.OverAtStep >= 0));
        return true;
    }

    private static long AccountsMark(MatchRoom room)
    {
        var places = room.Places;
        var mark = 17L;
        for (var i = 0; i < places.Count; i++)
            mark = (mark * 1_000_003L) ^ places[i].AccountId;
        return mark;
    }
}

/// <summary>A server's load as its beat tells it: places in all, places free, each running match, and how
/// many players a new match takes (0: not said), and whether the server drains.</summary>
public sealed record ServerLoad(int Capacity, int FreePlaces, IReadOnlyList<MatchLoad> Matches, int PlacesPerMatch = 0, bool Draining = false);

/// <summary>A running match in a beat: its id, its players, the places it still has and the accounts of its players.</summary>
public sealed record MatchLoad(string Id, int Players, int FreePlaces, IReadOnlyList<int>? Accounts = null);
