namespace Vexa.AccountService.Storage;

/// <summary>Reset keys and verification links: stored as hashes, expiring, good for one use.</summary>
public static class OneTimeKeysTable
{
    /// <summary>Stores a new key and drops the account's earlier unused keys of the same purpose.</summary>
    public static async Task ReplaceAsync(SqlSession session, int accountId, string purpose, string keyHash, long expiresAt)
    {
        await session.ExecuteAsync(
            "DELETE FROM one_time_keys WHERE account_id = @a AND purpose = @p",
            ("@a", accountId), ("@p", purpose));
        await session.ExecuteAsync(
            "INSERT INTO one_time_keys (key_hash, account_id, purpose, expires_at) VALUES (@h, @a, @p, @exp)",
            ("@h", keyHash), ("@a", accountId), ("@p", purpose), ("@exp", expiresAt));
    }

    /// <summary>
    /// Marks the key used and returns its account, when it exists for that purpose, is unused and unexpired,
    /// and (when given) belongs to that account. Null otherwise.
    /// </summary>
    public static async Task<int?> ConsumeAsync(SqlSession session, string purpose, string keyHash, long now, int? accountId = null)
    {
        var owner = await session.ScalarAsync(
            "SELECT account_id FROM one_time_keys WHERE key_hash = @h AND purpose = @p AND used_at IS NULL AND expires_at > @now",
            ("@h", keyHash), ("@p", purpose), ("@now", now));
        if (owner is null || (accountId is not null && owner != accountId))
        {
            return null;
        }

        var marked = await session.ExecuteAsync(
            "UPDATE one_time_keys SET used_at = @now WHERE key_hash = @h AND used_at IS NULL",
            ("@h", keyHash), ("@now", now));
        return marked == 1 ? (int)owner : null;
    }

    /// <summary>Drops keys that can never be used again: expired or used already.</summary>
    public static Task<int> DeleteSpentAsync(SqlSession session, long now) =>
        session.ExecuteAsync("DELETE FROM one_time_keys WHERE expires_at <= @now OR used_at IS NOT NULL", ("@now", now));
}
