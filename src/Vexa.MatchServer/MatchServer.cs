using System.Diagnostics;
using System.Net;
using System.Security.Cryptography;
using Vexa.Match;
using Vexa.Match.Room;
using Vexa.Match.Simulation;
using Vexa.Match.Transport;
using Vexa.Match.Wire;
using Vexa.Protocol;

namespace Vexa.MatchServer;

/// <summary>
/// The dedicated match server: a <see cref="RoomHost"/> on one transport (UDP through LiteNetLib,
/// or the in-memory network in tests) with several matches. A client connects with a match ticket
/// that the account service signed; nothing else gets in. After that it sends only inputs, and the
/// matches here decide everything.
/// <para>Not thread-safe: one thread calls <see cref="Step"/> (the program's loop, or a test).</para>
/// </summary>
public sealed partial class MatchServer : IDisposable
{
    public const string ReasonBadTicket = "Your match pass was refused; sign in again.";
    public const string ReasonFull = RoomHost.ReasonFull;
    public const string ReasonFlood = RoomHost.ReasonFlood;
    public const string ReasonReplaced = RoomHost.ReasonReplaced;
    public const string ReasonOver = RoomHost.ReasonOver;
    public const string ReasonStopped = RoomHost.ReasonStopped;

    private readonly MatchServerSettings _settings;
    private readonly ECDsa _ticketKey;
    private readonly IMatchTransport _net;
    private readonly RoomHost _host;
    private bool _disposed;

    private MatchServer(MatchServerSettings settings, ECDsa ticketKey, TimeProvider time, IMatchTransport transport, MatchLog log)
    {
        Log = log;
        _settings = settings;
        _ticketKey = ticketKey;
        _net = transport;
        _host = new RoomHost(settings.Room, ShippedGuns.Create(), transport, new TicketGate(settings, ticketKey, time), time, log);
        _host.MakesMatchesAhead = true;
        _host.RoomEnded += ReportOnce;
        _host.RoomStarted += _ => NoteMatchStarted();
        Pings = new PingResponder(settings.Region, time);
        if (transport is IUnconnectedTransport unconnected)
        {
            // Answered on the stepping thread as the transport polls, never from the socket's own thread.
            unconnected.Unconnected = (address, port, data) =>
            {
                if (Pings.Answer(address, data) is { } answer)
                    unconnected.SendUnconnected(address, port, answer);
            };
        }
    }

    /// <summary>What answers the games' round-trip pings with this server's region.</summary>
    public PingResponder Pings { get; }

    public MatchServerSettings Settings => _settings;

    /// <summary>Where the server writes its lines; the fleet client writes there too.</summary>
    public MatchLog Log { get; }

    public HostCounters Counters => _host.Counters;

    /// <summary>The UDP port the server listens on (the one it took when the setting was 0).</summary>
    public int Port => _net.Port;

    public int MatchCount => _host.Rooms.Count;

    public int ConnectedCount => _host.ConnectedCount;

    /// <summary>How long each of the last steps took, in microseconds: what the load run reports.</summary>
    public TickTimes TickTimes { get; } = new();

    /// <summary>
    /// A player took their place (new or coming back): match id, account id and the fighter, raised on
    /// the stepping thread before the player's first snapshot is written.
    /// </summary>
    public event Action<int, int, FighterState>? PlayerJoined
    {
        add => _host.PlayerJoined += value;
        remove => _host.PlayerJoined -= value;
    }

    /// <summary>The transport the server plays over.</summary>
    public IMatchTransport Transport => _net;

    /// <summary>
    /// Starts a server over <paramref name="transport"/> (a listening one; by default UDP on the
    /// settings' address and port), or null with the reason written to <paramref name="log"/> when
    /// the settings cannot run. The server owns the transport from then on. <paramref name="time"/>
    /// is the clock of ticket expiry and of the flood guard's windows.
    /// </summary>
    public static MatchServer? Start(MatchServerSettings settings, TimeProvider? time = null, IMatchTransport? transport = null, MatchLog? log = null)
    {
        ArgumentNullException.ThrowIfNull(settings);
        log ??= new MatchLog();
        var problem = settings.Problem();
        if (problem is not null)
        {
            log.Error("Match server settings: " + problem);
            return null;
        }
        var key = MatchTicket.ReadPublicKey(settings.TicketPublicKey, out var reason);
        if (key is null)
        {
            log.Error("Match server: " + reason + " (TicketPublicKey).");
            return null;
        }
        if (transport is null)
        {
            var address = IPAddress.TryParse(settings.BindAddress, out var parsed) ? parsed : IPAddress.Loopback;
            NetLibraryLog.Install(TimeProvider.System, log.Warning);
            var udp = LiteTransport.Listen(address, settings.Port);
            if (udp is null)
            {
                log.Error($"Match server: cannot listen on {settings.BindAddress}:{settings.Port}.");
                key.Dispose();
                return null;
            }
            udp.SocketError += error => log.Warning($"Match server socket error: {error}");
            transport = udp;
        }
        var server = new MatchServer(settings, key, time ?? TimeProvider.System, transport, log);
        log.Info($"Match server listening on {settings.BindAddress}:{server.Port} (up to {settings.MaxMatches} matches of {settings.MaxPlayersPerMatch} players).");
        server.PublishLoad();
        return server;
    }

    /// <summary>One step of 1/60 s: network events in, every match on one step, finished matches closed.</summary>
    public void Step()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        var started = Stopwatch.GetTimestamp();
        _host.Step();
        PublishLoad();
        TickTimes.Add(Stopwatch.GetElapsedTime(started));
    }

    /// <summary>Runs steps at 60 a second until <paramref name="stop"/> is cancelled, or <paramref name="done"/> holds.</summary>
    public void Run(CancellationToken stop, Func<bool>? done = null)
    {
        var stepTicks = Stopwatch.Frequency / MatchSimulation.StepsPerSecond;
        var next = Stopwatch.GetTimestamp();
        while (!stop.IsCancellationRequested && done?.Invoke() != true)
        {
            Step();
            next += stepTicks;
            var now = Stopwatch.GetTimestamp();
            // Far behind (a paused process): start the rhythm again instead of racing to catch up.
            if (now - next > stepTicks * 30)
                next = now;
            var wait = (next - now) * 1000 / Stopwatch.Frequency;
            if (wait > 0)
                stop.WaitHandle.WaitOne(TimeSpan.FromMilliseconds(wait));
        }
    }

    internal IReadOnlyList<MatchRoom> Rooms => _host.Rooms;

    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        _net.DisconnectAll(ReasonStopped);
        _net.Dispose();
        _ticketKey.Dispose();
    }
}
