/*
 * Tests PushChannel against a loopback service, against scripted replies, and against a stream the
 * test writes itself. The channel reads in the background and hands its results to the world's
 * main thread, so a test sees nothing until it steps the world. Waits between attempts run on the
 * game's clock, and the tests keep the two apart: zero-second steps take in results, and steps
 * with seconds make the next attempt or a timeout due. The transport is put in place before the
 * channel is started, because the first step after Start may already open it.
 */
using Vexa.Engine;
using Vexa.Engine.Http;
using Vexa.Game.Social;
using Vexa.Game.Tests.Loopback;
using Vexa.Template;

namespace Vexa.Game.Tests.Social;

/// <summary>The game's reader of the push channel: events reach the game's thread, a broken channel is opened again after a growing wait, signing out ends it.</summary>
public sealed class PushChannelTests
{
    private const string Secret = "push-channel-secret";

    [Fact]
    public async Task An_invitation_reaches_the_invited_players_game_through_the_open_channel()
    {
        await using var service = await LoopbackService.StartAsync(Secret);
        using var ann = await SocialPlayer.SignInAsync(service, "ann", Secret);
        using var bob = await SocialPlayer.SignInAsync(service, "bob", Secret);
        // Each call is finished before the next begins, so bob's accept finds ann's request
        // already stored.
        ann.Finish(ann.Client.Friends("ann", FriendRequestType.Ask, "bob_n"));
        bob.Finish(bob.Client.Friends("bob", FriendRequestType.Accept, "ann_n"));

        var channel = Channel(bob.World, service.BaseUrl);
        var arrived = new List<PushEvent>();
        // Taken after the last await, since an await may resume on another thread. Everything from
        // here on is synchronous, and an await added before the last check could break the
        // comparison.
        var gameThread = Environment.CurrentManagedThreadId;
        var onGameThread = true;
        // Subscribed before Start, because events that come with no listener are held instead of
        // being raised.
        channel.Arrived += e =>
        {
            // The flag can only go from true to false, so one event on another thread is enough to
            // fail the test.
            onGameThread &= Environment.CurrentManagedThreadId == gameThread;
            arrived.Add(e);
        };
        channel.Start("bob");
        Assert.True(bob.StepUntil(() => channel.IsOpen), "the channel never said ready: " + channel.LastTrouble);

        var invited = ann.Finish(ann.Client.Party("ann", PartyRequestType.Invite, nick: "bob_n")).Text;
        // The answer has the form success|party, so "success|4" gives "4". The pushed invitation
        // must carry the same id.
        var party = invited.Split('|')[1];
        Assert.True(bob.StepUntil(() => arrived.Exists(e => e.Kind == SocialMarkers.InviteLine)), "no invitation came");

        var invitation = arrived.First(e => e.Kind == SocialMarkers.InviteLine);
        Assert.Equal([party, "ann_n"], invitation.Fields);
        Assert.True(onGameThread);

        // No step follows Stop, so the closed state and the cleared login have to be there at
        // once.
        channel.Stop();
        Assert.False(channel.IsOpen);
        Assert.Null(channel.Login);
    }

    [Fact]
    public void A_channel_that_cannot_open_tries_again_after_a_wait_that_grows_on_the_games_clock()
    {
        using var world = new WorldRun();
        world.Transport.Fallback = _ => throw new HttpRequestException("Connection refused");
        var channel = Channel(world.World, "http://127.0.0.1:9/");
        channel.Start("bob");

        // The game's clock moves only between attempts, once the one begun has come back.
        var attempts = new List<double>();
        // Quarter seconds are exact in binary, so the gaps can be compared without a tolerance.
        // The loop covers up to 100 s of game time, while four attempts at t, t+1, t+3 and t+7
        // need only about seven.
        for (var frame = 0; frame < 400 && attempts.Count < 4; frame++)
        {
            world.Step(0.25f);
            if (channel.IsReading)
            {
                // The time is noted in the frame that began the attempt. The zero-second steps
                // then bring the failure back, so the next wait starts from the same clock time
                // and the gap equals the wait.
                attempts.Add(world.World.Clock.TimeAsDouble);
                world.SettleReplies(() => !channel.IsReading);
            }
        }

        // Pairs each attempt with the one after it, so four attempts give three gaps.
        var gaps = attempts.Zip(attempts.Skip(1), (a, b) => b - a).ToList();
        Assert.Equal([1.0, 2.0, 4.0], gaps);
        Assert.Contains("Connection refused", channel.LastTrouble, StringComparison.Ordinal);
        Assert.Equal(4, channel.FailuresInARow);
    }

