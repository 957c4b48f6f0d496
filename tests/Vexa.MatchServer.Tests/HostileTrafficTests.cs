/*
 * Sends a LoopbackRig server bad joins, bad packets, floods and stray datagrams, and checks that
 * it refuses or drops them while an honest client plays on. RawPeer makes this possible: it joins
 * with a real ticket, then sends any bytes a test gives it. It learns its fate only when polled,
 * so tests poll it themselves while the rig steps. The remaining tests cover settings: a ticket
 * key that cannot be used, limits that cannot run, the default game version, and a fleet key kept
 * out of the settings report.
 */
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using Vexa.Game.Match.Online;
using Vexa.Match.Transport;
using Vexa.Match.Wire;

namespace Vexa.MatchServer.Tests;

public sealed class HostileTrafficTests
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);

    /// <summary>A peer that joins properly over the rig's network and then sends whatever the test says.</summary>
    private sealed class RawPeer : IDisposable, ITransportEvents
    {
        /// <summary>
        /// Set when OnConnected arrives and not cleared on a drop, so Connected has to look at
        /// Disconnected too.
        /// </summary>
        private IMatchPeer? _peer;

        /// <summary>
        /// Only starts the join; the outcome arrives through Poll. The ticket is valid whatever
        /// version is given, so a refusal of another version is down to the version alone.
        /// </summary>
        public RawPeer(LoopbackRig rig, int accountId, int version = ControlCodec.ProtocolVersion)
        {
            Net = rig.Connector();
            var writer = new BitWriter();
            ControlCodec.WriteJoin(writer, new JoinRequest(version, rig.TicketFor(accountId, "Raw" + accountId)));
            Net.Connect("127.0.0.1", rig.Server.Port, writer.Written);
        }

        public IMatchTransport Net { get; }

        /// <summary>Up and not dropped, by what has arrived so far.</summary>
        public bool Connected
        {
            // Reading this polls the network, so it has to be asked repeatedly for the join to
            // finish.
            get
            {
                Poll();
                return _peer is not null && Disconnected is null;
            }
        }

        public DropCause? Disconnected { get; private set; }

        /// <summary>What the server said when it refused or dropped the peer.</summary>
        public string? Words { get; private set; }

        public void Poll() => Net.Poll(this);

        /// <summary>
        /// Before the connection is up there is no peer and the data is silently dropped, so tests
        /// wait for Connected first.
        /// </summary>
        public void Send(byte[] data) => _peer?.Send(data, NetChannel.Fast);

        public void Dispose() => Net.Dispose();

        void ITransportEvents.OnJoinRequest(IJoinRequest request) => request.Reject("no");

        void ITransportEvents.OnConnected(IMatchPeer peer) => _peer = peer;

        void ITransportEvents.OnReceived(IMatchPeer peer, ReadOnlySpan<byte> data, byte channel)
        {
        }

        void ITransportEvents.OnDisconnected(IMatchPeer peer, PeerDrop drop)
        {
            Disconnected = drop.Cause;
            if (drop.Reason.Length > 0)
                Words = System.Text.Encoding.UTF8.GetString(drop.Reason.Span);
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)] // its roster has no clan tags
    [InlineData(4)] // its welcome says nothing of how long a dropped place is kept
    [InlineData(5)] // its snapshots say nothing of when a fallen fighter comes back
    [InlineData(6)] // its welcome names no arena or mode
    [InlineData(ControlCodec.ProtocolVersion + 1)]
    public void A_client_of_another_snapshot_layout_is_refused_with_the_servers_words(int version)
    {
        using var rig = new LoopbackRig();
        using var old = new RawPeer(rig, 3, version);
        Assert.True(rig.StepUntil(() =>
        {
            old.Poll();
            return old.Disconnected is not null;
        }, Patience));

        Assert.Equal("This game version cannot join this match server.", old.Words);
        Assert.True(rig.Server.Counters.RejectedJoins >= 1);
        Assert.Equal(0, rig.Server.ConnectedCount);
    }

    [Fact]
    public void Malformed_packets_are_counted_and_the_others_play_on()
    {
        using var rig = new LoopbackRig();
        var honest = rig.Join(1, "Honest");
        using var raw = new RawPeer(rig, 2);
        Assert.True(rig.StepUntil(() => rig.AllPlaying() && raw.Connected, Patience, (c, s) => default));
        // One valid input packet as the base for near misses: two bytes short, and two bytes too
        // long.
        var good = new BitWriter();
        InputCodec.Write(good, new InputPacket(0, 0, [new() { Sequence = 1, MoveY = 1f }]));
        var valid = good.ToArray();
        var random = new Random(5);
        var garbage = new List<byte[]>
        {
            new byte[] { (byte)PacketKind.Input },                      // cut short
            valid[..^2],                                                 // cut short, last input
            valid.Concat(new byte[] { 0xFF, 0xFF }).ToArray(),            // trailing bytes
            new byte[900],                                               // oversized, kind 0
        };
        var oversized = new byte[400];
        oversized[0] = (byte)PacketKind.Input;
        garbage.Add(oversized);
        // The fixed seed repeats the same noise each run. Lengths run from 2 to 59 bytes, and the
        // kind byte is set to Input so that the noise tests the reading of inputs rather than
        // failing on its kind.
        for (var i = 0; i < 40; i++)
        {
            var noise = new byte[random.Next(2, 60)];
            random.NextBytes(noise);
            noise[0] = (byte)PacketKind.Input;
            garbage.Add(noise);
        }
        garbage.Add([(byte)PacketKind.Snapshot, 1, 2, 3]);              // a kind only the server sends
        garbage.Add([200, 1, 2]);                                       // no kind at all
        var stepBefore = honest.Latest!.Step;
        var sent = 0;
        // The list holds 47 packets and one goes out every second step, so 120 steps have 60 slots
        // and all are sent.
        rig.StepFor(120, (c, step) =>
        {
            if (step % 2 == 0 && sent < garbage.Count)
                raw.Send(garbage[sent++]);
            raw.Poll();
            return new Vexa.Match.Simulation.FighterInput { MoveY = 1f };
        });
        Assert.True(rig.StepUntil(() => rig.Server.Counters.Dropped >= garbage.Count, Patience));

        var counters = rig.Server.Counters;
        // The two unknown kinds are the Snapshot packet, which a client may not send, and the one
        // starting with 200. The 900-byte packet has kind 0 but counts as oversized together with
        // the 400-byte one, so size is judged before kind.
        Assert.Equal(2, counters.UnknownKind);
        Assert.Equal(2, counters.Oversized);
        // At least the three hand-made input packets that are cut short or too long; the noise may
        // add to it.
        Assert.True(counters.Malformed >= 3, counters.ToString());
        Assert.Equal(OnlineMatchState.Playing, honest.State);
        Assert.True(honest.Latest!.Step > stepBefore + 60);
        Assert.Equal(2, rig.Server.ConnectedCount);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_client_that_floods_is_cut_off_and_the_others_play_on(bool udp)
    {
        // The limit of 120 a second is far below the 400 packets sent in one go. The test runs on
        // the virtual network and again over a real socket.
        using var rig = new LoopbackRig(s => s.MaxPacketsPerSecond = 120, udp);
        var honest = rig.Join(1, "Honest");
        using var raw = new RawPeer(rig, 2);
        Assert.True(rig.StepUntil(() => rig.AllPlaying() && raw.Connected, Patience));
        var packet = new BitWriter();
        InputCodec.Write(packet, new InputPacket(0, 0, [new() { Sequence = 1 }]));
        var bytes = packet.ToArray();
        for (var i = 0; i < 400; i++)
            raw.Send(bytes);
        Assert.True(rig.StepUntil(() => { raw.Poll(); return raw.Disconnected is not null; }, Patience));

        Assert.Equal(1, rig.Server.Counters.FloodCutOffs);
        var before = honest.Latest!.Step;
        rig.StepFor(30);
        Assert.Equal(OnlineMatchState.Playing, honest.State);
        Assert.True(honest.Latest!.Step > before);
        Assert.Equal(1, rig.Server.ConnectedCount);
    }

    // Datagrams that are not LiteNetLib's at all: only the real socket meets them.
    [Fact]
    public void Stray_datagrams_leave_the_server_running()
    {
        using var rig = new LoopbackRig(udp: true);
        var honest = rig.Join(1, "Honest");
        Assert.True(rig.StepUntil(rig.AllPlaying, Patience));
        using (var udp = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0)))
        {
            var random = new Random(9);
            for (var i = 0; i < 200; i++)
            {
                var noise = new byte[random.Next(1, 1200)];
                random.NextBytes(noise);
                udp.Send(noise, noise.Length, new IPEndPoint(IPAddress.Loopback, rig.Server.Port));
            }
        }
        var before = honest.Latest!.Step;
        rig.StepFor(60);
        Assert.Equal(OnlineMatchState.Playing, honest.State);
        Assert.True(honest.Latest!.Step > before);
    }

    public static TheoryData<string, string> RefusedTickets() => new()
    {
        { "expired", "expired" },
        { "for another server", "audience" },
        { "signed by another key", "key" },
        { "payload changed", "tampered" },
        { "not a ticket", "garbage" },
        { "empty", "empty" },
    };

    [Theory]
    [MemberData(nameof(RefusedTickets))]
    public void A_join_without_a_valid_ticket_is_refused(string why, string kind)
    {
        using var rig = new LoopbackRig();
        using var otherKey = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var good = rig.TicketFor(3, "Mallory");
        // The first four each spoil one thing in an otherwise good ticket. Tampered takes the
        // middle part, the payload, of a ticket for account 4 and puts it into the one for account
        // 3, whose signature then no longer matches.
        var ticket = kind switch
        {
            "expired" => rig.TicketFor(3, "Mallory", life: TimeSpan.FromMinutes(-5)),
            "audience" => rig.TicketFor(3, "Mallory", audience: "another-server"),
            "key" => rig.TicketFor(3, "Mallory", key: otherKey),
            "tampered" => good.Replace(good.Split('.')[1], rig.TicketFor(4, "Admin").Split('.')[1], StringComparison.Ordinal),
            "garbage" => "VT1.%%%.???",
            _ => string.Empty,
        };
        var client = rig.JoinWith(ticket);
        Assert.True(rig.StepUntil(() => client.State == OnlineMatchState.Lost, Patience), why);

        Assert.Equal(MatchServer.ReasonBadTicket, client.Message);
        // Exactly one: the client does not try again after this refusal, and no match was made for
        // it.
        Assert.Equal(1, rig.Server.Counters.RejectedJoins);
        Assert.Equal(0, rig.Server.MatchCount);
    }

    [Fact]
    public void A_server_without_the_ticket_key_does_not_start()
    {
        var settings = new MatchServerSettings { Port = 0, TicketPublicKey = "" };
        Assert.Null(MatchServer.Start(settings));
        // Being non-empty is not enough: this value makes Start return null too.
        settings.TicketPublicKey = "bm90IGEga2V5";
        Assert.Null(MatchServer.Start(settings));
    }

    // The server's settings know nothing of the engine; its settings report still hides the key.
    [Fact]
    public void The_settings_report_names_the_fleet_key_but_never_shows_it()
    {
        var report = Vexa.Engine.Settings.SettingsReport.Describe(new MatchServerSettings { FleetKey = "eu-1-server-key-0123456789" });

        // The name stays in the report and only the value is replaced, so a reader can still tell
        // whether a key is set.
        Assert.Contains("FleetKey = (set)", report, StringComparison.Ordinal);
        Assert.DoesNotContain("eu-1-server-key", report, StringComparison.Ordinal);
        Assert.Contains("FleetKey = (not set)", Vexa.Engine.Settings.SettingsReport.Describe(new MatchServerSettings()), StringComparison.Ordinal);
    }

    /// <summary>
    /// The two versions are kept in separate types, so raising one without the other fails here.
    /// </summary>
    [Fact]
    public void A_server_plays_the_game_version_the_game_ships_as_unless_told_otherwise() =>
        Assert.Equal(new Vexa.Template.GameSettingsAsset().GameVersion, new MatchServerSettings().GameVersion);

    /// <summary>
    /// Each row spoils one setting and names it; parameters left out take 20 snapshots and 16
    /// players. The 20 in the last row repeats that default only to reach the player count.
    /// </summary>
    [Theory]
    [InlineData(30, "TickRate")]
    [InlineData(60, "SnapshotsPerSecond", 7)]
    [InlineData(60, "MaxPlayersPerMatch", 20, 30)]
    public void Settings_that_cannot_run_are_named(int tickRate, string named, int snapshots = 20, int players = 16)
    {
        var settings = new MatchServerSettings { TickRate = tickRate, SnapshotsPerSecond = snapshots, MaxPlayersPerMatch = players };
        Assert.Contains(named, settings.Problem(), StringComparison.Ordinal);
        Assert.Null(new MatchServerSettings().Problem());
    }
}
