using Vexa.Match.Simulation;
using Vexa.Match.Transport;
using Vexa.Match.Wire;

namespace Vexa.Match.Room;

/// <summary>
/// One match on the server: the simulation, the players' places in it and the snapshots sent
/// to them. Bots hold every place no player holds; a joining player takes over a bot of the side
/// with fewer players, and gives it back when they drop.
/// </summary>
public sealed partial class MatchRoom
{
    /// <summary>Snapshots kept as baselines: a client acknowledging one older than this gets a full one.</summary>
    public const int SnapshotHistory = 64;

    private readonly RoomSettings _settings;
    private readonly IReadOnlyList<IGunFacts> _weapons;
    private readonly IPlaceSender _sender;
    // Kept baselines, each filled again when its slot comes round: a step makes no snapshot objects.
    private readonly MatchSnapshot?[] _history = new MatchSnapshot?[SnapshotHistory];
    private readonly List<FighterSnapshot> _scratch = [];
    private readonly BitWriter _writer = new(1024);
    private readonly List<MatchPlace> _places = [];
    private readonly SharedBody[] _bodies = [new(), new(), new(), new(), new(), new(), new(), new()];
    private int _bodiesUsed;
    private bool _rosterChanged = true;
    private int _botNames;

    public MatchRoom(int id, RoomSettings settings, IReadOnlyList<IGunFacts> weapons, IPlaceSender sender)
    {
        ArgumentNullException.ThrowIfNull(settings);
        Id = id;
        _settings = settings;
        _weapons = weapons;
        Outbox = new RoomOutbox(sender);
        _sender = Outbox;
        var mode = settings.ModeOf(id);
        var simSettings = new MatchSimSettings
        {
            Seed = settings.Seed + id,
            Layout = ArenaLayout.ByName(settings.ArenaOf(id)) ?? ArenaLayout.Standard(),
            Mode = mode,
            TimeLimitSeconds = settings.MatchSeconds,
            ScoreLimit = settings.ScoreLimitIn(mode),
            RespawnSeconds = settings.RespawnSeconds,
            ProtectionSeconds = settings.ProtectionSeconds,
            ScorePerKill = settings.ScorePerKill,
            HeadShotBonus = settings.HeadShotBonus,
            BotDamageScale = settings.BotDamageScale,
            Difficulty = settings.Difficulty,
        };
        Sim = BotMatch.Create(simSettings, settings.FightersPerTeam, weapons);
    }

    public int Id { get; }

    /// <summary>The room's packets while its host steps matches side by side; a room of its own sends straight.</summary>
    internal RoomOutbox Outbox { get; }

    public MatchSimulation Sim { get; }

    public IReadOnlyList<MatchPlace> Places => _places;

    /// <summary>The step the match ended at, or −1 while it runs.</summary>
    public int OverAtStep { get; private set; } = -1;

    public int StepsSinceOver { get; private set; }

    public int ConnectedCount => _places.Count(p => p.IsConnected);

    /// <summary>Whether a new player can have a place: room left and the match still on.</summary>
    public bool HasRoom => OverAtStep < 0 && _places.Count < _settings.MaxPlayersPerMatch;

    public MatchPlace? PlaceOf(int accountId) => _places.Find(p => p.AccountId == accountId);

