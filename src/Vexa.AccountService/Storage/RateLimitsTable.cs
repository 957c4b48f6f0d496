namespace Vexa.AccountService.Storage;

/// <summary>
/// Fixed-window request counters, one row per limit and address. They live in the database so that
/// every instance behind the load balancer counts against the same total.
/// </summary>
public static class RateLimitsTable
{
    /// <summary>
    /// Counts one request in the window that starts at the given time and returns the count so far.
    /// One upsert: two instances taking at once both land, and a row left from an older window starts over.
    /// </summary>
    public static async Task<long> TakeAsync(SqlSession session, string bucket, long windowStart) =>
        await session.ScalarAsync(
            """
            INSERT INTO rate_limits (bucket, window_start, hits) VALUES (@b, @w, 1)
            ON CONFLICT (bucket) DO UPDATE SET
                hits = CASE WHEN rate_limits.window_start = excluded.window_start THEN rate_limits.hits + 1 ELSE 1 END,
                window_start = excluded.window_start
            RETURNING hits
            """,
            ("@b", bucket), ("@w", windowStart)) ?? 1;

    /// <summary>Drops the counters of windows that ended before the given time.</summary>
    public static Task<int> DeleteBeforeAsync(SqlSession session, long windowStart) =>
        session.ExecuteAsync("DELETE FROM rate_limits WHERE window_start < @w", ("@w", windowStart));
}
