/*
 * Relays UDP datagrams between players and one target, delaying or dropping them on the way. One
 * thread does everything: each pass waits briefly for readable sockets, drains them into a queue
 * ordered by due time, then sends what has come due. Two dictionaries mirror each other, player
 * address to upstream socket and back, so a reply's socket alone tells which player it belongs to.
 * The loop ends when the requested seconds are over, and a summary line is printed.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace Vexa.Lab;

/// <summary>
/// The internet between a city and a region, which the lab's kernel cannot play (it has no netem):
/// every datagram either way is held for a delay with jitter, or dropped, from a seeded generator,
/// so a run's path behaves the same each time. Each player's address gets a socket of its own
/// towards the server, as a home router's NAT would give it.
/// </summary>
internal static class PathRelay
{
    private const int MaxPlayers = 512;

    /// <summary>
    /// A datagram waiting to be sent; Due is in Stopwatch ticks on the relay's own clock, and Via
    /// is the socket it must leave through.
    /// </summary>
    private sealed class Held(long due, long order, Socket via, EndPoint to, byte[] data)
    {
        public long Due { get; } = due;
        public long Order { get; } = order;
        public Socket Via { get; } = via;
        public EndPoint To { get; } = to;
        public byte[] Data { get; } = data;
    }

    public static int Run(IReadOnlyList<string> args)
    {
        // The count is tested first because the later conditions index up to args[6].
        if (args.Count < 7 || !IPEndPoint.TryParse(args[0], out var listen) || !IPEndPoint.TryParse(args[1], out var target)
            || !LabAddress.IsInLab(listen.Address) || !LabAddress.IsInLab(target.Address)
            || !double.TryParse(args[2], CultureInfo.InvariantCulture, out var delayMs) || delayMs is < 0 or > 2000
            || !double.TryParse(args[3], CultureInfo.InvariantCulture, out var jitterMs) || jitterMs is < 0 or > 1000
            || !double.TryParse(args[4], CultureInfo.InvariantCulture, out var lossPercent) || lossPercent is < 0 or > 50
            || !int.TryParse(args[5], CultureInfo.InvariantCulture, out var seed)
            || !int.TryParse(args[6], CultureInfo.InvariantCulture, out var seconds) || seconds is < 1 or > 600)
        {
            Console.Error.WriteLine("relay LISTEN:PORT TARGET:PORT DELAY-MS(0-2000) JITTER-MS(0-1000) LOSS-PERCENT(0-50) SEED SECONDS(1-600); lab or loopback addresses only");
            return 2;
        }
        var random = new Random(seed);
        using var front = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        front.Bind(listen);
        var upstream = new Dictionary<EndPoint, Socket>();
        var playerOf = new Dictionary<Socket, EndPoint>();
        // PriorityQueue does not keep insertion order for equal priorities, so the running order
        // number breaks ties between datagrams with the same due time.
        var queue = new PriorityQueue<Held, (long, long)>();
        var buffer = new byte[2048];
        var clock = Stopwatch.StartNew();
        long order = 0, passed = 0, dropped = 0;
        var ticksPerMs = Stopwatch.Frequency / 1000.0;

        void Hold(Socket via, EndPoint to, int length)
        {
            // A dropped datagram draws one random number and a kept one draws two, so adding or
            // moving a draw changes what a given seed produces.
            if (random.NextDouble() * 100 < lossPercent)
            {
                dropped++;
                return;
            }
            // The second draw is stretched to -1..1: with delay 50, jitter 10 and a draw of 0.75
            // the hold is 55 ms. Jitter above the delay is cut off at 0. Each datagram gets its
            // own hold, so a later one can overtake an earlier one.
            var ms = Math.Max(0, delayMs + ((random.NextDouble() * 2) - 1) * jitterMs);
            // The bytes are copied because the next receive overwrites the shared buffer.
            var held = new Held(clock.ElapsedTicks + (long)(ms * ticksPerMs), order++, via, to, buffer.AsSpan(0, length).ToArray());
            queue.Enqueue(held, (held.Due, held.Order));
        }

        var readable = new List<Socket>();
        try
        {
            while (clock.Elapsed.TotalSeconds < seconds)
            {
                // Select strips the list down to the readable sockets, so it is refilled on each
                // pass.
                readable.Clear();
                readable.Add(front);
                readable.AddRange(playerOf.Keys);
                var waitMicros = 1000;
                // Sleeps only until the next datagram is due, 400 µs if that is 0.4 ms away, and
                // at most 1 ms.
                if (queue.TryPeek(out var next, out _))
                    waitMicros = (int)Math.Clamp((next.Due - clock.ElapsedTicks) / ticksPerMs * 1000, 0, 1000);
                Socket.Select(readable, null, null, waitMicros);
                foreach (var socket in readable)
                {
                    while (socket.Available > 0)
                    {
                        EndPoint from = new IPEndPoint(IPAddress.Any, 0);
                        int length;
                        try
                        {
                            length = socket.ReceiveFrom(buffer, ref from);
                        }
                        catch (SocketException)
                        {
                            break; // an ICMP "port unreachable" from a server that went away: nothing to pass on
                        }
                        if (socket == front)
                        {
                            if (!upstream.TryGetValue(from, out var up))
                            {
                                // Past the cap, a new address's datagram is discarded without
                                // being counted; known players carry on.
                                if (upstream.Count >= MaxPlayers)
                                    continue;
                                up = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
                                // Port 0 lets the system pick a free port, so the target sees a
                                // distinct endpoint per player.
                                up.Bind(new IPEndPoint(IPAddress.Any, 0));
                                upstream[from] = up;
                                playerOf[up] = from;
                            }
                            Hold(up, target, length);
                        }
                        else
                        {
                            // Replies leave through the front socket, so the player sees them come
                            // from the address it sent to.
                            Hold(front, playerOf[socket], length);
                        }
                    }
                }
                var now = clock.ElapsedTicks;
                while (queue.TryPeek(out var due, out _) && due.Due <= now)
                {
                    // Removed before sending, so a failed send counts as dropped and is not
                    // retried.
                    queue.Dequeue();
                    try
                    {
                        due.Via.SendTo(due.Data, due.To);
                        passed++;
                    }
                    catch (SocketException)
                    {
                        dropped++;
                    }
                }
            }
        }
        finally
        {
            // Runs even when the loop throws; datagrams still queued here are in neither count.
            foreach (var socket in playerOf.Keys)
                socket.Dispose();
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"relay {listen} -> {target}: {delayMs} ms ± {jitterMs} ms, {lossPercent} % loss: passed {passed}, dropped {dropped}, players {upstream.Count}"));
        }
        return 0;
    }
}
