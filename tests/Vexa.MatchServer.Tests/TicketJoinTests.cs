using System.Security.Cryptography;
using Vexa.Match.Transport;
using Vexa.Match.Wire;
using Vexa.Protocol;

namespace Vexa.MatchServer.Tests;

/// <summary>
/// What a ticket lets in: one that lasts longer than the service makes any is refused, one too large to
/// be a ticket is told so, and a copy of a ticket that plays now (or an older one) cannot push its
/// player out. The joins
/// come through a transport the test hands them to, on a clock that stands still.
/// </summary>
public sealed class TicketJoinTests : IDisposable
{
    private static readonly DateTimeOffset Now = new(2026, 6, 1, 12, 0, 0, TimeSpan.Zero);

    private readonly ECDsa _key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
    private readonly HandNet _net = new();
    private MatchServer? _server;

    private MatchServer Server(Action<MatchServerSettings>? configure = null)
    {
        var settings = new MatchServerSettings
        {
            Port = 0,
            Audience = "eu-1",
            TicketPublicKey = Convert.ToBase64String(_key.ExportSubjectPublicKeyInfo()),
            FightersPerTeam = 4,
            MaxPlayersPerMatch = 8,
        };
        configure?.Invoke(settings);
        _server = MatchServer.Start(settings, new StillClock(Now), _net) ?? throw new InvalidOperationException("the server did not start");
        return _server;
    }

    private string Ticket(int accountId, TimeSpan life) => new MatchTicket(accountId, "P" + accountId, Now + life, "eu-1").Sign(_key);

    private static byte[] JoinOf(string ticket, int accountId)
    {
        var w = new BitWriter();
        ControlCodec.WriteJoin(w, new JoinRequest(ControlCodec.ProtocolVersion, ticket, accountId));
        return w.ToArray();
    }

    /// <summary>Answers one join: the request after the step that took it and the next, which settles its ticket's verdict.</summary>
    private HandJoin Ask(MatchServer server, byte[] join)
    {
        var request = _net.Ask(join);
        server.Step();
        Assert.Null(request.Accepted);
        server.Step();
        return request;
    }

    public static TheoryData<string, int, int, bool> Lifetimes => new()
    {
        // case, seconds the ticket lasts, the server's longest, let in
        { "as the service makes them", 120, 120, true },
        { "a little over, within the clocks' difference", 140, 120, true },
        { "ten minutes", 600, 120, false },
        { "a day", 86_400, 120, false },
        { "ten minutes where the operator allows them", 600, 900, true },
    };

    [Theory]
    [MemberData(nameof(Lifetimes))]
    public void A_ticket_that_lasts_longer_than_the_service_makes_any_is_refused(string what, int seconds, int longest, bool admitted)
    {
        var server = Server(s => s.MaxTicketSeconds = longest);

        var join = Ask(server, JoinOf(Ticket(5, TimeSpan.FromSeconds(seconds)), 5));

        Assert.True(admitted == join.Accepted is not null, what);
        Assert.Equal(admitted ? null : MatchServer.ReasonBadTicket, join.Refusal);
        Assert.Equal(admitted ? 0 : 1, server.Counters.RejectedJoins);
    }

    [Fact]
    public void A_ticket_too_large_to_be_one_is_told_so_not_that_the_version_is_wrong()
    {
        var server = Server();
        var longer = "VT1." + new string('a', MatchTicket.MaxLength);
        var w = new BitWriter();
        // Written by hand: the game's own writer would cut the ticket to what the codec reads.
        w.WriteUInt32(0x4A4D5856);
        w.WriteByte(ControlCodec.ProtocolVersion);
        w.WriteText(new string('a', ControlCodec.MaxTicketBytes + 1), ControlCodec.MaxTicketBytes * 2);
        w.WriteVarUInt(5);
        w.WriteText(string.Empty, ControlCodec.MaxMatchIdBytes);
        var otherVersion = new BitWriter();
        ControlCodec.WriteJoin(otherVersion, new JoinRequest(ControlCodec.ProtocolVersion + 1, Ticket(5, TimeSpan.FromMinutes(2)), 5));

        Assert.Equal(MatchServer.ReasonTicketTooLarge, Ask(server, JoinOf(longer, 5)).Refusal);
        Assert.Equal(MatchServer.ReasonTicketTooLarge, Ask(server, w.ToArray()).Refusal);
        Assert.Equal("This game version cannot join this match server.", Ask(server, otherVersion.ToArray()).Refusal);
        Assert.Equal(3, server.Counters.RejectedJoins);
    }