    [Fact]
    public void A_refusal_in_words_counts_as_a_failure_and_events_that_come_with_nobody_listening_are_held()
    {
        using var world = new WorldRun();
        world.Transport.Reply(200, "Your session has ended. Please sign in again.");
        // A blank line ends each event. The script holds the ready line, an invitation with two
        // fields, a bare comment and an event without fields, and then the body ends, which counts
        // as the service closing the channel.
        world.Transport.Reply(200, "data: ready\n\ndata: invite|4|ann_n\n\n:\n\ndata: friends\n\n", "text/event-stream; charset=utf-8");
        var channel = Channel(world.World, "http://127.0.0.1:9/");
        channel.Start("bob");

        world.Step(0f);
        world.SettleReplies(() => channel.FailuresInARow == 1);
        // The status is 200, so it is the body that makes this a failure: it is words and not an
        // event stream.
        Assert.StartsWith("the service answered 200: Your session has ended.", channel.LastTrouble, StringComparison.Ordinal);

        // The wait after a first failure is one second, so this step makes the second attempt due.
        world.Step(1f);
        // The count is already one before the second attempt, so only the new trouble text shows
        // that it has ended. The count is one again and not two, because a channel that opened
        // starts it afresh.
        world.SettleReplies(() => channel.FailuresInARow == 1 && channel.LastTrouble == "the service closed the channel");

        // Nobody subscribed to Arrived, so the events were held in order. The ready line and the
        // comment are not among them, and taking the held events empties the store.
        Assert.Equal(["invite:4,ann_n", "friends:"], channel.TakeHeld().Select(e => $"{e.Kind}:{string.Join(',', e.Fields)}"));
        Assert.Empty(channel.TakeHeld());
    }

    [Fact]
    public void Signing_out_ends_the_channel_and_it_opens_nothing_after()
    {
        using var world = new WorldRun();
        var data = world.World.Create("Data").Add<Vexa.Game.Data.vx_DataBase>();
        data.OnLogin(new Vexa.Game.Data.LoginUserInfo { LoginName = "bob", NickName = "bob_n" });
        // Each opening succeeds and ends at once, so a channel still alive would go on sending
        // requests. That is what gives the unchanged count below its meaning.
        world.Transport.Fallback = _ => new TransportReply(200, null, "data: ready\n\n"u8.ToArray(), "text/event-stream");
        var channel = Channel(world.World, "http://127.0.0.1:9/");
        channel.Start("bob");
        world.Step(0f);
        world.SettleReplies(() => channel.LastTrouble is not null);

        // Only the flag on the data object changes and the channel is not told. It has to notice
        // by itself during the next step, so the requests are counted after that step.
        data.isLogged = false;
        world.Step(5f);
        var sent = world.Transport.Sent.Count;
        world.Step(60f);

        Assert.Null(channel.Login);
        Assert.Equal(sent, world.Transport.Sent.Count);
    }

    [Fact]
    public void A_channel_that_goes_quiet_for_longer_than_the_service_ever_is_opened_again()
    {
        using var world = new WorldRun();
        var transport = new QuietTransport();
        // Replaces the scripted transport that WorldRun put in, and has to come before the channel
        // starts.
        GameServices.Of(world.World).UseTransport(transport);
        var channel = Channel(world.World, "http://127.0.0.1:9/");
        channel.Start("bob");
        world.Step(0f);
        world.SettleReplies(() => channel.IsOpen);
        Assert.True(channel.IsOpen);

        // A comment each half minute keeps it open; then nothing more comes at all.
        for (var beat = 0; beat < 4; beat++)
        {
            transport.Write(":\n\n");
            world.SettleReplies(() => transport.Taken >= beat + 1);
            world.Step(30f);
        }

        Assert.True(channel.IsOpen);
        Assert.Equal(1, transport.Opened);
        // One-second steps let the channel close near its limit, and 80 of them are more than the
        // 75 s it allows.
        for (var second = 0; second < 80 && channel.IsOpen; second++)
        {
            world.Step(1f);
        }

        Assert.False(channel.IsOpen);
        Assert.Equal("nothing came for 75 s", channel.LastTrouble);
        // One failure means a wait of one second, so 1.5 s is past it and the second opening is
        // due.
        world.Step(1.5f);
        world.SettleReplies(() => channel.IsOpen);
        Assert.Equal(2, transport.Opened);
        // The quiet stream was let go of, not left open beside the new one.
        world.SettleReplies(() => transport.Closed == 1);
        Assert.Equal(1, transport.Closed);
        channel.Stop();
        world.SettleReplies(() => transport.Closed == 2);
        Assert.Equal(2, transport.Closed);
    }

