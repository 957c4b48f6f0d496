using Vexa.AccountService.Storage;

namespace Vexa.AccountService.Monitoring;

/// <summary>The accounts database answers a trivial query.</summary>
public sealed class DatabaseProbe(Database database) : IReadinessProbe
{
    public string Name => "database";

    public Task CheckAsync(CancellationToken cancellationToken) =>
        database.ReadAsync(s => s.ScalarAsync("SELECT 1"), cancellationToken);
}
