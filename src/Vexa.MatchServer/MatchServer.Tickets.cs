using System.Runtime.CompilerServices;
using System.Security.Cryptography;
using Vexa.Match.Room;
using Vexa.Match.Wire;
using Vexa.Protocol;

namespace Vexa.MatchServer;

/// <summary>How a join's ticket is judged: signed for this server, not made to last longer than the
/// service makes any, not larger than a ticket can be, and, while its player's connection plays, not
/// a copy of that connection's ticket or an older one.</summary>
public sealed partial class MatchServer
{
    public const string ReasonTicketTooLarge = RoomHost.ReasonTicketTooLarge;
    public const string ReasonTicketInUse = "Your match pass is already playing here from another connection.";

    /// <summary>Lets in the holder of a ticket the account service signed for this server, as the account it names.</summary>
    private sealed class TicketGate(MatchServerSettings settings, ECDsa key, TimeProvider time) : IJoinGate
    {
        private readonly ECParameters _publicKey = key.ExportParameters(includePrivateParameters: false);

        /// <summary>The key of each worker that checks tickets: one key object is not made to be used by
        /// several threads at once.</summary>
        private readonly ThreadLocal<ECDsa> _workerKey = new();

        /// <summary>When the ticket each place's connection joined with runs out, so that a copy of it (or an
        /// older ticket) cannot push the player out.</summary>
        private readonly ConditionalWeakTable<MatchPlace, TicketUse> _joinedWith = [];

        public JoinVerdict Judge(JoinRequest join, string address) => Judge(join, key, time.GetUtcNow());

        // The moment is taken as the join comes, on the stepping thread; the signature is checked on a
        // worker. The verdict is the one Judge gives.
        public Task<JoinVerdict>? JudgeAside(JoinRequest join, string address)
        {
            var now = time.GetUtcNow();
            return Task.Run(() => Judge(join, WorkerKey(), now));
        }

        private ECDsa WorkerKey() => _workerKey.Value ??= ECDsa.Create(_publicKey);

        private JoinVerdict Judge(JoinRequest join, ECDsa verifyWith, DateTimeOffset now)
        {
            if (MatchTicket.ByteCount(join.Ticket) > MatchTicket.MaxLength)
                return JoinVerdict.Refuse(ReasonTicketTooLarge, "carried a ticket larger than any the service makes");
            if (!MatchTicket.TryVerify(join.Ticket, verifyWith, settings.Audience, now, out var ticket, out var why) || ticket is null)
                return JoinVerdict.Refuse(ReasonBadTicket, "was refused: " + why);
            // The service makes no ticket that lasts longer; one that does was made with a stolen key or by a
            // service set up wrong, and would let its holder in for as long as it says.
            if (ticket.ExpiresAt - now > TimeSpan.FromSeconds(settings.MaxTicketSeconds) + MatchTicket.ClockSkew)
                return JoinVerdict.Refuse(ReasonBadTicket, $"was refused: the ticket lasts longer than the {settings.MaxTicketSeconds} s the service gives one");
            if (join.AccountId != 0 && join.AccountId != ticket.AccountId)
                return JoinVerdict.Refuse(ReasonBadTicket, $"as account {join.AccountId} carried the ticket of account {ticket.AccountId}; refused");
            return JoinVerdict.Let(ticket.AccountId, ticket.Nick, ticket.Tag, ticket.ExpiresAt, ticket.Party);
        }

        // Only a ticket given later (the player searched again elsewhere) moves a player who is still connected;
        // a copy of the one that plays now (sniffed, or sent twice), or an older one, must not push them out.
        public JoinVerdict? RefuseTakeOver(MatchPlace place, JoinVerdict verdict) =>
            place.Peer is not null && _joinedWith.TryGetValue(place, out var used) && verdict.Expires <= used.ExpiresAt
                ? JoinVerdict.Refuse(ReasonTicketInUse, $"carried a copy of {place.Nick}'s ticket (or an older one) while they play; refused")
                : null;

        public void Seated(MatchPlace place, JoinVerdict verdict) => _joinedWith.AddOrUpdate(place, new TicketUse(verdict.Expires));
    }

    private sealed record TicketUse(DateTimeOffset ExpiresAt);
}
