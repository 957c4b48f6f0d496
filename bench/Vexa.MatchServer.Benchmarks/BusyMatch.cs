using Vexa.Match.Room;
using Vexa.Match.Simulation;
using Vexa.Match.Wire;

namespace Vexa.MatchServer.Benchmarks;

/// <summary>
/// One match (by default 16 players and 8 bots) as the server runs it, without sockets: every player
/// sends an input each step, acknowledges snapshots a round trip late, and every packet the
/// match would send is counted instead.
/// </summary>
internal sealed class BusyMatch : IPlaceSender
{
    public const int Players = 16;

    /// <summary>Steps between a snapshot leaving and its acknowledgement arriving: 100 ms.</summary>
    public const int AckDelaySteps = 6;

    private readonly BitWriter _input = new(128);
    private readonly List<FighterInput> _recent = [];
    private readonly int _snapshotEvery;

    /// <summary>A match of <paramref name="players"/> players, the places left over held by bots (12 a side, more when the players need them).</summary>
    public BusyMatch(int players = Players, int id = 1)
    {
        PlayerCount = players;
        var perTeam = Math.Max(12, (players + 1) / 2);
        Settings = new MatchServerSettings { FightersPerTeam = perTeam, MaxPlayersPerMatch = players, MatchSeconds = 1e7f, ScoreLimit = int.MaxValue };
        // The server's settings make their room settings anew on every read: read once.
        var room = Settings.Room;
        _snapshotEvery = room.SnapshotEverySteps;
        Room = new MatchRoom(id, room, ShippedGuns.Create(), this);
        for (var i = 0; i < players; i++)
        {
            var place = Room.Join(i + 1, "Player" + (i + 1));
            place.Attach(null);
        }
    }

    public int PlayerCount { get; }

    public MatchServerSettings Settings { get; }

    public MatchRoom Room { get; }

    public long BytesDown { get; private set; }

    /// <summary>Whether a player's input packets are written out to count the bytes up; the step's own cost is measured without.</summary>
    public bool CountsUp { get; init; }

    public long BytesUp { get; private set; }

    public long PacketsDown { get; private set; }

    public void Send(MatchPlace place, ReadOnlySpan<byte> data, byte channel)
    {
        BytesDown += data.Length;
        PacketsDown++;
    }

    /// <summary>One server step with every player's input in, as the load of a real match.</summary>
    public void Step()
    {
        var step = Room.Sim.StepCount;
        var places = Room.Places;
        for (var i = 0; i < places.Count; i++)
        {
            var place = places[i];
            var phase = place.FighterId * 37 + step;
            var input = new FighterInput
            {
                Sequence = (uint)(step + 1),
                MoveY = 1f,
                MoveX = MathF.Sin(phase * 0.05f),
                Yaw = phase * 1.5f % 360f,
                Buttons = phase / 30 % 3 == 0 ? InputButtons.Fire : InputButtons.None,
            };
            input = InputCodec.Quantised(input);
            place.Queue(input, step - 12);
            place.AckedStep = LastSnapshotBefore(step - AckDelaySteps);
            if (CountsUp && i == 0)
                BytesUp += InputBytes(input);
        }
        Room.Step();
    }

    private int LastSnapshotBefore(int step)
    {
        var every = _snapshotEvery;
        return step < every ? -1 : step / every * every;
    }

    private int InputBytes(FighterInput input)
    {
        _recent.Add(input);
        if (_recent.Count > InputCodec.MaxInputsPerPacket)
            _recent.RemoveAt(0);
        _input.Reset();
        InputCodec.Write(_input, new InputPacket(0, 0, _recent));
        return _input.ByteLength;
    }
}
