using System.Diagnostics;
using System.Net;
using System.Security.Cryptography;
using Vexa.Game.Match.Online;
using Vexa.Match.Room;
using Vexa.Match.Simulation;
using Vexa.Protocol;

namespace Vexa.MatchServer.Tests;

/// <summary>
/// One match server and headless clients in this process, on loopback UDP. Steps are paced at
/// 60 a second of wall time, because LiteNetLib's simulated latency runs on the wall clock;
/// everything else is stepped by the test, so server and clients take turns in one thread.
/// </summary>
internal sealed class LoopbackRig : IDisposable
{
    public static readonly TimeSpan StepTime = TimeSpan.FromSeconds(1.0 / MatchSimulation.StepsPerSecond);

    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private TimeSpan _next;
    private int _latencyMs;
    private int _lossPercent;

    public LoopbackRig(Action<MatchServerSettings>? configure = null)
    {
        Key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        Settings = new MatchServerSettings
        {
            Port = 0,
            TicketPublicKey = Convert.ToBase64String(Key.ExportSubjectPublicKeyInfo()),
            FightersPerTeam = 4,
            MaxPlayersPerMatch = 8,
        };
        configure?.Invoke(Settings);
        Server = MatchServer.Start(Settings) ?? throw new InvalidOperationException("The test server did not start: " + (Settings.Problem() ?? "see the log"));
    }

    public ECDsa Key { get; }

    public MatchServerSettings Settings { get; }

    public MatchServer Server { get; }

    public List<OnlineMatchClient> Clients { get; } = [];

    /// <summary>Steps that came more than three step times late: the machine stalled the test, and the relay's delays moved against the steps.</summary>
    public int LateSteps { get; private set; }

    /// <summary>Every kill the server's matches made, in order, as (step, killer, victim).</summary>
    public List<(int Step, int Killer, int Victim)> ServerKills { get; } = [];

    /// <summary>Runs after each server step, while that step's events are still there.</summary>
    public Action<MatchSimulation>? AfterServerStep { get; set; }

    /// <summary>Round trip and loss for every client that joins from now on: each goes through its own <see cref="UdpRelay"/>.</summary>
    public void SlowNetwork(int roundTripMs, int lossPercent)
    {
        _latencyMs = roundTripMs;
        _lossPercent = lossPercent;
    }

    public List<UdpRelay> Relays { get; } = [];

    public string TicketFor(int accountId, string nick, TimeSpan? life = null, string? audience = null, ECDsa? key = null) =>
        new MatchTicket(accountId, nick, DateTimeOffset.UtcNow + (life ?? TimeSpan.FromMinutes(2)), audience ?? Settings.Audience).Sign(key ?? Key);

    public OnlineMatchClient Join(int accountId, string nick) => JoinWith(TicketFor(accountId, nick));

    /// <summary>Connects with <paramref name="ticket"/>, saying <paramref name="accountId"/> (0: saying none) and
    /// asking for <paramref name="matchId"/> (empty: the server's choice).</summary>
    public OnlineMatchClient JoinWith(string ticket, int accountId = 0, string matchId = "")
    {
        var client = new OnlineMatchClient();
        Clients.Add(client);
        var port = Server.Port;
        if (_latencyMs > 0 || _lossPercent > 0)
        {
            var relay = new UdpRelay(new IPEndPoint(IPAddress.Loopback, Server.Port), _latencyMs, _lossPercent, seed: Clients.Count);
            Relays.Add(relay);
            port = relay.Port;
        }
        client.Connect("127.0.0.1", port, ticket, accountId, matchId);
        return client;
    }

    /// <summary>Steps until <paramref name="done"/> holds or <paramref name="timeout"/> of wall time passes; false on time-out.</summary>
    public bool StepUntil(Func<bool> done, TimeSpan timeout, Func<OnlineMatchClient, int, FighterInput>? inputs = null, bool serverSteps = true)
    {
        var until = _clock.Elapsed + timeout;
        var step = 0;
        while (!done())
        {
            if (_clock.Elapsed > until)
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
        // Pacing, not waiting for a result: the simulated latency only passes with the wall clock.
        _next += StepTime;
        while (_clock.Elapsed < _next)
            Thread.Sleep(1);
        if (_clock.Elapsed - _next > StepTime * 3)
            LateSteps++;
        if (_clock.Elapsed - _next > TimeSpan.FromMilliseconds(200))
            _next = _clock.Elapsed;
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

    public void Dispose()
    {
        foreach (var c in Clients)
            c.Dispose();
        Server.Dispose();
        foreach (var r in Relays)
            r.Dispose();
        Key.Dispose();
    }
}
