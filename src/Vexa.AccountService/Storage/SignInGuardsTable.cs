namespace Vexa.AccountService.Storage;

/// <summary>
/// The per-account lockout: wrong passwords counted, the lock, and the password checks running right
/// now. A check is reserved in the same statement that looks at the lock and the count, so guesses
/// sent at once (to any instance) can never put more wrong passwords through the hasher than the
/// lockout allows. A reservation lapses after its lease, so an instance killed mid-check does not
/// keep the account blocked.
/// </summary>
public static class SignInGuardsTable
{
    /// <summary>
    /// Takes one check when the account is not locked and the failures so far plus the checks still
    /// running stay below the limit. One upsert: PostgreSQL locks the row and looks at the conditions
    /// again after a concurrent writer, SQLite has one writer anyway.
    /// </summary>
    public static async Task<bool> TryReserveAsync(SqlSession session, int accountId, int maxFailures, long now, long leaseUntil) =>
        await session.ScalarAsync(
            """
            INSERT INTO sign_in_guards (account_id, failures, locked_until, checks, checks_until)
            VALUES (@a, 0, 0, 1, @lease)
            ON CONFLICT (account_id) DO UPDATE SET
                checks = CASE WHEN sign_in_guards.checks_until > @now THEN sign_in_guards.checks + 1 ELSE 1 END,
                checks_until = @lease
            WHERE sign_in_guards.locked_until <= @now
              AND sign_in_guards.failures
                  + CASE WHEN sign_in_guards.checks_until > @now THEN sign_in_guards.checks ELSE 0 END < @max
            RETURNING checks
            """,
            ("@a", accountId), ("@now", now), ("@lease", leaseUntil), ("@max", maxFailures)) is not null;

    /// <summary>The lock's end (Unix ms), or 0 when the account is not locked at that time.</summary>
    public static async Task<long> LockedUntilAsync(SqlSession session, int accountId, long now) =>
        await session.ScalarAsync(
            "SELECT locked_until FROM sign_in_guards WHERE account_id = @a AND locked_until > @now",
            ("@a", accountId), ("@now", now)) ?? 0;

    /// <summary>Ends a check with a wrong password: it counts, and the count'th failure locks the account until the given time.</summary>
    public static Task<int> CountFailureAsync(SqlSession session, int accountId, int maxFailures, long lockUntil) =>
        session.ExecuteAsync(
            """
            UPDATE sign_in_guards SET
                checks = CASE WHEN checks > 0 THEN checks - 1 ELSE 0 END,
                locked_until = CASE WHEN failures + 1 >= @max THEN @until ELSE locked_until END,
                failures = CASE WHEN failures + 1 >= @max THEN 0 ELSE failures + 1 END
            WHERE account_id = @a
            """,
            ("@a", accountId), ("@max", maxFailures), ("@until", lockUntil));

    /// <summary>Ends a check with the right password: the failures so far are forgiven.</summary>
    public static Task<int> ForgiveAsync(SqlSession session, int accountId) =>
        session.ExecuteAsync(
            "UPDATE sign_in_guards SET checks = CASE WHEN checks > 0 THEN checks - 1 ELSE 0 END, failures = 0 WHERE account_id = @a",
            ("@a", accountId));

    /// <summary>Ends a check that gave no answer (the hasher was busy, the caller went away).</summary>
    public static Task<int> ReleaseAsync(SqlSession session, int accountId) =>
        session.ExecuteAsync(
            "UPDATE sign_in_guards SET checks = CASE WHEN checks > 0 THEN checks - 1 ELSE 0 END WHERE account_id = @a",
            ("@a", accountId));

    /// <summary>A password set by a mailed reset key lifts the lock; checks still running keep their place.</summary>
    public static Task<int> UnlockAsync(SqlSession session, int accountId) =>
        session.ExecuteAsync("UPDATE sign_in_guards SET failures = 0, locked_until = 0 WHERE account_id = @a", ("@a", accountId));

    /// <summary>Drops the rows with nothing to remember: no failures, no lock and no live check.</summary>
    public static Task<int> DeleteIdleAsync(SqlSession session, long now) =>
        session.ExecuteAsync(
            "DELETE FROM sign_in_guards WHERE failures = 0 AND locked_until <= @now AND (checks = 0 OR checks_until <= @now)",
            ("@now", now));
}
