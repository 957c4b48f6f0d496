namespace Vexa.AccountService.Audit;

/// <summary>
/// One staff action: who did it (a staff login, or "cli:" and the system user), from where (console
/// or cli), what, to whom, and the value before and after. Never a password, token or key.
/// </summary>
public sealed record AuditEntry(long Id, long At, string Actor, string Source, string Action, string Target, string OldValue, string NewValue);
