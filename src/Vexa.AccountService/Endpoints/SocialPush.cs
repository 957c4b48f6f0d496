using System.Collections.Concurrent;
using System.Threading.Channels;
using Vexa.AccountService.Configuration;
using Vexa.AccountService.Storage;

namespace Vexa.AccountService.Endpoints;

/// <summary>
/// The push channel's side in one instance. Changes write their events to the database; one loop
/// per instance reads the events of the last few seconds every <see cref="SocialOptions.PushInterval"/>
/// (at once after a change made here) and hands each to the players connected to this instance. So an
/// event written by any instance reaches its player within one interval, and the load is one read per
/// instance per interval, however many players are connected. The same loop says every
/// <see cref="SocialOptions.PresenceBeat"/> that its players are still there, in one statement.
/// </summary>
public sealed partial class SocialPush(Database database, AccountServiceOptions options, TimeProvider clock, ILogger<SocialPush> logger)
    : BackgroundService
{
    // Events are read again for this long, so one that committed late with a smaller id than one
    // already read is still found; the ids handed out are remembered for as long.
    private static readonly TimeSpan ReadBack = TimeSpan.FromSeconds(10);

    private readonly ConcurrentDictionary<int, ConcurrentDictionary<Channel<string>, long>> connected = new();
    private readonly Dictionary<long, long> handed = [];
    private readonly SemaphoreSlim wake = new(0, 1);
    private TaskCompletionSource<int> nextPass = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private long lastBeatMs;

    /// <summary>This instance's name in the presence rows.</summary>
    public string Instance { get; } = Guid.NewGuid().ToString("N");

    /// <summary>Completes after the next pass with the number of events it handed to connected players.</summary>
    public Task<int> NextPass => Volatile.Read(ref nextPass).Task;

    /// <summary>The players connected to this instance now.</summary>
    public int ConnectedPlayers => connected.Count(c => !c.Value.IsEmpty);

    public const string Beat = "";

    /// <summary>
    /// A new connection of the player: the events after <paramref name="afterEventId"/> that the loop
    /// hands them arrive on the channel. Older ones are not theirs: the game reads its lists once connected.
    /// </summary>
    public Channel<string> Connect(int accountId, long afterEventId)
    {
        var channel = Channel.CreateBounded<string>(new BoundedChannelOptions(256) { FullMode = BoundedChannelFullMode.DropOldest, SingleReader = true });
        connected.GetOrAdd(accountId, _ => new ConcurrentDictionary<Channel<string>, long>())[channel] = afterEventId;
        return channel;
    }

    /// <summary>Ends the connection; true when the player has no other connection to this instance.</summary>
    public bool Disconnect(int accountId, Channel<string> channel)
    {
        channel.Writer.TryComplete();
        if (!connected.TryGetValue(accountId, out var channels))
        {
            return true;
        }

        channels.TryRemove(channel, out _);
        return channels.IsEmpty;
    }

    /// <summary>Raised once a closed channel's player is noted as gone from this instance.</summary>
    public event Action<int>? ChannelClosed;

    internal void NoteClosed(int accountId) => ChannelClosed?.Invoke(accountId);

    /// <summary>Asks for a pass now: a change made here need not wait for the interval.</summary>
    public void Wake()
    {
        try
        {
            wake.Release();
        }
        catch (SemaphoreFullException)
        {
            // A pass is asked for already.
        }
    }

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        // What was written before this instance started is for the instances that were running then.
        try
        {
            await PassAsync(handOut: false, stoppingToken);
        }
        catch (Exception ex) when (ex is not OperationCanceledException)
        {
            LogPassFailed(logger, ex.GetType().Name, ex.Message);
        }

        var passStarted = clock.GetUtcNow();
        lastBeatMs = passStarted.ToUnixTimeMilliseconds();
        while (!stoppingToken.IsCancellationRequested)
        {
            // The next pass is due one interval after the last one began, however long that took.
            var wait = passStarted + options.Social.PushInterval - clock.GetUtcNow();
            if (wait > TimeSpan.Zero)
            {
                using var waiting = CancellationTokenSource.CreateLinkedTokenSource(stoppingToken);
                var delay = Task.Delay(wait, clock, waiting.Token);
                await Task.WhenAny(delay, wake.WaitAsync(waiting.Token));
                await waiting.CancelAsync();
            }

            passStarted = clock.GetUtcNow();

            if (stoppingToken.IsCancellationRequested)
            {
                break;
            }

            int handedOut = 0;
            try
            {
                handedOut = await PassAsync(handOut: true, stoppingToken);
                await BeatIfDueAsync(stoppingToken);
            }
            catch (Exception ex) when (ex is not OperationCanceledException)
            {
                // The next pass reads the same events again: nothing is lost while the database is away.
                LogPassFailed(logger, ex.GetType().Name, ex.Message);
            }

            Interlocked.Exchange(ref nextPass, new TaskCompletionSource<int>(TaskCreationOptions.RunContinuationsAsynchronously)).TrySetResult(handedOut);
        }
    }

    private async Task<int> PassAsync(bool handOut, CancellationToken cancellationToken)
    {
        var now = clock.GetUtcNow();
        var since = (now - ReadBack).ToUnixTimeMilliseconds();
        var events = await database.ReadAsync(s => SocialTable.EventsSinceAsync(s, since), cancellationToken);
        var count = 0;
        foreach (var e in events)
        {
            if (!handed.TryAdd(e.Id, e.CreatedAtMs) || !handOut || !connected.TryGetValue(e.AccountId, out var channels))
            {
                continue;
            }

            foreach (var (channel, after) in channels)
            {
                if (e.Id > after)
                {
                    channel.Writer.TryWrite(e.Body);
                    count++;
                }
            }
        }

        foreach (var old in handed.Where(h => h.Value < since).Select(h => h.Key).ToList())
        {
            handed.Remove(old);
        }

        return count;
    }

    private async Task BeatIfDueAsync(CancellationToken cancellationToken)
    {
        var now = clock.GetUtcNow().ToUnixTimeMilliseconds();
        var beat = (long)options.Social.PresenceBeat.TotalMilliseconds;
        if (now - lastBeatMs < beat)
        {
            return;
        }

        lastBeatMs = now;
        var players = connected.Where(c => !c.Value.IsEmpty).Select(c => c.Key).ToList();
        await database.WriteAsync(async s =>
        {
            await SocialTable.AllSeenAsync(s, players, Instance, now);
            // Rows of instances that stopped without a word, and events no loop reads any more.
            await SocialTable.SweepAsync(s, now - (long)(ReadBack * 6).TotalMilliseconds, now - (beat * 3));
            return true;
        }, cancellationToken);
        // A line that says nothing keeps each connection's proxies from closing it and finds the dead ones.
        foreach (var channels in connected.Values)
        {
            foreach (var channel in channels.Keys)
            {
                channel.Writer.TryWrite(Beat);
            }
        }
    }

    public override void Dispose()
    {
        wake.Dispose();
        base.Dispose();
    }

    [LoggerMessage(Level = LogLevel.Warning, Message = "Push pass failed ({Kind}: {Reason}); the next one reads the same events again")]
    private static partial void LogPassFailed(ILogger logger, string kind, string reason);
}
