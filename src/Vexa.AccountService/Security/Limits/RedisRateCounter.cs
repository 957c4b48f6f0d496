using StackExchange.Redis;

namespace Vexa.AccountService.Security.Limits;

/// <summary>
/// Counts in Redis, shared by every instance that names the same server: one key per limit, address
/// and window, counted up and given an expiry in one script, so no count is lost between instances
/// and Redis itself removes ended windows.
/// </summary>
public sealed class RedisRateCounter : IRateCounter, IAsyncDisposable
{
    private const string KeyPrefix = "vexa:rate:";

    // The expiry is set with the first count only, so a busy key still ends with its window.
    private const string CountScript = """
        local hits = redis.call('INCR', KEYS[1])
        if hits == 1 then redis.call('PEXPIRE', KEYS[1], ARGV[1]) end
        return hits
        """;

    private readonly Lazy<Task<ConnectionMultiplexer>> connection;

    /// <param name="configuration">A StackExchange.Redis configuration ("127.0.0.1:6379,password=..."); never logged.</param>
    public RedisRateCounter(string configuration)
    {
        var options = ConfigurationOptions.Parse(configuration);
        // Start without Redis and keep trying: until it answers, limited requests are refused, not let through.
        options.AbortOnConnectFail = false;
        connection = new Lazy<Task<ConnectionMultiplexer>>(() => ConnectionMultiplexer.ConnectAsync(options));
        // Connecting starts with the service, so the first request finds it done.
        _ = connection.Value;
    }

    public string Name => "Redis";

    public async Task<long> TakeAsync(string bucket, long windowStart, long windowMs)
    {
        var multiplexer = await connection.Value;
        if (!multiplexer.IsConnected)
        {
            // Refused at once: waiting out a command's timeout would tie up a connection per request
            // while Redis is away. The multiplexer keeps reconnecting on its own, so the limits come
            // back with Redis.
            throw new RedisAwayException();
        }

        var redis = multiplexer.GetDatabase();
        // Twice the window, so that instances whose clocks differ a little still meet the same key.
        var hits = await redis.ScriptEvaluateAsync(CountScript, [(RedisKey)$"{KeyPrefix}{bucket}|{windowStart}"], [windowMs * 2]);
        return (long)hits;
    }

    /// <summary>One round trip to Redis; throws when it does not answer (for the readiness check).</summary>
    public async Task PingAsync(CancellationToken cancellationToken)
    {
        var redis = await connection.Value.WaitAsync(cancellationToken);
        await redis.GetDatabase().PingAsync().WaitAsync(cancellationToken);
    }

    // A server still loading its data answers LOADING; that passes like any other outage.
    public bool IsUnavailable(Exception exception) => exception switch
    {
        RedisConnectionException or RedisTimeoutException or RedisAwayException => true,
        RedisServerException server => server.Message.StartsWith("LOADING", StringComparison.Ordinal),
        _ => false,
    };

    public async ValueTask DisposeAsync()
    {
        if (connection.IsValueCreated)
        {
            await (await connection.Value).DisposeAsync();
        }
    }
}

/// <summary>Redis is not connected now; the request is refused without trying it.</summary>
public sealed class RedisAwayException() : Exception("Redis is not connected");
