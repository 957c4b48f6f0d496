using System.Collections.Immutable;
using System.Net.ServerSentEvents;
using Vexa.Engine;
using Vexa.Engine.Logging;
using Vexa.Game.Account;
using Vexa.Game.Data;

namespace Vexa.Game.Social;

/// <summary>
/// The signed-in player's push channel (vx_Events.php), read on a background task for as long as the
/// player stays signed in, across every scene. Each event is handed to the game's thread between
/// frames and raised as <see cref="Arrived"/>; with nobody listening (no lobby shown) the newest are
/// held until a listener takes them. A channel that breaks or that the service closes is opened again
/// after a wait that grows on each failure in a row, on the game's clock; signing out ends it.
/// </summary>
public sealed class PushChannel : Trait
{
    /// <summary>Waits before the next attempt after one, two, three… failures in a row.</summary>
    public static readonly ImmutableArray<double> RetrySeconds = [1, 2, 4, 8, 15, 30];

    /// <summary>Events held at most while nobody listens; older ones are dropped first.</summary>
    public const int MaxHeld = 64;

    /// <summary>The account settings to use; null takes the shipped ones.</summary>
    public vx_WardenDataBase? Settings;

    private readonly Queue<PushEvent> _held = new();
    private CancellationTokenSource? _stop;
    private int _generation;
    private bool _reading;

    /// <summary>The login the channel is kept open for; null once stopped.</summary>
    public string? Login { get; private set; }

    /// <summary>An attempt runs: the channel is opening or open.</summary>
    public bool IsReading => _reading;

    /// <summary>The service said "ready" on the stream that is open now.</summary>
    public bool IsOpen { get; private set; }

    /// <summary>Failed attempts since the channel was last open.</summary>
    public int FailuresInARow { get; private set; }

    /// <summary>Game-clock time of the next attempt while the channel is closed.</summary>
    public double NextAttemptAt { get; private set; }

    /// <summary>Why the last attempt ended, for the log and the automation view; null while open.</summary>
    public string? LastTrouble { get; private set; }

    /// <summary>Raised on the game's thread for each event after "ready".</summary>
    public event Action<PushEvent>? Arrived;

    /// <summary>Raised on the game's thread each time the channel opens, so a listener reads the state again.</summary>
    public event Action? Opened;

    /// <summary>The world's channel, made (and kept across scene loads) on first use.</summary>
    public static PushChannel Of(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        if (world.FindFirst<PushChannel>(includeInactive: true) is { IsDestroyed: false } found)
        {
            return found;
        }

        var owner = world.Create("PushChannel");
        world.KeepAcrossLoads(owner);
        return owner.Add<PushChannel>();
    }

    /// <summary>Keeps the channel open for <paramref name="login"/>; the same login again changes nothing.</summary>
    public void Start(string login)
    {
        ArgumentException.ThrowIfNullOrEmpty(login);
        if (login == Login)
        {
            return;
        }

        Stop();
        Login = login;
        FailuresInARow = 0;
        NextAttemptAt = World.Clock.TimeAsDouble;
    }

    /// <summary>Closes the channel and forgets what it held; nothing is opened again until <see cref="Start"/>.</summary>
    public void Stop()
    {
        Login = null;
        IsOpen = false;
        _generation++;
        _reading = false;
        _held.Clear();
        _stop?.Cancel();
        _stop?.Dispose();
        _stop = null;
    }

    /// <summary>The events that came while nobody listened, oldest first; taking them empties the hold.</summary>
    public IReadOnlyList<PushEvent> TakeHeld()
    {
        var held = _held.ToList();
        _held.Clear();
        return held;
    }

    protected override void OnFrame()
    {
        if (Login is null)
        {
            return;
        }

        // Signing out (or in as someone else) ends the channel of the player who was here.
        if (vx_DataBase.Instance is { } data && (data is not { isLogged: true, isGuest: false, LocalUser: { } user } || user.LoginName != Login))
        {
            Log.Info("The push channel closes: its player signed out.");
            Stop();
            return;
        }

        if (!_reading && World.Clock.TimeAsDouble >= NextAttemptAt)
        {
            Connect();
        }
    }

    protected override void OnRemoved() => Stop();

    private void Connect()
    {
        var settings = Settings ?? vx_WardenDataBase.Instance;
        if (settings is null)
        {
            return;
        }

        _stop = new CancellationTokenSource();
        _reading = true;
        var generation = ++_generation;
        var client = AccountClient.For(World, settings);
        var login = Login!;
        var token = _stop.Token;
        var queue = World.MainThread;
        // Runs here only up to its first wait on the network, then on the pool; what it reads comes back through the queue.
        _ = ReadAsync(client, login, token, e => queue.Post(() => Take(generation, e)), why => queue.Post(() => Ended(generation, why)));
    }

    /// <summary>Reads one stream to its end; past its first wait it runs off the game's thread, so it touches nothing of the game.</summary>
    private static async Task ReadAsync(IAccountService client, string login, CancellationToken token, Action<PushEvent> take, Action<string> ended)
    {
        try
        {
            using var stream = await client.OpenEvents(login, token).ConfigureAwait(false);
            if (!stream.IsSuccess || stream.ContentType?.StartsWith("text/event-stream", StringComparison.OrdinalIgnoreCase) != true)
            {
                // A refusal (no session, a database away) comes as the service's plain sentence.
                using var reader = new StreamReader(stream.Body);
                var text = await reader.ReadToEndAsync(token).ConfigureAwait(false);
                ended($"the service answered {stream.StatusCode}: {Shorten(text)}");
                return;
            }

            await foreach (var item in SseParser.Create(stream.Body).EnumerateAsync(token).ConfigureAwait(false))
            {
                if (SocialReplies.ReadEventData(item.Data) is { } e)
                {
                    take(e);
                }
            }

            ended("the service closed the channel");
        }
        catch (OperationCanceledException) when (token.IsCancellationRequested)
        {
            // Stopped on purpose: nothing to say.
        }
        catch (Exception ex) when (!token.IsCancellationRequested)
        {
            // Whatever broke the stream (the network, a reply our parser cannot take), the channel is
            // opened again after the wait: a reader that died here would leave the player deaf.
            ended(ex.Message);
        }
    }

    private void Take(int generation, PushEvent e)
    {
        if (generation != _generation)
        {
            return;
        }

        if (e.Kind == SocialMarkers.Ready)
        {
            IsOpen = true;
            FailuresInARow = 0;
            LastTrouble = null;
            Opened?.Invoke();
            return;
        }

        if (Arrived is { } listeners)
        {
            listeners(e);
            return;
        }

        if (_held.Count >= MaxHeld)
        {
            _held.Dequeue();
        }

        _held.Enqueue(e);
    }

    private void Ended(int generation, string why)
    {
        if (generation != _generation)
        {
            return;
        }

        _reading = false;
        IsOpen = false;
        _stop?.Dispose();
        _stop = null;
        var wait = RetrySeconds[Math.Min(FailuresInARow, RetrySeconds.Length - 1)];
        FailuresInARow++;
        LastTrouble = why;
        NextAttemptAt = World.Clock.TimeAsDouble + wait;
        Log.Warning($"The push channel closed ({why}); trying again in {wait:0} s.");
    }

    private static string Shorten(string text)
    {
        var line = text.ReplaceLineEndings(" ").Trim();
        return line.Length <= 120 ? line : line[..120] + "…";
    }
}
