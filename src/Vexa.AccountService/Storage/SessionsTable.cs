namespace Vexa.AccountService.Storage;

/// <summary>Sign-in sessions, stored by the hash of their token only.</summary>
public static class SessionsTable
{
    /// <summary>
    /// Numbers the account's sessions in the order they were made (clock times can tie), so the
    /// cap knows which are the newest. Runs after a write to the account's row, whose lock keeps two
    /// sign-ins of one account from taking the same number.
    /// </summary>
    public static Task<int> InsertAsync(SqlSession session, string tokenHash, int accountId, long now, long expiresAt) =>
        session.ExecuteAsync(
            """
            INSERT INTO sessions (token_hash, account_id, created_at, expires_at, seq)
            VALUES (@t, @a, @now, @exp, (SELECT COALESCE(MAX(seq), 0) + 1 FROM sessions WHERE account_id = @a))
            """,
            ("@t", tokenHash), ("@a", accountId), ("@now", now), ("@exp", expiresAt));

    /// <summary>Keeps only the account's newest sessions, so endless sign-ins cannot grow the table.</summary>
    public static Task<int> KeepNewestAsync(SqlSession session, int accountId, int keep) =>
        session.ExecuteAsync(
            "DELETE FROM sessions WHERE account_id = @a AND seq <= (SELECT MAX(seq) FROM sessions WHERE account_id = @a) - @keep",
            ("@a", accountId), ("@keep", keep));

    public static async Task<bool> IsLiveAsync(SqlSession session, string tokenHash, int accountId, long now) =>
        await session.ScalarAsync(
            "SELECT COUNT(*) FROM sessions WHERE token_hash = @t AND account_id = @a AND expires_at > @now",
            ("@t", tokenHash), ("@a", accountId), ("@now", now)) > 0;

    public static Task<int> EndAllAsync(SqlSession session, int accountId) =>
        session.ExecuteAsync("DELETE FROM sessions WHERE account_id = @a", ("@a", accountId));

    public static Task<int> DeleteExpiredAsync(SqlSession session, long now) =>
        session.ExecuteAsync("DELETE FROM sessions WHERE expires_at <= @now", ("@now", now));
}
