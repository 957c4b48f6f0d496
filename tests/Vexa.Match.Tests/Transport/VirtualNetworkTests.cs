/*
 * Drives an in-memory match network on a hand-moved clock and checks when packets arrive, what
 * loss, cuts and closes do to them, and how a connection ends. The tests move time by advancing a
 * VirtualClock, and a transport's events reach a Recorder during Poll, so time and polls have to
 * alternate. Pair sets up one server and one client that have already joined, and its Run does
 * that alternation a millisecond at a time. A typical test sends through the two peers, runs the
 * clock on and compares the recorders' lists.
 */
using System.Text;
using Vexa.Match.Transport;
using Vexa.Match.Wire;

namespace Vexa.Match.Tests.Transport;

public sealed class VirtualNetworkTests
{
    /// <summary>
    /// The step of Run, and the margin by which tests stop just short of a deadline or go just past
    /// it.
    /// </summary>
    private static readonly TimeSpan Millisecond = TimeSpan.FromMilliseconds(1);

    /// <summary>Writes down what a transport hands over, and accepts or refuses joins as told.</summary>
    private sealed class Recorder(string? refuseWith = null) : ITransportEvents
    {
        public List<IMatchPeer> Joined { get; } = [];

        public List<IMatchPeer> Connected { get; } = [];

        public List<(byte Channel, byte[] Data)> Received { get; } = [];

        public List<PeerDrop> Dropped { get; } = [];

        /// <summary>
        /// Accept returns the server's own handle on the client, and keeping it in Joined is how
        /// Pair later gets a peer to send with. A refused join leaves Joined empty.
        /// </summary>
        public void OnJoinRequest(IJoinRequest request)
        {
            if (refuseWith is not null)
                request.Reject(refuseWith);
            else
                Joined.Add(request.Accept());
        }

        public void OnConnected(IMatchPeer peer) => Connected.Add(peer);

        /// <summary>
        /// A span cannot be kept in a list, so the bytes are copied out before the call returns.
        /// </summary>
        public void OnReceived(IMatchPeer peer, ReadOnlySpan<byte> data, byte channel) => Received.Add((channel, data.ToArray()));

        public void OnDisconnected(IMatchPeer peer, PeerDrop drop) => Dropped.Add(drop);

        /// <summary>
        /// Takes the first byte of each packet in order of arrival, so a packet under test must
        /// carry at least one byte.
        /// </summary>
        public IEnumerable<int> Numbers(byte channel) => Received.Where(r => r.Channel == channel).Select(r => (int)r.Data[0]);
    }

    private sealed class Pair
    {
        /// <summary>
        /// The order counts: Server and Client must both be set before Run polls them, and the
        /// peers exist only once Run has carried the join across. Single makes a link that fails to
        /// join within that virtual second, or joins twice, fail here and not later in a test.
        /// </summary>
        public Pair(LinkConditions link, int seed = 1)
        {
            Clock = new VirtualClock(new DateTimeOffset(2027, 1, 4, 0, 0, 0, TimeSpan.Zero));
            Network = new VirtualNetwork(Clock, seed);
            Server = Network.Listen(7777);
            Client = Network.Connector(link);
            Client.Connect("127.0.0.1", 7777, "join"u8);
            Run(TimeSpan.FromSeconds(1));
            ToServer = ClientSide.Connected.Single();
            ToClient = ServerSide.Joined.Single();
        }

        public VirtualClock Clock { get; }

        public VirtualNetwork Network { get; }

        public IMatchTransport Server { get; }

        public IMatchTransport Client { get; }

        public Recorder ServerSide { get; } = new();

        public Recorder ClientSide { get; } = new();

        public IMatchPeer ToServer { get; }

        public IMatchPeer ToClient { get; }

        /// <summary>
        /// Advances first and polls after, so a packet falling due in a given millisecond is
        /// recorded in that same millisecond. Polling only once at the end would still deliver, but
        /// would hide when things arrived.
        /// </summary>
        public void Run(TimeSpan time)
        {
            for (var t = TimeSpan.Zero; t < time; t += Millisecond)
            {
                Clock.Advance(Millisecond);
                Server.Poll(ServerSide);
                Client.Poll(ClientSide);
            }
        }

        /// <summary>
        /// The number travels as one byte, so up to 256 packets stay distinct. Time also runs after
        /// the last send: 100 packets at 2 ms take 200 ms in all.
        /// </summary>
        public void SendNumbered(int count, byte channel, int everyMs = 16)
        {
            for (var i = 0; i < count; i++)
            {
                ToClient.Send([(byte)i], channel);
                Run(TimeSpan.FromMilliseconds(everyMs));
            }
        }
    }

