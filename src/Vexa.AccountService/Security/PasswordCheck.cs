namespace Vexa.AccountService.Security;

/// <summary>Outcome of a password check; <see cref="NewHash"/> is set when an older hash was upgraded.</summary>
public sealed record PasswordCheck(bool Matches, string? NewHash);
