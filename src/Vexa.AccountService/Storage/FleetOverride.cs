namespace Vexa.AccountService.Storage;

/// <summary>An administrator's value for one fleet setting, in place of the configured one, and who put it in when.</summary>
public sealed record FleetOverride(string Name, string Value, string ChangedBy, long ChangedAt);
