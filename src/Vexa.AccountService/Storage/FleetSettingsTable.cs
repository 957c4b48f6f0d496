/*
 * Keeps at most one row per setting name in fleet_settings and runs on the caller's session, so a
 * change made inside Database.WriteAsync takes effect only when that transaction commits.
 */
namespace Vexa.AccountService.Storage;

/// <summary>The fleet settings administrators changed while the service ran; every instance reads the same rows.</summary>
public static class FleetSettingsTable
{
    /// <summary>
    /// Columns are read by position, so the SELECT list must keep the order of the FleetOverride
    /// parameters.
    /// </summary>
    public static Task<List<FleetOverride>> ListAsync(SqlSession session) =>
        session.QueryAsync(
            "SELECT name, value, changed_by, changed_at FROM fleet_settings ORDER BY name",
            r => new FleetOverride(r.GetString(0), r.GetString(1), r.GetString(2), r.GetInt64(3)));

    /// <summary>
    /// Null means no override is stored under that exact name, so the configured value stands.
    /// </summary>
    public static Task<FleetOverride?> FindAsync(SqlSession session, string name) =>
        session.SingleAsync(
            "SELECT name, value, changed_by, changed_at FROM fleet_settings WHERE name = @name",
            r => new FleetOverride(r.GetString(0), r.GetString(1), r.GetString(2), r.GetInt64(3)), ("@name", name));

    /// <summary>
    /// The upsert needs a unique key on name; setting "5" and then "8" leaves one row holding "8"
    /// with the second caller's changedBy and nowMs.
    /// </summary>
    public static Task<int> SetAsync(SqlSession session, string name, string value, string changedBy, long nowMs) =>
        session.ExecuteAsync(
            """
            INSERT INTO fleet_settings (name, value, changed_by, changed_at) VALUES (@name, @value, @by, @now)
            ON CONFLICT (name) DO UPDATE SET value = excluded.value, changed_by = excluded.changed_by, changed_at = excluded.changed_at
            """,
            ("@name", name), ("@value", value), ("@by", changedBy), ("@now", nowMs));

    /// <summary>Goes back to the configured value; 0 when there was no change to undo.</summary>
    public static Task<int> RemoveAsync(SqlSession session, string name) =>
        session.ExecuteAsync("DELETE FROM fleet_settings WHERE name = @name", ("@name", name));
}
