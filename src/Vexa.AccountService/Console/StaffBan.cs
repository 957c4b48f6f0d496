namespace Vexa.AccountService.Console;

/// <summary>A ban as the console shows it: whom (a login or an address), why, by whom, since and until when (0: until lifted).</summary>
public sealed record StaffBan(int Id, string LoginName, string Address, string Reason, string BannedBy, long CreatedAt, long ExpiresAt);
