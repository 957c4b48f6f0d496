namespace Vexa.AccountService.Tests.Support;

/// <summary>A fact that starts and stops a PostgreSQL cluster of its own; skipped, with the reason, where none can be started.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class OwnPostgresClusterFactAttribute : FactAttribute
{
    public OwnPostgresClusterFactAttribute()
    {
        if (PostgresServer.OwnClusterSkipReason is { } reason)
        {
            Skip = reason;
        }
    }
}
