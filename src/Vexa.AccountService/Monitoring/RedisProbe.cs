using Vexa.AccountService.Security.Limits;

namespace Vexa.AccountService.Monitoring;

/// <summary>
/// The Redis of the shared rate limits answers a ping: while it does not, sign-in, registration and
/// reset are refused, so the instance is not ready for players.
/// </summary>
public sealed class RedisProbe(IRateCounter counter) : IReadinessProbe
{
    public string Name => "rate limits (Redis)";

    public Task CheckAsync(CancellationToken cancellationToken) =>
        counter is RedisRateCounter redis ? redis.PingAsync(cancellationToken) : Task.CompletedTask;
}