    /// <summary>
    /// A new place for a player, in a bot's stead: on their party's side, else their clan's, else the side
    /// with fewer players (of no team in a free-for-all). A mate's side with no bot left to take over
    /// counts as none, so the sides stay even and a party larger than its side's free places goes on
    /// across the other side rather than making its own side bigger.
    /// </summary>
    public MatchPlace Join(int accountId, string nick, string tag = "", int party = 0)
    {
        var team1 = _places.Count(p => TeamOf(p) == Team.Team1);
        var team2 = _places.Count(p => TeamOf(p) == Team.Team2);
        var team = Sim.Settings.Mode == MatchMode.FreeForAll ? Team.None
            : PartySide(party) ?? ClanSide(tag) ?? (team2 < team1 ? Team.Team2 : Team.Team1);
        FighterState? fighter = null;
        foreach (var f in Sim.Fighters)
        {
            if (f.Team == team && f.IsBot && _places.TrueForAll(p => p.FighterId != f.Id))
            {
                fighter = f;
                break;
            }
        }
        fighter ??= Sim.AddFighter(nick, team, isBot: false, PlayerArsenal(out var added), added);
        Sim.TakeOver(fighter.Id, nick);
        Arm(fighter);
        var place = new MatchPlace(accountId, nick, fighter.Id, tag, party);
        _places.Add(place);
        RememberStart(place, fighter);
        _rosterChanged = true;
        return place;
    }

    /// <summary>The player is gone for now: a bot plays on in their place until they come back or the wait ends.</summary>
    public void Drop(MatchPlace place)
    {
        place.Detach(Sim.StepCount);
        Sim.HandToBot(place.FighterId);
        _rosterChanged = true;
    }

    /// <summary>The player is back: same fighter, same score.</summary>
    public void Rejoin(MatchPlace place, IMatchPeer? peer)
    {
        ArgumentNullException.ThrowIfNull(place);
        place.Attach(peer);
        Sim.TakeOver(place.FighterId, place.Nick);
        _rosterChanged = true;
    }

    public Welcome WelcomeFor(MatchPlace place) =>
        new(Id, place.FighterId, _settings.TickRate, _settings.SnapshotEverySteps, Sim.StepCount, _settings.InterpolationSteps, _settings.RejoinSeconds, Sim.Settings.Layout.Name, Sim.Settings.Mode);

    /// <summary>
    /// Rules <paramref name="victimId"/> dead by <paramref name="killerId"/> (−1: nobody caused it)
    /// between steps; it counts, and the players are told of it, as any kill of the match.
    /// </summary>
    public bool Eliminate(int victimId, int killerId, bool headShot = false)
    {
        var before = Sim.Events.Count;
        if (OverAtStep >= 0 || !Sim.Eliminate(victimId, killerId, headShot))
            return false;
        for (var i = before; i < Sim.Events.Count; i++)
        {
            if (Sim.Events[i].Kind == MatchEventKind.Killed)
                SendKill(Sim.Events[i]);
        }
        return true;
    }

    /// <summary>One step: inputs in, the simulation on, kills and snapshots out.</summary>
    public void Step()
    {
        ExpireDropped();
        var next = Sim.StepCount + 1;
        foreach (var place in _places)
        {
            if (!place.IsConnected)
                continue;
            if (OverAtStep < 0)
                place.PlayedSteps++;
            var fighter = Sim.Find(place.FighterId);
            if (fighter is null)
                continue;
            if (place.Inputs.Count > 0)
            {
                var (input, viewStep) = place.Inputs.Dequeue();
                place.LastInput = input;
                // The shooter saw the others at viewStep; never further back than the cap, never ahead.
                fighter.RewindSteps = Math.Clamp(next - viewStep, 0, _settings.MaxRewindSteps);
                Sim.SetInput(place.FighterId, input);
            }
            else if (place.HasInput)
            {
                // Nothing arrived for this step: the last command goes on, as a held key would;
                // a press or a reload was the lost one's, and is not repeated.
                var held = place.LastInput;
                held.Buttons &= ~(InputButtons.FirePressed | InputButtons.Reload);
                Sim.SetInput(place.FighterId, held);
            }
        }
        if (OverAtStep >= 0)
        {
            StepsSinceOver++;
            return;
        }
        Sim.Step();
        if (_rosterChanged)
        {
            _rosterChanged = false;
            SendRoster();
        }
        var events = Sim.Events;
        for (var i = 0; i < events.Count; i++)
        {
            if (events[i].Kind == MatchEventKind.Killed)
                SendKill(events[i]);
        }
        if (Sim.IsOver)
        {
            OverAtStep = Sim.StepCount;
            SendSnapshots();
            SendMatchOver();
            return;
        }
        if (Sim.StepCount % _settings.SnapshotEverySteps == 0)
            SendSnapshots();
    }