    /// <summary>
    /// Gives the world's own channel with test settings. Of must return the same object on a second
    /// call, or the settings made here would not be on the channel other code gets.
    /// </summary>
    private static PushChannel Channel(World world, string baseUrl)
    {
        var channel = PushChannel.Of(world);
        channel.Settings = new vx_WardenDataBase { PhpHostPath = baseUrl, SecretKey = Secret };
        Assert.Same(channel, PushChannel.Of(world));
        return channel;
    }

    /// <summary>A world whose requests a scripted transport answers.</summary>
    private sealed class WorldRun : IDisposable
    {
        public WorldRun()
        {
            // World and Transport are set by their initialisers, which run before this body, so
            // both exist here.
            GameServices.Of(World).UseTransport(Transport);
        }

        public World World { get; } = new();

        public ScriptedTransport Transport { get; } = new();

        public void Step(float seconds) => World.Step(seconds);

        /// <summary>Runs what the background reader handed back, without moving the clock, until <paramref name="done"/>.</summary>
        public void SettleReplies(Func<bool> done)
        {
            // Gives up without a word after 200 rounds of at most 50 ms, about ten seconds, so the
            // assertion after the call is what fails the test.
            for (var i = 0; i < 200 && !done(); i++)
            {
                World.MainThread.WaitForWork(TimeSpan.FromMilliseconds(50));
                World.Step(0f);
            }
        }

        public void Dispose() => GameServices.Of(World).Http.Dispose();
    }

    /// <summary>A channel that says "ready" and then only what the test writes, never ending by itself.</summary>
    private sealed class QuietTransport : IHttpTransport
    {
        /// <summary>
        /// One pipe for each opened channel, newest last. The list is also its own lock, because
        /// the channel may open from a background thread while the test counts or writes.
        /// </summary>
        private readonly List<System.IO.Pipelines.Pipe> _pipes = [];

        public int Opened
        {
            get
            {
                lock (_pipes)
                {
                    return _pipes.Count;
                }
            }
        }

        /// <summary>
        /// Counts the reads that brought bytes, not messages: two writes taken by one read count
        /// once. The reading side adds to it from another thread, hence the volatile read.
        /// </summary>
        public int Taken => Volatile.Read(ref _taken);

        public int Closed => Volatile.Read(ref _closed);

        private int _taken;
        private int _closed;

        public Task<TransportReply> SendAsync(TransportRequest request, CancellationToken cancel) =>
            Task.FromResult(new TransportReply(200, null, "success"u8.ToArray(), "text/html"));

        public Task<TransportStream> OpenAsync(TransportRequest request, CancellationToken cancel)
        {
            var pipe = new System.IO.Pipelines.Pipe();
            lock (_pipes)
            {
                _pipes.Add(pipe);
            }

            // So few bytes stay below the pipe's pause limit, so the blocking write does not wait
            // for a reader. The writer is never completed, which is why the stream does not end by
            // itself.
            pipe.Writer.WriteAsync("data: ready\n\n"u8.ToArray()).AsTask().GetAwaiter().GetResult();
            return Task.FromResult(new TransportStream(200, "text/event-stream", new Counting(pipe.Reader.AsStream(), this)));
        }

        public void Write(string text)
        {
            System.IO.Pipelines.Pipe pipe;
            lock (_pipes)
            {
                // Writes to the newest channel and throws when none was opened yet.
                pipe = _pipes[^1];
            }

            pipe.Writer.WriteAsync(System.Text.Encoding.UTF8.GetBytes(text)).AsTask().GetAwaiter().GetResult();
        }

        /// <summary>
        /// Passes reads on to the pipe and reports reads and disposal to its owner. Only the
        /// memory-based asynchronous read is supported; the other ways to read, write or seek
        /// throw, so a change in how the channel reads shows up at once.
        /// </summary>
        private sealed class Counting(Stream inner, QuietTransport owner) : Stream
        {
            public override bool CanRead => true;

            public override bool CanSeek => false;

            public override bool CanWrite => false;

            public override long Length => throw new NotSupportedException();

            public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }

            public override async ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default)
            {
                var read = await inner.ReadAsync(buffer, cancellationToken);
                // A read of zero bytes means the end of the stream and is not counted.
                Interlocked.Add(ref owner._taken, read > 0 ? 1 : 0);
                return read;
            }

            public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();

            public override void Flush()
            {
            }

            public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

            public override void SetLength(long value) => throw new NotSupportedException();

            public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();

            protected override void Dispose(bool disposing)
            {
                if (disposing)
                {
                    inner.Dispose();
                    // Counted after the inner stream is disposed, so a test that sees the number
                    // knows the pipe's reader has been let go.
                    Interlocked.Increment(ref owner._closed);
                }

                base.Dispose(disposing);
            }
        }
    }
}
