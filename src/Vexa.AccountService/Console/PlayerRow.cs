using Vexa.AccountService.Storage;

namespace Vexa.AccountService.Console;

/// <summary>One line of the player search.</summary>
public sealed record PlayerRow(int Id, string LoginName, string NickName, string? Email, AccountRole Role, int Score, bool Active);
