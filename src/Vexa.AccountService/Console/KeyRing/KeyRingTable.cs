using Vexa.AccountService.Storage;

namespace Vexa.AccountService.Console.KeyRing;

/// <summary>The rows of the console's key ring: each key's element as the data protection system wrote it, sealed.</summary>
public static class KeyRingTable
{
    public static Task<List<(string Name, string Xml)>> ListAsync(SqlSession session) =>
        session.QueryAsync("SELECT name, xml FROM console_key_ring ORDER BY stored_at, name", r => (r.GetString(0), r.GetString(1)));

    public static Task<int> StoreAsync(SqlSession session, string name, string xml, long nowMs) =>
        session.ExecuteAsync(
            """
            INSERT INTO console_key_ring (name, xml, stored_at) VALUES (@name, @xml, @now)
            ON CONFLICT (name) DO UPDATE SET xml = excluded.xml, stored_at = excluded.stored_at
            """,
            ("@name", name), ("@xml", xml), ("@now", nowMs));
}
