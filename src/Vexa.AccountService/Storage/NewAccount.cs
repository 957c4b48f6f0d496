/*
 * Carries the values AccountsTable.InsertAsync stores; the database assigns the id.
 */
namespace Vexa.AccountService.Storage;

public sealed record NewAccount(
    string LoginName,
    string NickName,
    string? Email,
    string PasswordHash,
    int Kills,
    int Deaths,
    int Score,
    int Coins,
    string SavedIp,
    bool Active);