    [Fact]
    public void A_short_cut_loses_the_fast_packets_holds_the_reliable_ones_and_keeps_the_connection()
    {
        var pair = new Pair(new LinkConditions(OneWayMs: 20));
        pair.Network.Cut(pair.Client, TimeSpan.FromSeconds(2));

        pair.ToClient.Send([1], NetChannel.Fast);
        pair.ToClient.Send([2], NetChannel.Reliable);
        pair.ToServer.Send([3], NetChannel.Fast);
        // Still 100 ms inside the two-second cut, far longer than the 20 ms way across, so silence
        // here is the cut's doing.
        pair.Run(TimeSpan.FromSeconds(1.9));
        Assert.Empty(pair.ClientSide.Received);
        Assert.Empty(pair.ServerSide.Received);

        // Now 2.1 s after the cut began: it has ended, and the held reliable packet has had 100 ms
        // to get through.
        pair.Run(TimeSpan.FromSeconds(0.2));
        Assert.Equal([2], pair.ClientSide.Numbers(NetChannel.Reliable));
        Assert.Empty(pair.ClientSide.Numbers(NetChannel.Fast));
        pair.ToClient.Send([4], NetChannel.Fast);
        pair.Run(TimeSpan.FromMilliseconds(25));
        Assert.Equal([4], pair.ClientSide.Numbers(NetChannel.Fast));
        Assert.Empty(pair.ClientSide.Dropped);
        Assert.Empty(pair.ServerSide.Dropped);
    }

    [Fact]
    public void A_cut_as_long_as_the_wait_times_both_sides_out_and_a_join_meanwhile_is_given_up()
    {
        var pair = new Pair(LinkConditions.Perfect);
        pair.Network.Cut(pair.Client, TimeSpan.FromSeconds(20));
        // One millisecond short of the wait nobody has given up; the next two milliseconds carry
        // both sides past it.
        pair.Run(pair.Network.DisconnectTimeout - Millisecond);
        Assert.Empty(pair.ClientSide.Dropped);
        pair.Run(TimeSpan.FromMilliseconds(2));
        Assert.Equal(DropCause.TimedOut, Assert.Single(pair.ClientSide.Dropped).Cause);
        Assert.Equal(DropCause.TimedOut, Assert.Single(pair.ServerSide.Dropped).Cause);

        pair.Client.Connect("127.0.0.1", 7777, "again"u8);
        pair.Run(pair.Network.DisconnectTimeout + Millisecond);
        // The last entry is looked at because the earlier timeout already stands in the list.
        Assert.Equal(DropCause.Unreachable, pair.ClientSide.Dropped[^1].Cause);
        // The single join is the one made by Pair; the attempt during the cut never reached the
        // server.
        Assert.Single(pair.ServerSide.Joined);

        // Back: a join goes through again.
        pair.Run(TimeSpan.FromSeconds(11));
        pair.Client.Connect("127.0.0.1", 7777, "again"u8);
        pair.Run(TimeSpan.FromMilliseconds(10));
        // Pair's join and this one. A third would mean the attempt made during the cut had been
        // delivered late.
        Assert.Equal(2, pair.ServerSide.Joined.Count);
    }

    [Fact]
    public void A_packet_arrives_when_the_clock_has_passed_its_way_across_and_not_before()
    {
        var pair = new Pair(new LinkConditions(OneWayMs: 50));

        pair.ToClient.Send([1], NetChannel.Fast);
        pair.Run(TimeSpan.FromMilliseconds(49));
        Assert.Empty(pair.ClientSide.Received);
        pair.Run(TimeSpan.FromMilliseconds(1));

        Assert.Equal([1], pair.ClientSide.Numbers(NetChannel.Fast));
        // Twice the 50 ms way across.
        Assert.Equal(100, pair.ToServer.RoundTripMs);
    }

    [Fact]
    public void Reliable_packets_all_arrive_once_and_in_order_through_loss_duplication_and_reordering()
    {
        var pair = new Pair(new LinkConditions(OneWayMs: 40, JitterMs: 30, Loss: 0.3, Duplication: 0.3, Reordering: 0.3));

        // Sent 2 ms apart over a 40 ms way with 30 ms of jitter, many packets are under way
        // together and can overtake each other.
        pair.SendNumbered(100, NetChannel.Reliable, everyMs: 2);
        pair.Run(TimeSpan.FromSeconds(3));

        // Equality with 0 to 99 rules out gaps, repeats and swaps in one go.
        Assert.Equal(Enumerable.Range(0, 100), pair.ClientSide.Numbers(NetChannel.Reliable));
        // Proves the link really was bad, as a lossless run would pass the check above too. About
        // 30 losses are expected from 100 sends at 0.3.
        Assert.True(pair.Network.Lost > 10, "the link lost some and sent them again");
    }

    [Fact]
    public void Fast_packets_are_lost_at_the_links_rate_and_never_arrive_older_than_one_already_taken()
    {
        var pair = new Pair(new LinkConditions(OneWayMs: 40, JitterMs: 20, Loss: 0.2, Duplication: 0.2, Reordering: 0.3));

        pair.SendNumbered(250, NetChannel.Fast, everyMs: 4);
        pair.Run(TimeSpan.FromSeconds(1));

        var got = pair.ClientSide.Numbers(NetChannel.Fast).ToList();
        // A rate of 0.2 on 250 sends gives about 50 losses; the range leaves room for chance under
        // the fixed seed.
        Assert.InRange(pair.Network.Lost, 30, 70);
        Assert.True(pair.Network.Duplicated > 20 && pair.Network.Reordered > 30);
        // Newest only: a copy or a latecomer is thrown away, so what is taken only ever grows.
        Assert.Equal(got.Order(), got);
        // Sorting alone would let two equal neighbours pass, so copies need their own check.
        Assert.Equal(got.Distinct(), got);
        Assert.True(pair.Network.Stale > 0);
    }

