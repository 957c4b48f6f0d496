/*
 * Tests HttpFacility against transports held in memory, so no socket is opened. Get and Post
 * return an exchange at once, the transport supplies the outcome, and the exchange changes state
 * when the MainThreadQueue is run. The test thread acts as the main thread by calling RunPending,
 * or Pump.UntilAsync where the outcome may arrive from another thread. Replies are scripted on the
 * transport before the request is made.
 */
using Vexa.Engine.Http;
using Vexa.Engine.Threading;

namespace Vexa.Engine.Tests.Http;

public sealed class HttpFacilityTests
{
    private readonly MainThreadQueue _queue = new();
    private readonly ScriptedTransport _transport = new();

    [Fact]
    public void Results_appear_only_when_the_main_thread_runs_its_queue()
    {
        using var http = new HttpFacility(_queue, _transport);
        _transport.Reply(200, "success");
        var completedOn = -1;

        var exchange = http.Post("http://127.0.0.1/vx_Login.php", new HttpForm().Add("name", "bob"));
        exchange.Completed += _ => completedOn = Environment.CurrentManagedThreadId;

        Assert.False(exchange.IsDone);
        Assert.Equal(string.Empty, exchange.Text);
        // An exchange counts as in flight until its result has been delivered through the queue,
        // even if the transport has already answered.
        Assert.Equal(1, http.InFlight);
        _queue.RunPending();
        Assert.True(exchange.IsDone);
        Assert.Equal("success", exchange.Text);
        // Completed is raised by whichever thread runs the queue, so handlers may touch state
        // owned by the main thread.
        Assert.Equal(Environment.CurrentManagedThreadId, completedOn);
        Assert.Equal(0, http.InFlight);
    }

    [Fact]
    public void The_transport_receives_the_encoded_form_and_its_content_type()
    {
        using var http = new HttpFacility(_queue, _transport);
        _transport.Reply(200, "ok");

        http.Post("http://127.0.0.1/vx_DataBase.php", new HttpForm().Add("coins", 250).Add("name", "7").Add("typ", 6));

        // The queue has not been run: sending starts within Post, and the queue is needed just for
        // the result.
        var sent = Assert.Single(_transport.Sent);
        Assert.Equal("POST", sent.Method);
        Assert.Equal("http://127.0.0.1/vx_DataBase.php", sent.Url.ToString());
        Assert.Equal("application/x-www-form-urlencoded", sent.ContentType);
        Assert.Equal("coins=250&name=7&typ=6", sent.BodyText);
    }

    /// <summary>
    /// Covers an empty string, a relative path, a scheme other than http and a missing colon. None
    /// of them throws at the call; the failure comes through the queue like any other outcome, so
    /// callers have one path to handle.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("vx_Login.php")]
    [InlineData("ftp://host/vx_Login.php")]
    [InlineData("http//missing-colon/x.php")]
    public void A_malformed_url_fails_as_a_network_error_without_sending(string url)
    {
        using var http = new HttpFacility(_queue, _transport);

        var exchange = http.Get(url);
        Assert.False(exchange.IsDone);
        _queue.RunPending();

        Assert.True(exchange.IsNetworkError);
        Assert.StartsWith("Malformed URL", exchange.Error, StringComparison.Ordinal);
        Assert.Empty(_transport.Sent);
    }

    [Fact]
    public void A_scripted_network_failure_is_a_network_error_with_its_message()
    {
        using var http = new HttpFacility(_queue, _transport);
        _transport.Fail("Name or service not known");

        var exchange = http.Get("http://nowhere.invalid/vx_Init.php");
        _queue.RunPending();

        Assert.True(exchange.IsNetworkError);
        Assert.Contains("Name or service not known", exchange.Error, StringComparison.Ordinal);
    }

    /// <summary>
    /// The border lies between 399 and 400, and redirects are not errors. An HTTP error still
    /// counts as an answer: the body stays readable and IsNetworkError stays false, while Error is
    /// set exactly when IsHttpError is true.
    /// </summary>
    [Theory]
    [InlineData(200, false)]
    [InlineData(302, false)]
    [InlineData(399, false)]
    [InlineData(400, true)]
    [InlineData(500, true)]
    public void Statuses_from_400_up_are_http_errors(int status, bool isHttpError)
    {
        using var http = new HttpFacility(_queue, _transport);
        _transport.Reply(status, "body");

        var exchange = http.Get("http://127.0.0.1/x.php");
        _queue.RunPending();

        Assert.Equal(isHttpError, exchange.IsHttpError);
        Assert.False(exchange.IsNetworkError);
        Assert.Equal(isHttpError, exchange.Error is not null);
        Assert.Equal("body", exchange.Text);
    }

