namespace Vexa.AccountService.Storage;

/// <summary>An account and whether the request's token is one of its live sessions.</summary>
public sealed record SignedAccount(AccountRecord Account, bool SessionLive);