    public List<RosterEntry> Roster()
    {
        var entries = new List<RosterEntry>(Sim.Fighters.Count);
        foreach (var f in Sim.Fighters)
        {
            var place = _places.Find(p => p.FighterId == f.Id);
            entries.Add(new RosterEntry(f.Id, f.Name, f.Team, place is null, place?.IsConnected ?? false, place?.Tag ?? string.Empty));
        }
        return entries;
    }

    public MatchSnapshot? SnapshotAt(int step)
    {
        if (step < 0)
            return null;
        var held = _history[(step / _settings.SnapshotEverySteps) % SnapshotHistory];
        return held is not null && held.Step == step ? held : null;
    }

    /// <summary>Sends the roster to one client, as on its join.</summary>
    public void SendRosterTo(MatchPlace place)
    {
        _writer.Reset();
        ControlCodec.WriteRoster(_writer, Roster());
        _sender.Send(place, _writer.Written, NetChannel.Reliable);
    }

    private void SendRoster()
    {
        _writer.Reset();
        ControlCodec.WriteRoster(_writer, Roster());
        Broadcast(NetChannel.Reliable);
    }

    private void SendKill(in MatchEvent e)
    {
        var victim = Sim.Find(e.Target);
        var killer = e.Actor == e.Target ? null : Sim.Find(e.Actor);
        _writer.Reset();
        ControlCodec.WriteKill(_writer, e.Step, killer?.Id ?? -1, e.Target, e.GunId, e.HeadShot, killer?.Name ?? string.Empty, victim?.Name ?? string.Empty);
        Broadcast(NetChannel.Reliable);
    }

    private void SendMatchOver()
    {
        var winner = Sim.Team1Score > Sim.Team2Score ? Team.Team1 : Sim.Team2Score > Sim.Team1Score ? Team.Team2 : Team.None;
        _writer.Reset();
        ControlCodec.WriteMatchOver(_writer, new MatchOverNotice(Sim.Team1Score, Sim.Team2Score, winner));
        Broadcast(NetChannel.Reliable);
    }

    private void SendSnapshots()
    {
        _scratch.Clear();
        var fighters = Sim.Fighters;
        for (var i = 0; i < fighters.Count; i++)
            _scratch.Add(FighterSnapshot.From(fighters[i], Sim.StepCount));
        _scratch.Sort(ById);
        var stepsLeft = (int)Math.Max(0, Math.Round(Sim.Settings.TimeLimitSeconds * MatchSimulation.StepsPerSecond) - Sim.StepCount);
        var slot = (Sim.StepCount / _settings.SnapshotEverySteps) % SnapshotHistory;
        var snapshot = _history[slot] ??= new MatchSnapshot();
        snapshot.Refill(Sim.StepCount, _scratch, Sim.Team1Score, Sim.Team2Score, stepsLeft);
        // Clients holding the same baseline get the same fighters; only the header differs (each
        // one's last input). The fighters are written once a baseline and copied in for the others.
        _bodiesUsed = 0;
        foreach (var place in _places)
        {
            if (!place.IsConnected)
                continue;
            _writer.Reset();
            var lastInput = Sim.Find(place.FighterId)?.LastSequence ?? 0;
            var baseline = SnapshotAt(place.AckedStep);
            SnapshotCodec.WriteHeader(_writer, snapshot, baseline, lastInput);
            var body = BodyAgainst(baseline);
            if (body is not null)
            {
                _writer.WriteAligned(body.Bytes, body.Bits);
            }
            else
            {
                var start = _writer.BitLength;
                SnapshotCodec.WriteFighters(_writer, snapshot, baseline);
                KeepBody(baseline, _writer.Written[(start >> 3)..], _writer.BitLength - start);
            }
            _sender.Send(place, _writer.Written, NetChannel.Fast);
        }
    }

