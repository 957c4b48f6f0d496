using System.Security.Cryptography;
using Vexa.Engine;
using Vexa.Game.Match.Play;
using Vexa.Match.Room;
using Vexa.Match.Simulation;
using Vexa.Match.Transport;
using Vexa.Match.Wire;

namespace Vexa.Game.Match.Online;

/// <summary>
/// A match played in this process: the room host the match server runs, with its bots, behind the
/// in-memory network with nothing in the way, stepped by the screen that plays it, one room step
/// for each of its own steps, so the player's input is in the room and the room's snapshot is back
/// within the same step: prediction and interpolation read zero delay. Paused, it is simply not
/// stepped. No match server reports a match played here, so the room's end hands the player's
/// figures to <see cref="Ended"/>, once.
/// </summary>
public sealed class LocalRoom : IDisposable, IJoinGate
{
    public const string Refusal = "Only this game's player plays in this match.";

    private static readonly TimeSpan StepTime = TimeSpan.FromTicks(TimeSpan.TicksPerSecond / MatchSimulation.StepsPerSecond);

    private readonly VirtualClock _clock = new();
    private readonly IMatchTransport _listening;
    private readonly VirtualNetwork _network;
    private readonly int _accountId;
    private readonly string _nick;
    private readonly string _tag;
    private bool _ended;
    private bool _disposed;

    /// <summary>A room for the player <paramref name="nick"/> (account <paramref name="accountId"/>, 0 for a guest),
    /// played by <paramref name="settings"/> with <paramref name="weapons"/>; their fighter carries <paramref name="tag"/>.</summary>
    public LocalRoom(RoomSettings settings, IReadOnlyList<IGunFacts> weapons, int accountId, string nick, string tag = "")
    {
        ArgumentNullException.ThrowIfNull(settings);
        ArgumentNullException.ThrowIfNull(nick);
        ArgumentNullException.ThrowIfNull(weapons);
        Weapons = weapons;
        _accountId = accountId;
        _nick = nick;
        _tag = tag ?? string.Empty;
        _network = new VirtualNetwork(_clock);
        _listening = _network.Listen();
        // The pass only keeps a join that is not this game's own out of the room; nothing is signed.
        Pass = Convert.ToHexString(RandomNumberGenerator.GetBytes(16));
        Host = new RoomHost(settings, weapons, _listening, this, _clock, name: "Match in this game");
        Host.RoomEnded += OnRoomEnded;
    }

    /// <summary>
    /// The settings of the offline match <paramref name="world"/> plays next: its options, the arena
    /// and mode picked in the lobby where the options name none, the bots' difficulty from Options.
    /// </summary>
    public static RoomSettings SettingsFor(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var options = MatchOptions.Of(world);
        return SettingsFor(options, MatchScene.DifficultyOf(world), options.ArenaName ?? MatchScene.ArenaOf(world), options.Mode ?? MatchScene.ModeOf(world));
    }

    /// <summary>
    /// The settings of a room playing the match <paramref name="options"/> describe, bots at
    /// <paramref name="difficulty"/> unless the options name one, in <paramref name="arena"/> (the
    /// options' own when they name one, else the yard) and <paramref name="mode"/> (likewise, else a team match).
    /// </summary>
    public static RoomSettings SettingsFor(MatchOptions options, BotDifficulty difficulty, string? arena = null, MatchMode? mode = null)
    {
        ArgumentNullException.ThrowIfNull(options);
        var playedMode = options.Mode ?? mode ?? MatchMode.TeamMatch;
        var playedArena = MatchScene.LayoutOf(options.ArenaName ?? arena ?? ArenaLayout.StandardName).Name;
        return new RoomSettings
        {
            MaxMatches = 1,
            MaxPlayersPerMatch = 1,
            FightersPerTeam = Math.Max(1, options.BotsPerTeam),
            // Nothing travels: every step's state is sent, drawn at once and never rewound.
            SnapshotsPerSecond = MatchSimulation.StepsPerSecond,
            InterpolationMs = 0,
            MaxRewindMs = 0,
            MatchSeconds = options.TimeLimitSeconds,
            ScoreLimit = options.ScoreLimitIn(playedMode),
            Arenas = [playedArena],
            Modes = [playedMode],
            RespawnSeconds = options.RespawnSeconds,
            ProtectionSeconds = options.SpawnProtectionSeconds,
            ScorePerKill = options.ScorePerKill,
            HeadShotBonus = options.HeadShotBonus,
            BotDamageScale = options.BotDamageScale,
            Difficulty = options.Difficulty ?? difficulty,
            Seed = options.Seed,
        };
    }

    /// <summary>
    /// The offline match of <paramref name="world"/>'s player (the account's id and nick, or the
    /// guest's one name of the run; the clan tag on the plate), armed from this device's weapon list.
    /// </summary>
    public static LocalRoom ForPlayer(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var accountId = Data.vx_DataBase.Instance is { LocalUser: { } user, isGuest: false } ? user.ID : 0;
        return new LocalRoom(SettingsFor(world), Vexa.Template.GameSettings.AllWeapons, accountId, Data.ShownPlayer.Name(), Data.ShownPlayer.Tag());
    }

    public RoomHost Host { get; }

    /// <summary>The weapon list the room arms its fighters from: this device's, with what the player owns marked.</summary>
    public IReadOnlyList<IGunFacts> Weapons { get; }

    /// <summary>What the player's client joins with.</summary>
    public string Pass { get; }

    /// <summary>The port of the room on its in-memory network.</summary>
    public int Port => _listening.Port;

    public string Address => "127.0.0.1";

    /// <summary>While set, <see cref="Step"/> does nothing: everything in the room waits where it was.</summary>
    public bool Paused { get; set; }

    /// <summary>The room's match, once the player joined it.</summary>
    public MatchRoom? Room => Host.Rooms.Count > 0 ? Host.Rooms[0] : _lastRoom;

    private MatchRoom? _lastRoom;

    /// <summary>The player's own figures of the match, once it ended.</summary>
    public PlayerFigures? Result { get; private set; }

    /// <summary>The match ended: the player's name and figures, raised once.</summary>
    public event Action<string, PlayerFigures>? Ended;

    /// <summary>A transport for the player's client, on the room's network.</summary>
    public IMatchTransport Connector() => _network.Connector();

    /// <summary>One step of 1/60 s of the room, unless paused.</summary>
    public void Step()
    {
        if (Paused || _disposed)
            return;
        _clock.Advance(StepTime);
        Host.Step();
    }

    /// <summary>The player leaves before the end: the match counts as it stands, once.</summary>
    public void End()
    {
        if (Room is { } room)
            OnRoomEnded(room);
    }

    JoinVerdict IJoinGate.Judge(JoinRequest join, string address) =>
        join.Ticket == Pass ? JoinVerdict.Let(_accountId, _nick, _tag) : JoinVerdict.Refuse(Refusal, "did not carry this game's pass");

    private void OnRoomEnded(MatchRoom room)
    {
        _lastRoom = room;
        if (_ended)
            return;
        _ended = true;
        var report = room.Report();
        Result = report.Players.FirstOrDefault(p => p.AccountId == _accountId) ?? new PlayerFigures(_accountId, 0, 0, 0, 0);
        Ended?.Invoke(_nick, Result);
    }

    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        _listening.Dispose();
    }
}