    [Fact]
    public void The_same_seed_delivers_the_same_packets_at_the_same_times()
    {
        static List<(TimeSpan, int)> Run(int seed)
        {
            var pair = new Pair(new LinkConditions(OneWayMs: 30, JitterMs: 10, Loss: 0.1, Duplication: 0.05, Reordering: 0.1), seed);
            var arrivals = new List<(TimeSpan, int)>();
            for (var i = 0; i < 120; i++)
            {
                pair.ToClient.Send([(byte)i], NetChannel.Fast);
                // Stepping one millisecond at a time stamps each arrival with the exact time it
                // was taken. Packets still under way when the loop ends are left out, alike in
                // every run.
                for (var ms = 0; ms < 8; ms++)
                {
                    var before = pair.ClientSide.Received.Count;
                    pair.Run(Millisecond);
                    arrivals.AddRange(pair.ClientSide.Received.Skip(before).Select(r => (pair.Clock.Elapsed, (int)r.Data[0])));
                }
            }
            return arrivals;
        }

        Assert.Equal(Run(5), Run(5));
        // Without this, a network that ignored its seed would pass the line above.
        Assert.NotEqual(Run(5), Run(6));
    }

    [Fact]
    public void A_refused_join_hears_the_servers_words_and_a_closed_connection_the_closers()
    {
        var clock = new VirtualClock();
        var network = new VirtualNetwork(clock);
        var server = network.Listen(9000);
        var client = network.Connector(LinkConditions.Of(60, 0));
        var refusing = new Recorder("The match server is full.");
        var heard = new Recorder();
        client.Connect("127.0.0.1", 9000, "join"u8);
        // These 100 ms have to cover the join going out and the refusal coming back.
        for (var i = 0; i < 100; i++)
        {
            clock.Advance(Millisecond);
            server.Poll(refusing);
            client.Poll(heard);
        }

        var drop = Assert.Single(heard.Dropped);
        Assert.Equal(DropCause.Closed, drop.Cause);
        Assert.Equal("The match server is full.", Encoding.UTF8.GetString(drop.Reason.Span));
        Assert.Empty(heard.Connected);

        var pair = new Pair(LinkConditions.Of(60, 0));
        pair.ToClient.Send([7], NetChannel.Reliable);
        pair.ToClient.Disconnect("The match is over.");
        // Sending on a peer that has been closed must not throw, and the packet must go nowhere.
        pair.ToClient.Send([8], NetChannel.Reliable);
        pair.Run(TimeSpan.FromMilliseconds(100));
        // What was said before the close still comes first; nothing after it.
        Assert.Equal([7], pair.ClientSide.Numbers(NetChannel.Reliable));
        Assert.Equal("The match is over.", Encoding.UTF8.GetString(Assert.Single(pair.ClientSide.Dropped).Reason.Span));
        // The side that closes is told as well, with Local as the cause where the other end of a
        // close sees Closed.
        Assert.Equal(DropCause.Local, Assert.Single(pair.ServerSide.Dropped).Cause);
    }

    [Fact]
    public void A_join_nobody_answers_and_a_peer_gone_silent_are_given_up_after_the_wait()
    {
        var clock = new VirtualClock();
        var network = new VirtualNetwork(clock) { DisconnectTimeout = TimeSpan.FromSeconds(5) };
        var client = network.Connector();
        var heard = new Recorder();
        client.Connect("127.0.0.1", 1234, "join"u8);
        // One big step and a single poll are enough: the wait is measured on the clock and not in
        // polls.
        clock.Advance(TimeSpan.FromSeconds(5) - Millisecond);
        client.Poll(heard);
        Assert.Empty(heard.Dropped);
        // Reaching exactly five seconds already counts as having waited long enough.
        clock.Advance(Millisecond);
        client.Poll(heard);
        Assert.Equal(DropCause.Unreachable, Assert.Single(heard.Dropped).Cause);

        var pair = new Pair(LinkConditions.Perfect);
        // Disposing the client sends no goodbye, so the server sees a timeout and not a close.
        // This pair has a network of its own, with the default wait and not the one set above.
        pair.Client.Dispose();
        pair.Run(TimeSpan.FromSeconds(5));
        Assert.Equal(DropCause.TimedOut, Assert.Single(pair.ServerSide.Dropped).Cause);
    }

    [Fact]
    public void Two_servers_cannot_listen_on_one_port_and_a_closed_one_frees_it()
    {
        var network = new VirtualNetwork(new VirtualClock());
        var first = network.Listen(7000);

        Assert.Throws<InvalidOperationException>(() => network.Listen(7000));
        first.Dispose();
        Assert.Equal(7000, network.Listen(7000).Port);
        // Without a port given, the network picks one, and two servers open together get different
        // ones.
        Assert.NotEqual(network.Listen().Port, network.Listen().Port);
    }
}
