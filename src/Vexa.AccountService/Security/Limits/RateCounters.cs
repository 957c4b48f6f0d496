using Vexa.AccountService.Configuration;
using Vexa.AccountService.Storage;

namespace Vexa.AccountService.Security.Limits;

public static class RateCounters
{
    /// <summary>The counter the settings ask for; a choice it can't honour stops the start with one line.</summary>
    public static IRateCounter Create(RateLimitOptions options, Database database)
    {
        var hasRedis = !string.IsNullOrWhiteSpace(options.Redis);
        switch (options.Store.Trim().ToLowerInvariant())
        {
            case "auto":
                return hasRedis ? Redis(options.Redis) : new MemoryRateCounter();
            case "memory":
                return new MemoryRateCounter();
            case "database":
                return new DatabaseRateCounter(database);
            case "redis" when hasRedis:
                return Redis(options.Redis);
            case "redis":
                throw new ConfigurationException("Accounts:RateLimits:Store is redis, but Accounts:RateLimits:Redis names no server.");
            default:
                throw new ConfigurationException(
                    $"Accounts:RateLimits:Store is \"{options.Store}\"; it must be auto, memory, redis or database.");
        }
    }

    /// <summary>True when the settings count in Redis, so that readiness asks Redis too.</summary>
    public static bool UsesRedis(RateLimitOptions options) =>
        !string.IsNullOrWhiteSpace(options.Redis) && options.Store.Trim().ToLowerInvariant() is "auto" or "redis";

    private static RedisRateCounter Redis(string configuration)
    {
        try
        {
            return new RedisRateCounter(configuration);
        }
        catch (ArgumentException)
        {
            // Not the parser's message: it may quote the setting, password and all.
            throw new ConfigurationException("Accounts:RateLimits:Redis can't be read; give it as host:port, with ,password=... where the server needs one.");
        }
    }
}
