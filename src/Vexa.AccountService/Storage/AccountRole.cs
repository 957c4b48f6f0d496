namespace Vexa.AccountService.Storage;

/// <summary>The role numbers the client reads from the sign-in line and the ranking.</summary>
public enum AccountRole
{
    NormalUser = 0,
    Admin = 1,
    Moderator = 2,
    Banned = 3,
}
