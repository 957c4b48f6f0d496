using System.Reflection;
using Xunit.Sdk;

namespace Vexa.AccountService.Tests.Support;

/// <summary>Adds the PostgreSQL row to a storage theory, reported as skipped (with the reason) when no server can be had.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class PostgresStoreAttribute : DataAttribute
{
    public PostgresStoreAttribute()
    {
        if (PostgresServer.SkipReason is { } reason)
        {
            Skip = reason;
        }
    }

    public override IEnumerable<object[]> GetData(MethodInfo testMethod) => [[StoreKind.Postgres]];
}
