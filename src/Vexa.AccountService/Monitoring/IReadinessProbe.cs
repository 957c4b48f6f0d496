namespace Vexa.AccountService.Monitoring;

/// <summary>
/// One thing the service needs to answer players (the database, a shared store). /health/ready asks
/// every probe registered in the services; any that fails or runs past the timeout makes it 503.
/// </summary>
public interface IReadinessProbe
{
    /// <summary>Short name shown in the ready answer, e.g. "database".</summary>
    string Name { get; }

    /// <summary>Throws, or is cancelled by the token, when the part does not answer.</summary>
    Task CheckAsync(CancellationToken cancellationToken);
}
