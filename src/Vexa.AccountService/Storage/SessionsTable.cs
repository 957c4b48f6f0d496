namespace Vexa.AccountService.Storage;

/// <summary>Sign-in sessions, stored by the hash of their token only.</summary>
public static class SessionsTable
{
    public static Task<int> InsertAsync(SqlSession session, string tokenHash, int accountId, long now, long expiresAt) =>
        session.ExecuteAsync(
            "INSERT INTO sessions (token_hash, account_id, created_at, expires_at) VALUES (@t, @a, @now, @exp)",
            ("@t", tokenHash), ("@a", accountId), ("@now", now), ("@exp", expiresAt));

    public static async Task<bool> IsLiveAsync(SqlSession session, string tokenHash, int accountId, long now) =>
        await session.ScalarAsync(
            "SELECT COUNT(*) FROM sessions WHERE token_hash = @t AND account_id = @a AND expires_at > @now",
            ("@t", tokenHash), ("@a", accountId), ("@now", now)) > 0;

    public static Task<int> EndAllAsync(SqlSession session, int accountId) =>
        session.ExecuteAsync("DELETE FROM sessions WHERE account_id = @a", ("@a", accountId));

    public static Task<int> DeleteExpiredAsync(SqlSession session, long now) =>
        session.ExecuteAsync("DELETE FROM sessions WHERE expires_at <= @now", ("@now", now));
}
