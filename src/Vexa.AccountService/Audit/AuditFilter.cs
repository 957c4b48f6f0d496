namespace Vexa.AccountService.Audit;

/// <summary>What the audit list is narrowed to; empty parts match everything.</summary>
public sealed record AuditFilter(string Actor = "", string Action = "", string Target = "");