    [Fact]
    public void A_burst_of_joins_is_settled_at_the_next_step_in_the_order_it_came_with_every_refusal_as_before()
    {
        var server = Server();
        server.Step();
        using var otherKey = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var joins = new List<(string What, HandJoin Join)>();
        for (var account = 1; account <= 20; account++)
        {
            var ticket = Ticket(account, TimeSpan.FromMinutes(2));
            joins.Add(($"account {account}", _net.Ask(JoinOf(ticket, account))));
            if (account == 3)
                joins.Add(("a copy of account 3's ticket", _net.Ask(JoinOf(ticket, account))));
            if (account == 10)
                joins.Add(("a ticket of another key", _net.Ask(JoinOf(new MatchTicket(99, "P99", Now + TimeSpan.FromMinutes(2), "eu-1").Sign(otherKey), 99))));
        }

        server.Step();
        Assert.All(joins, j => Assert.True(j.Join.Accepted is null && j.Join.Refusal is null, j.What + " was answered before its check was done"));
        server.Step();

        Assert.Equal(MatchServer.ReasonTicketInUse, joins.Single(j => j.What.StartsWith("a copy", StringComparison.Ordinal)).Join.Refusal);
        Assert.Equal(MatchServer.ReasonBadTicket, joins.Single(j => j.What.StartsWith("a ticket of", StringComparison.Ordinal)).Join.Refusal);
        Assert.All(joins.Where(j => j.What.StartsWith("account", StringComparison.Ordinal)), j => Assert.NotNull(j.Join.Accepted));
        Assert.Equal(2, server.Counters.RejectedJoins);
        // Eight a match, filled one after the other in the order the joins came, the matches numbered in turn.
        Assert.Equal([1, 2, 3], server.Rooms.Select(r => r.Id));
        Assert.Equal(Enumerable.Range(1, 20), server.Rooms.SelectMany(r => r.Places).Select(p => p.AccountId));
        Assert.Equal([8, 8, 4], server.Rooms.Select(r => r.Places.Count));
    }

    [Fact]
    public void A_second_connection_with_the_same_ticket_does_not_take_the_place_and_a_rejoin_after_a_drop_does()
    {
        var server = Server();
        var ticket = Ticket(5, TimeSpan.FromMinutes(2));
        var first = Ask(server, JoinOf(ticket, 5)).Accepted!;

        var copy = Ask(server, JoinOf(ticket, 5));

        Assert.Equal(MatchServer.ReasonTicketInUse, copy.Refusal);
        Assert.Null(first.DisconnectedWith);
        Assert.Equal(1, server.ConnectedCount);

        // The first connection is lost; the player comes back with the ticket they hold.
        _net.Drop(first);
        server.Step();
        var back = Ask(server, JoinOf(ticket, 5));
        Assert.NotNull(back.Accepted);
        Assert.Equal(1, server.MatchCount);
        Assert.Equal(1, server.ConnectedCount);

        // A ticket given later (a new search on another machine) still moves the player there; an older
        // one, like the first ticket now, does not move them back.
        var elsewhere = Ask(server, JoinOf(Ticket(5, TimeSpan.FromSeconds(130)), 5));
        Assert.NotNull(elsewhere.Accepted);
        Assert.Equal(MatchServer.ReasonReplaced, back.Accepted!.DisconnectedWith);
        Assert.Equal(MatchServer.ReasonTicketInUse, Ask(server, JoinOf(ticket, 5)).Refusal);
        Assert.Null(elsewhere.Accepted!.DisconnectedWith);
        Assert.Equal(1, server.ConnectedCount);
    }

    public void Dispose()
    {
        _server?.Dispose();
        _key.Dispose();
    }
}
