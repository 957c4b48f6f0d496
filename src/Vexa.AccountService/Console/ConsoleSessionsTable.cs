using Vexa.AccountService.Storage;

namespace Vexa.AccountService.Console;

/// <summary>
/// Staff sign-ins to the console, stored by the hash of their token. The cookie only carries the
/// token: signing out or a lapse removes the row, so a copied cookie is worth nothing afterwards.
/// </summary>
public static class ConsoleSessionsTable
{
    public static Task<int> InsertAsync(SqlSession session, string tokenHash, int accountId, long now, long expiresAt) =>
        session.ExecuteAsync(
            "INSERT INTO console_sessions (token_hash, account_id, created_at, expires_at) VALUES (@t, @a, @now, @exp)",
            ("@t", tokenHash), ("@a", accountId), ("@now", now), ("@exp", expiresAt));

    public static async Task<bool> IsLiveAsync(SqlSession session, string tokenHash, int accountId, long now) =>
        await session.ScalarAsync(
            "SELECT COUNT(*) FROM console_sessions WHERE token_hash = @t AND account_id = @a AND expires_at > @now",
            ("@t", tokenHash), ("@a", accountId), ("@now", now)) > 0;

    public static Task<int> EndAsync(SqlSession session, string tokenHash) =>
        session.ExecuteAsync("DELETE FROM console_sessions WHERE token_hash = @t", ("@t", tokenHash));

    public static Task<int> DeleteExpiredAsync(SqlSession session, long now) =>
        session.ExecuteAsync("DELETE FROM console_sessions WHERE expires_at <= @now", ("@now", now));
}
