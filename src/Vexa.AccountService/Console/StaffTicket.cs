using Vexa.AccountService.Storage;

namespace Vexa.AccountService.Console;

/// <summary>A support ticket with its times, for the queue and the player's page.</summary>
public sealed record StaffTicket(
    int Id, int AccountId, string NickName, string Title, string Content, string Reply, TicketStatus Status, long CreatedAt, long UpdatedAt);
