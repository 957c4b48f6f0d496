/*
 * Carries one stored ban, as BansTable.ListAsync reads it.
 */
namespace Vexa.AccountService.Storage;

public sealed record BanRecord(int Id, string LoginName, string Reason, string Address, string BannedBy);
