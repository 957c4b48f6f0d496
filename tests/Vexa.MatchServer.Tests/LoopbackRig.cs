using System.Diagnostics;
using System.Security.Cryptography;
using Vexa.Game.Match.Online;
using Vexa.Match.Room;
using Vexa.Match.Simulation;
using Vexa.Match.Transport;
using Vexa.Match.Wire;
using Vexa.Protocol;

namespace Vexa.MatchServer.Tests;

/// <summary>
/// One match server and headless clients in this process, taking turns in one thread. By default
/// they talk over the in-memory network on a virtual clock: each step moves the clock 1/60 s, and
/// the network delivers by it with seeded latency and loss, so a run is the same on any machine.
/// With <c>udp: true</c> they talk over real loopback UDP instead (the smoke tests), where the
/// steps are paced by the wall clock because LiteNetLib's own timers run on it.
/// </summary>
internal sealed class LoopbackRig : IDisposable
{
    public static readonly TimeSpan StepTime = TimeSpan.FromSeconds(1.0 / MatchSimulation.StepsPerSecond);

    private readonly Stopwatch _wall = Stopwatch.StartNew();
    private TimeSpan _next;
    private LinkConditions _link = LinkConditions.Perfect;

    public LoopbackRig(Action<MatchServerSettings>? configure = null, bool udp = false, int seed = 1)
    {
        Udp = udp;
        Clock = new VirtualClock();
        Network = new VirtualNetwork(Clock, seed);
        Key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        Settings = new MatchServerSettings
        {
            Port = 0,
            TicketPublicKey = Convert.ToBase64String(Key.ExportSubjectPublicKeyInfo()),
            FightersPerTeam = 4,
            MaxPlayersPerMatch = 8,
        };
        configure?.Invoke(Settings);
        Server = (udp ? MatchServer.Start(Settings) : MatchServer.Start(Settings, Clock, Network.Listen()))
            ?? throw new InvalidOperationException("The test server did not start: " + (Settings.Problem() ?? "see the log"));
    }

    public bool Udp { get; }

    /// <summary>The clock of the in-memory network and of the server (unused over UDP).</summary>
    public VirtualClock Clock { get; }

    public VirtualNetwork Network { get; }

    public ECDsa Key { get; }

    public MatchServerSettings Settings { get; }

    public MatchServer Server { get; }

    public List<OnlineMatchClient> Clients { get; } = [];

    /// <summary>Every kill the server's matches made, in order, as (step, killer, victim).</summary>
    public List<(int Step, int Killer, int Victim)> ServerKills { get; } = [];

    /// <summary>Runs after each server step, while that step's events are still there.</summary>
    public Action<MatchSimulation>? AfterServerStep { get; set; }

    /// <summary>Round trip and loss each way for every client that joins from now on (the in-memory network only).</summary>
    public void SlowNetwork(int roundTripMs, double lossPercent, double duplicationPercent = 0, double reorderingPercent = 0)
    {
        if (Udp)
            throw new InvalidOperationException("A slow network is the in-memory network's: the UDP smoke tests run on loopback as it is.");
        _link = LinkConditions.Of(roundTripMs, lossPercent, duplicationPercent, reorderingPercent);
    }

    /// <summary>The link every client that joins from now on gets (the in-memory network only).</summary>
    public void UseLink(LinkConditions link)
    {
        if (Udp)
            throw new InvalidOperationException("Link conditions are the in-memory network's.");
        _link = link ?? LinkConditions.Perfect;
    }

    private DateTimeOffset Now => Udp ? DateTimeOffset.UtcNow : Clock.GetUtcNow();

    public string TicketFor(int accountId, string nick, TimeSpan? life = null, string? audience = null, ECDsa? key = null) =>
        new MatchTicket(accountId, nick, Now + (life ?? TimeSpan.FromMinutes(2)), audience ?? Settings.Audience).Sign(key ?? Key);

    public OnlineMatchClient Join(int accountId, string nick) => JoinWith(TicketFor(accountId, nick));

    /// <summary>A transport a hand-made peer can connect with, over the same network as the clients.</summary>
    public IMatchTransport Connector() => Udp ? new LiteClientTransport() : Network.Connector(_link);

    /// <summary>Connects with <paramref name="ticket"/>, saying <paramref name="accountId"/> (0: saying none) and
    /// asking for <paramref name="matchId"/> (empty: the server's choice).</summary>
    public OnlineMatchClient JoinWith(string ticket, int accountId = 0, string matchId = "")
    {
        var client = new OnlineMatchClient(Connector(), Udp ? null : Clock);
        Clients.Add(client);
        client.Connect("127.0.0.1", Server.Port, ticket, accountId, matchId);
        return client;
    }

    /// <summary>Steps until <paramref name="done"/> holds or <paramref name="timeout"/> of match time passes; false on time-out.</summary>
    public bool StepUntil(Func<bool> done, TimeSpan timeout, Func<OnlineMatchClient, int, FighterInput>? inputs = null, bool serverSteps = true)
    {
        var limit = (int)Math.Ceiling(timeout / StepTime);
        var step = 0;
        while (!done())
        {
            if (step >= limit)
                return false;
            Step(inputs, step++, serverSteps);
        }
        return true;
    }

    /// <summary>Exactly <paramref name="steps"/> steps of server and clients.</summary>
    public void StepFor(int steps, Func<OnlineMatchClient, int, FighterInput>? inputs = null)
    {
        for (var i = 0; i < steps; i++)
            Step(inputs, i, serverSteps: true);
    }

    public bool AllPlaying() => Clients.TrueForAll(c => c.State == OnlineMatchState.Playing && c.Latest is not null);

    public MatchRoom RoomOf(OnlineMatchClient client) =>
        Server.Rooms.First(r => r.Id == client.Welcome!.MatchId);

    private void Step(Func<OnlineMatchClient, int, FighterInput>? inputs, int step, bool serverSteps)
    {
        if (Udp)
            PaceByWallClock();
        else
            Clock.Advance(StepTime);
        if (serverSteps)
        {
            Server.Step();
            foreach (var room in Server.Rooms)
            {
                foreach (var e in room.Sim.Events)
                {
                    if (e.Kind == MatchEventKind.Killed)
                        ServerKills.Add((e.Step, e.Actor == e.Target ? -1 : e.Actor, e.Target));
                }
                AfterServerStep?.Invoke(room.Sim);
            }
        }
        foreach (var c in Clients)
        {
            c.Poll();
            c.Step(inputs?.Invoke(c, step) ?? default);
        }
    }

    // Real sockets only: LiteNetLib resends and times out by the wall clock, and a client stepped
    // faster than 60 a second would be taken for a flood. Nothing is measured against this pace.
    private void PaceByWallClock()
    {
        _next += StepTime;
        while (_wall.Elapsed < _next)
            Thread.Sleep(1);
        if (_wall.Elapsed - _next > TimeSpan.FromMilliseconds(200))
            _next = _wall.Elapsed;
    }

    public void Dispose()
    {
        foreach (var c in Clients)
            c.Dispose();
        Server.Dispose();
        Key.Dispose();
    }
}
