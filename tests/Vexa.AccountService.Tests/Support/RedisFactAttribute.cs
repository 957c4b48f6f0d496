namespace Vexa.AccountService.Tests.Support;

/// <summary>A fact that needs redis-server; reported as skipped, with the reason, where it is not installed.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class RedisFactAttribute : FactAttribute
{
    public RedisFactAttribute()
    {
        if (RedisServer.BinaryPath is null)
        {
            Skip = "redis-server is not installed (apt-get install -y redis-server).";
        }
    }
}
