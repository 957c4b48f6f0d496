using System.Collections.Immutable;
using System.Globalization;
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

    /// <summary>
    /// Game-clock seconds a stream may bring nothing at all before it is taken for dead and opened
    /// again: the service writes at least a comment every presence beat (30 s unless set otherwise),
    /// and a connection that died without a word (a router that forgot it) would leave the player deaf.
    /// </summary>
    public const double QuietSeconds = 75;

    /// <summary>The account settings to use; null takes the shipped ones.</summary>
    public vx_WardenDataBase? Settings;

    private readonly Queue<PushEvent> _held = new();
    private CancellationTokenSource? _stop;
    private int _generation;
    private bool _reading;
    private ReadCount? _read;
    private long _readSeen;
    private double _heardAt;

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

        var now = World.Clock.TimeAsDouble;
        if (!_reading && now >= NextAttemptAt)
        {
            Connect();
            return;
        }

        if (_reading && _read is { } read)
        {
            var bytes = read.Bytes;
            if (bytes != _readSeen)
            {
                (_readSeen, _heardAt) = (bytes, now);
            }
            else if (now - _heardAt > QuietSeconds)
            {
                // The old reader's late words, if any, are dropped with its generation.
                _stop?.Cancel();
                _generation++;
                Closed(string.Create(CultureInfo.InvariantCulture, $"nothing came for {QuietSeconds:0} s"));
            }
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
        _read = new ReadCount();
        (_readSeen, _heardAt) = (0, World.Clock.TimeAsDouble);
        var generation = ++_generation;
        var client = AccountClient.For(World, settings);
        var login = Login!;
        var token = _stop.Token;
        var queue = World.MainThread;
        var read = _read;
        // Runs here only up to its first wait on the network, then on the pool; what it reads comes back through the queue.
        _ = ReadAsync(client, login, read, token, e => queue.Post(() => Take(generation, e)), why => queue.Post(() => Ended(generation, why)));
    }

    /// <summary>Reads one stream to its end; past its first wait it runs off the game's thread, so it touches nothing of the game.</summary>
    private static async Task ReadAsync(IAccountService client, string login, ReadCount read, CancellationToken token, Action<PushEvent> take, Action<string> ended)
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

            await using var counted = new CountingStream(stream.Body, read);
            await foreach (var item in SseParser.Create(counted).EnumerateAsync(token).ConfigureAwait(false))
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
        if (generation == _generation)
        {
            Closed(why);
        }
    }

    private void Closed(string why)
    {
        _reading = false;
        _read = null;
        IsOpen = false;
        _stop?.Dispose();
        _stop = null;
        var wait = RetrySeconds[Math.Min(FailuresInARow, RetrySeconds.Length - 1)];
        FailuresInARow++;
        LastTrouble = why;
        NextAttemptAt = World.Clock.TimeAsDouble + wait;
        Log.Warning($"The push channel closed ({why}); trying again in {wait:0} s.");
    }

    /// <summary>Bytes the reader has taken from its stream, comments included, which the parser never shows.</summary>
    private sealed class ReadCount
    {
        private long _bytes;

        public long Bytes => Interlocked.Read(ref _bytes);

        public void Add(int count) => Interlocked.Add(ref _bytes, count);
    }

    /// <summary>A stream read through as it is, counting what comes.</summary>
    private sealed class CountingStream(Stream inner, ReadCount read) : Stream
    {
        public override bool CanRead => true;

        public override bool CanSeek => false;

        public override bool CanWrite => false;

        public override long Length => throw new NotSupportedException();

        public override long Position
        {
            get => throw new NotSupportedException();
            set => throw new NotSupportedException();
        }

        public override int Read(byte[] buffer, int offset, int count) => Counted(inner.Read(buffer, offset, count));

        public override async ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default) =>
            Counted(await inner.ReadAsync(buffer, cancellationToken).ConfigureAwait(false));

        public override Task<int> ReadAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
            ReadAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();

        public override void Flush()
        {
        }

        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

        public override void SetLength(long value) => throw new NotSupportedException();

        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();

        private int Counted(int bytes)
        {
            read.Add(bytes);
            return bytes;
        }
    }

    private static string Shorten(string text)
    {
        var line = text.ReplaceLineEndings(" ").Trim();
        return line.Length <= 120 ? line : line[..120] + "…";
    }
}
