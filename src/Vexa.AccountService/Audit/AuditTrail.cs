using System.Data.Common;
using System.Globalization;
using Vexa.AccountService.Storage;

namespace Vexa.AccountService.Audit;

/// <summary>
/// The trail of staff actions, written in the same transaction as the change it describes, so a
/// change is never made without its line, nor a line kept for a change that did not happen.
/// </summary>
public static class AuditTrail
{
    public const string FromConsole = "console";
    public const string FromCli = "cli";

    // Values are for a person to read back; a long ticket answer is kept, but not without end.
    private const int MaxValueLength = 2000;

    public static Task<int> RecordAsync(
        SqlSession session, long nowMs, string actor, string source, string action, string target, string oldValue = "", string newValue = "") =>
        session.ExecuteAsync(
            """
            INSERT INTO audit_log (at, actor, source, action, target, old_value, new_value)
            VALUES (@at, @actor, @source, @action, @target, @old, @new)
            """,
            ("@at", nowMs), ("@actor", actor), ("@source", source), ("@action", action), ("@target", target),
            ("@old", Clip(oldValue)), ("@new", Clip(newValue)));

    /// <summary>The newest entries first, one page of them, and how many match in all.</summary>
    public static async Task<(List<AuditEntry> Rows, long Total)> ListAsync(SqlSession session, AuditFilter filter, int skip, int take)
    {
        var where = "WHERE (@actor = '' OR LOWER(actor) LIKE @actorLike ESCAPE '\\') AND (@action = '' OR action = @action) "
            + "AND (@target = '' OR LOWER(target) LIKE @targetLike ESCAPE '\\')";
        (string, object?)[] parameters =
        [
            ("@actor", filter.Actor), ("@actorLike", Like.Contains(filter.Actor)),
            ("@action", filter.Action),
            ("@target", filter.Target), ("@targetLike", Like.Contains(filter.Target)),
        ];
        var total = await session.ScalarAsync($"SELECT COUNT(*) FROM audit_log {where}", parameters) ?? 0;
        var rows = await session.QueryAsync(
            $"SELECT id, at, actor, source, action, target, old_value, new_value FROM audit_log {where} ORDER BY id DESC LIMIT @take OFFSET @skip",
            Read, [.. parameters, ("@take", take), ("@skip", skip)]);
        return (rows, total);
    }

    /// <summary>The kinds of action the trail holds, for the filter's choice list.</summary>
    public static Task<List<string>> ActionsAsync(SqlSession session) =>
        session.QueryAsync("SELECT DISTINCT action FROM audit_log ORDER BY action", r => r.GetString(0));

    private static string Clip(string value) => value.Length <= MaxValueLength ? value : value[..MaxValueLength] + "…";

    private static AuditEntry Read(DbDataReader r) => new(
        Convert.ToInt64(r.GetValue(0), CultureInfo.InvariantCulture),
        Convert.ToInt64(r.GetValue(1), CultureInfo.InvariantCulture),
        r.GetString(2), r.GetString(3), r.GetString(4), r.GetString(5), r.GetString(6), r.GetString(7));
}