    [Fact]
    public async Task Aborting_a_running_exchange_completes_it_as_a_network_error()
    {
        using var http = new HttpFacility(_queue, new SilentTransport());

        var exchange = http.Get("http://127.0.0.1/x.php");
        exchange.Abort();
        // The cancellation may finish on another thread, so the queue is pumped until the result
        // arrives instead of being run once.
        await Pump.UntilAsync(_queue, () => exchange.IsDone);

        Assert.True(exchange.IsNetworkError);
        Assert.Equal("Request aborted", exchange.Error);
    }

    [Fact]
    public void Aborting_after_completion_changes_nothing()
    {
        using var http = new HttpFacility(_queue, _transport);
        _transport.Reply(200, "success");
        var exchange = http.Get("http://127.0.0.1/x.php");
        _queue.RunPending();

        // The first outcome is final: a late abort must not turn a success into an error or clear
        // its text.
        exchange.Abort();

        Assert.True(exchange.Succeeded);
        Assert.Equal("success", exchange.Text);
    }

    [Fact]
    public async Task Disposing_the_facility_aborts_what_is_still_running()
    {
        // No using here, since Dispose is the step being tested. The queue is a separate object
        // that outlives the facility, so the aborted exchanges can still be completed through it.
        var http = new HttpFacility(_queue, new SilentTransport());
        var first = http.Get("http://127.0.0.1/a.php");
        var second = http.Get("http://127.0.0.1/b.php");

        http.Dispose();
        await Pump.UntilAsync(_queue, () => first.IsDone && second.IsDone);

        Assert.True(first.IsNetworkError);
        Assert.True(second.IsNetworkError);
    }

    /// <summary>
    /// A bad timeout is a programming error, so it throws straight away instead of becoming a
    /// network error on the exchange. The negative value is refused as the options are built,
    /// before any facility could receive it.
    /// </summary>
    [Fact]
    public void A_timeout_that_is_not_positive_is_refused_at_the_call()
    {
        using var http = new HttpFacility(_queue, _transport);

        Assert.Throws<ArgumentOutOfRangeException>(() => http.Get("http://127.0.0.1/x.php", TimeSpan.Zero));
        Assert.Throws<ArgumentOutOfRangeException>(() => new HttpFacilityOptions { Timeout = TimeSpan.FromSeconds(-1) });
        Assert.Empty(_transport.Sent);
    }

    [Fact]
    public async Task A_held_reply_keeps_the_exchange_running_until_released()
    {
        using var http = new HttpFacility(_queue, _transport);
        var held = _transport.Hold(200, "success");

        var exchange = http.Get("http://127.0.0.1/x.php");
        // Running the queue must change nothing while the reply is held, which shows that
        // completion depends on the reply and not on the pumping.
        _queue.RunPending();
        Assert.False(exchange.IsDone);

        held.Release();
        await Pump.UntilAsync(_queue, () => exchange.IsDone);
        Assert.Equal("success", exchange.Text);
    }

    /// <summary>
    /// The text is 21 bytes long against a cap of 8, so the size limit applies to scripted replies
    /// too and gives the same message as a reply from a socket.
    /// </summary>
    [Fact]
    public void A_scripted_reply_over_the_cap_fails_like_a_real_one()
    {
        using var http = new HttpFacility(_queue, _transport, new HttpFacilityOptions { MaxReplyBytes = 8 });
        _transport.Reply(200, "more than eight bytes");

        var exchange = http.Get("http://127.0.0.1/x.php");
        _queue.RunPending();

        Assert.True(exchange.IsNetworkError);
        Assert.Equal("Reply is larger than 8 bytes", exchange.Error);
    }

    /// <summary>Never answers; ends only when the exchange is cancelled.</summary>
    private sealed class SilentTransport : IHttpTransport
    {
        public async Task<TransportReply> SendAsync(TransportRequest request, CancellationToken cancel)
        {
            // An endless delay can end just by throwing when the token is cancelled, so the line
            // below is there to satisfy the compiler, which wants a reply or an exception on each
            // path.
            await Task.Delay(Timeout.Infinite, cancel);
            throw new InvalidOperationException("unreachable");
        }
    }
}