    private SharedBody? BodyAgainst(MatchSnapshot? baseline)
    {
        for (var i = 0; i < _bodiesUsed; i++)
        {
            if (_bodies[i].Baseline == baseline)
                return _bodies[i];
        }
        return null;
    }

    private void KeepBody(MatchSnapshot? baseline, ReadOnlySpan<byte> bytes, int bits)
    {
        if (_bodiesUsed == _bodies.Length)
            return;
        var body = _bodies[_bodiesUsed];
        if (body.Bytes.Length < bytes.Length)
            body.Bytes = new byte[Math.Max(bytes.Length, body.Bytes.Length * 2)];
        bytes.CopyTo(body.Bytes);
        body.Bits = bits;
        body.Baseline = baseline;
        _bodiesUsed++;
    }

    /// <summary>The fighters of this step's snapshot as written against one baseline (null: none).</summary>
    private sealed class SharedBody
    {
        public MatchSnapshot? Baseline { get; set; }

        public byte[] Bytes { get; set; } = new byte[1024];

        public int Bits { get; set; }
    }

    private static readonly Comparison<FighterSnapshot> ById = static (a, b) => a.Id.CompareTo(b.Id);

    private void Broadcast(byte channel)
    {
        foreach (var place in _places)
        {
            if (place.IsConnected)
                _sender.Send(place, _writer.Written, channel);
        }
    }

    private void ExpireDropped()
    {
        var limit = _settings.RejoinSeconds * MatchSimulation.StepsPerSecond;
        for (var i = _places.Count - 1; i >= 0; i--)
        {
            var place = _places[i];
            if (place.IsConnected || place.DroppedAtStep < 0 || Sim.StepCount - place.DroppedAtStep < limit)
                continue;
            // The wait is over: the bot keeps the place for good, under a bot's name.
            KeepFiguresOf(place);
            _places.RemoveAt(i);
            var fighter = Sim.Find(place.FighterId);
            if (fighter is not null)
            {
                var names = BotNames.All;
                fighter.Name = names[(_botNames++ + place.FighterId) % names.Count];
            }
            _rosterChanged = true;
        }
    }

    // Party mates searched together to play together: they go where the first of them went.
    private Team? PartySide(int party) => party > 0 ? MatesSide(p => p.Party == party) : null;

    // Clan mates play on one side: a player whose clan already has someone here joins that side.
    private Team? ClanSide(string tag) =>
        tag.Length > 0 ? MatesSide(p => string.Equals(p.Tag, tag, StringComparison.OrdinalIgnoreCase)) : null;

    // The side of a mate here while a bot of it is left to take over (so the sides stay even in number).
    private Team? MatesSide(Predicate<MatchPlace> isMate)
    {
        foreach (var mate in _places)
        {
            if (!isMate(mate))
                continue;
            var side = TeamOf(mate);
            if (side is Team.Team1 or Team.Team2 && Sim.Fighters.Any(f => f.Team == side && f.IsBot && _places.TrueForAll(p => p.FighterId != f.Id)))
                return side;
        }
        return null;
    }

    private Team TeamOf(MatchPlace place) => Sim.Find(place.FighterId)?.Team ?? Team.None;

    // Players carry every free weapon a fighter can carry: the server decides, a client claims nothing.
    private List<WeaponStats> PlayerArsenal(out int slot) => Loadout.OnlineArsenal(_weapons, out slot);

    private void Arm(FighterState fighter)
    {
        var arsenal = PlayerArsenal(out var slot);
        fighter.Arsenal.Clear();
        foreach (var weapon in arsenal)
            fighter.Arsenal.Add(new WeaponState(weapon));
        fighter.Slot = Math.Clamp(slot, 0, fighter.Arsenal.Count - 1);
    }
}
