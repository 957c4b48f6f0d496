/*
 * Pairs a ticket with its owner's nick, joined from accounts.
 */
namespace Vexa.AccountService.Storage;

public sealed record TicketRecord(int Id, int AccountId, string NickName, string Title, string Content, string Reply, TicketStatus Status);
