using System.Runtime.CompilerServices;
using Vexa.Match.Room;
using Vexa.Match.Wire;
using Vexa.Protocol;

namespace Vexa.MatchServer;

/// <summary>How a join's ticket is judged: signed for this server, not made to last longer than the
/// service makes any, not larger than a ticket can be, and, while its player's connection plays, not
/// a copy of that connection's ticket or an older one.</summary>
public sealed partial class MatchServer
{
    public const string ReasonTicketTooLarge = "Your match pass is larger than any pass this server takes; find a match again.";
    public const string ReasonTicketInUse = "Your match pass is already playing here from another connection.";

    /// <summary>When the ticket each place's connection joined with runs out, so that a copy of it (or an
    /// older ticket) cannot push the player out.</summary>
    private readonly ConditionalWeakTable<MatchPlace, TicketUse> _joinedWith = [];

    /// <summary>The player's ticket, or false with the words for the client and the reason for the log.</summary>
    private bool TryTakeTicket(JoinRequest join, out MatchTicket ticket, out string refusal, out string why)
    {
        ticket = null!;
        if (MatchTicket.ByteCount(join.Ticket) > MatchTicket.MaxLength)
        {
            (refusal, why) = (ReasonTicketTooLarge, "carried a ticket larger than any the service makes");
            return false;
        }
        var now = _time.GetUtcNow();
        if (!MatchTicket.TryVerify(join.Ticket, _ticketKey, _settings.Audience, now, out var verified, out var reason) || verified is null)
        {
            (refusal, why) = (ReasonBadTicket, "was refused: " + reason);
            return false;
        }
        // The service makes no ticket that lasts longer; one that does was made with a stolen key or by a
        // service set up wrong, and would let its holder in for as long as it says.
        if (verified.ExpiresAt - now > TimeSpan.FromSeconds(_settings.MaxTicketSeconds) + MatchTicket.ClockSkew)
        {
            (refusal, why) = (ReasonBadTicket, $"was refused: the ticket lasts longer than the {_settings.MaxTicketSeconds} s the service gives one");
            return false;
        }
        if (join.AccountId != 0 && join.AccountId != verified.AccountId)
        {
            (refusal, why) = (ReasonBadTicket, $"as account {join.AccountId} carried the ticket of account {verified.AccountId}; refused");
            return false;
        }
        ticket = verified;
        (refusal, why) = (string.Empty, string.Empty);
        return true;
    }

    /// <summary>True when <paramref name="place"/> is played now by a connection whose ticket is this one or a newer one:
    /// only a ticket given later (the player searched again elsewhere) moves a player who is still connected.</summary>
    private bool IsInUse(MatchPlace place, MatchTicket ticket) =>
        place.Peer is not null && _joinedWith.TryGetValue(place, out var used) && ticket.ExpiresAt <= used.ExpiresAt;

    private void NoteTicket(MatchPlace place, MatchTicket ticket) => _joinedWith.AddOrUpdate(place, new TicketUse(ticket.ExpiresAt));

    /// <summary>The words for a join that could not be read: a ticket over the codec's limit has words of its own.</summary>
    private static string UnreadableJoinReason(ReadOnlySpan<byte> data) =>
        ControlCodec.HasOversizedTicket(data) ? ReasonTicketTooLarge : "This game version cannot join this match server.";

    private sealed record TicketUse(DateTimeOffset ExpiresAt);
}
