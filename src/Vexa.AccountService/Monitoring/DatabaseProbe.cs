using Vexa.AccountService.Storage;

namespace Vexa.AccountService.Monitoring;

/// <summary>The accounts database answers a trivial query; what it finds goes into the database metrics too.</summary>
public sealed class DatabaseProbe(Database database, ServiceMetrics metrics) : IReadinessProbe
{
    public string Name => "database";

    public async Task CheckAsync(CancellationToken cancellationToken)
    {
        try
        {
            await database.ReadAsync(s => s.ScalarAsync("SELECT 1"), cancellationToken);
        }
        catch
        {
            metrics.DatabaseUnavailable();
            // Connections broken by the outage must not be handed out again once it is over.
            database.Dialect.ForgetBrokenConnections();
            throw;
        }

        metrics.DatabaseAnswered();
    }
}
