/*
 * Drives HttpFacility over real loopback sockets and checks both the bytes sent and how replies
 * and failures reach the caller. Get and Post return an exchange at once; its outcome waits in
 * _queue and takes effect only when the queue is run, which Pump.UntilAsync does in short steps.
 * Failures of an exchange appear as Error with IsNetworkError or IsHttpError rather than as
 * exceptions. OpenStream works differently: the caller awaits it, its data bypasses the queue, and
 * its failures are thrown. LoopbackServer plays the other end, with either a canned answer or a
 * handler writing raw bytes.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Vexa.Engine.Http;
using Vexa.Engine.Threading;

namespace Vexa.Engine.Tests.Http;

public sealed class HttpOverLoopbackTests
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so no queued work carries over
    /// from one to another.
    /// </summary>
    private readonly MainThreadQueue _queue = new();

    [Fact]
    public async Task Post_sends_the_form_fields_url_encoded_in_the_order_they_were_added()
    {
        await using var server = LoopbackServer.Answering(200, "OK", "success|7|Bob"u8.ToArray(), "text/html; charset=UTF-8");
        using var http = new HttpFacility(_queue);
        var form = new HttpForm().Add("name", "José Smith").Add("password", "p&ss=1+2").Add("typ", 6).Add("empty", "").Add("a", "x~y*z");

        var exchange = http.Post(server.Url("vx_Login.php"), form);
        await Pump.UntilAsync(_queue, () => exchange.IsDone);

        var request = Assert.Single(server.Requests);
        Assert.Equal("POST /vx_Login.php HTTP/1.1", request.RequestLine);
        Assert.Equal("application/x-www-form-urlencoded", request.Headers["Content-Type"]);
        // A space becomes +, é becomes its two UTF-8 bytes %C3%A9, and &, = and + inside values
        // are escaped so they cannot split or alter a field. The tilde is escaped but * is not,
        // and an empty value still sends its name and equals sign.
        Assert.Equal("name=Jos%C3%A9+Smith&password=p%26ss%3D1%2B2&typ=6&empty=&a=x%7Ey*z", request.BodyText);
        Assert.True(exchange.Succeeded);
        Assert.Null(exchange.Error);
        Assert.Equal(200, exchange.StatusCode);
        Assert.Equal("success|7|Bob", exchange.Text);
    }

    [Fact]
    public async Task Get_sends_no_body_and_reads_the_reply()
    {
        await using var server = LoopbackServer.Answering(200, "OK", "127.0.0.1|1.0"u8.ToArray(), "text/plain");
        using var http = new HttpFacility(_queue);

        var exchange = http.Get(server.Url("vx_Init.php"));
        await Pump.UntilAsync(_queue, () => exchange.IsDone);

        var request = Assert.Single(server.Requests);
        Assert.Equal("GET /vx_Init.php HTTP/1.1", request.RequestLine);
        Assert.Empty(request.Body);
        Assert.Equal("127.0.0.1|1.0", exchange.Text);
    }

    [Fact]
    public async Task A_404_is_an_http_error_whose_body_is_still_read()
    {
        await using var server = LoopbackServer.Answering(404, "Not Found", "no such script"u8.ToArray(), "text/html");
        using var http = new HttpFacility(_queue);

        var exchange = http.Post(server.Url("vx_Missing.php"), new HttpForm().Add("typ", 0));
        await Pump.UntilAsync(_queue, () => exchange.IsDone);

        // The server did answer, so this is an HTTP error and not a network error, and the status
        // and body stay available.
        Assert.True(exchange.IsHttpError);
        Assert.False(exchange.IsNetworkError);
        Assert.Equal(404, exchange.StatusCode);
        Assert.Equal("HTTP 404 Not Found", exchange.Error);
        Assert.Equal("no such script", exchange.Text);
    }

    [Fact]
    public async Task A_refused_connection_is_a_network_error()
    {
        // Port 0 lets the system pick a free port. Stopping the listener leaves that port with
        // nobody listening, so the connection below is refused.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        using var http = new HttpFacility(_queue);

        var exchange = http.Get($"http://127.0.0.1:{port}/vx_Init.php");
        await Pump.UntilAsync(_queue, () => exchange.IsDone);

        Assert.True(exchange.IsNetworkError);
        Assert.False(exchange.IsHttpError);
        // With no reply received, the status is 0 and Text is an empty string, not null.
        Assert.Equal(0, exchange.StatusCode);
        Assert.Equal("Cannot connect to destination host", exchange.Error);
        Assert.Equal(string.Empty, exchange.Text);
    }

    [Fact]
    public async Task A_server_that_never_answers_times_out_as_a_network_error()
    {
        // The handler writes nothing and waits until its token is cancelled, so the client's own
        // timeout has to end the exchange.
        await using var server = new LoopbackServer((_, _, cancel) => Task.Delay(Timeout.Infinite, cancel));
        using var http = new HttpFacility(_queue, options: new HttpFacilityOptions { Timeout = TimeSpan.FromMilliseconds(300) });

        var exchange = http.Get(server.Url("vx_Init.php"));
        await Pump.UntilAsync(_queue, () => exchange.IsDone);

        Assert.True(exchange.IsNetworkError);
        Assert.StartsWith("Request timeout", exchange.Error, StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_per_request_timeout_overrides_the_facility_default()
    {
        await using var server = new LoopbackServer((_, _, cancel) => Task.Delay(Timeout.Infinite, cancel));
        // Five minutes is far beyond the 20 seconds Pump waits by default, so the test can finish
        // only if the 200 ms given to Get takes effect.
        using var http = new HttpFacility(_queue, options: new HttpFacilityOptions { Timeout = TimeSpan.FromMinutes(5) });

        var exchange = http.Get(server.Url("vx_Init.php"), TimeSpan.FromMilliseconds(200));
        await Pump.UntilAsync(_queue, () => exchange.IsDone);

        Assert.Equal(TimeSpan.FromMilliseconds(200), exchange.Timeout);
        Assert.StartsWith("Request timeout", exchange.Error, StringComparison.Ordinal);
    }

    /// <summary>
    /// Each row fails under a wrong charset: a lone E9 is not valid UTF-8, and 80 is the euro sign
    /// in windows-1252 but a control character in iso-8859-1. The last row also puts the name in
    /// quotes, which must be stripped, and spends two bytes on each letter, low byte first.
    /// </summary>
    [Theory]
    [InlineData("text/plain; charset=iso-8859-1", new byte[] { 0x43, 0x61, 0x66, 0xE9 }, "Café")]
    [InlineData("text/plain; charset=windows-1252", new byte[] { 0x80, 0x35 }, "€5")]
    [InlineData("text/plain; charset=\"utf-16le\"", new byte[] { 0x4F, 0x00, 0x4B, 0x00 }, "OK")]
    public async Task The_reply_is_decoded_with_the_charset_it_declares(string contentType, byte[] body, string expected)
    {
        await using var server = LoopbackServer.Answering(200, "OK", body, contentType);
        using var http = new HttpFacility(_queue);

        var exchange = http.Get(server.Url("x.php"));
        await Pump.UntilAsync(_queue, () => exchange.IsDone);

        Assert.Equal(expected, exchange.Text);
        // Decoding affects only Text; Body keeps the bytes as they were received.
        Assert.Equal(body, exchange.Body);
    }

    [Fact]
    public async Task A_reply_cut_off_in_the_middle_is_a_network_error()
    {
        await using var server = new LoopbackServer(async (_, stream, cancel) =>
        {
            // The header promises 100 bytes but only the 9 of "success|1" follow before the
            // handler ends.
            await stream.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Length: 100\r\nConnection: close\r\n\r\nsuccess|1"), cancel);
            await stream.FlushAsync(cancel);
        });
        using var http = new HttpFacility(_queue);

        var exchange = http.Get(server.Url("vx_Login.php"));
        await Pump.UntilAsync(_queue, () => exchange.IsDone);

        Assert.True(exchange.IsNetworkError);
        Assert.StartsWith("Connection lost", exchange.Error, StringComparison.Ordinal);
        // The partial text is dropped, so a caller splitting replies on | cannot take a cut-off
        // "success|1" for a complete one.
        Assert.Equal(string.Empty, exchange.Text);
    }

    [Fact]
    public async Task A_reply_over_the_size_cap_fails_clearly_instead_of_being_read()
    {
        await using var server = LoopbackServer.Answering(200, "OK", new byte[5000], "text/plain");
        using var http = new HttpFacility(_queue, options: new HttpFacilityOptions { MaxReplyBytes = 1024 });

        var exchange = http.Get(server.Url("big.php"));
        await Pump.UntilAsync(_queue, () => exchange.IsDone);

        // Breaking the cap counts as a network error even though the server answered 200; here
        // 5000 bytes meet a cap of 1024.
        Assert.True(exchange.IsNetworkError);
        Assert.Equal("Reply is larger than 1024 bytes", exchange.Error);
    }

    [Fact]
    public async Task A_chunked_reply_over_the_size_cap_fails_while_it_is_read()
    {
        await using var server = new LoopbackServer(async (_, stream, cancel) =>
        {
            // A chunked reply announces no total length, so the cap can only be enforced by
            // counting bytes as they arrive.
            await stream.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nTransfer-Encoding: chunked\r\nConnection: close\r\n\r\n"), cancel);
            // Chunk sizes are hexadecimal: 400 is 1024 bytes. Four chunks make 4096, twice the cap
            // of 2048.
            var chunk = Encoding.ASCII.GetBytes("400\r\n" + new string('x', 1024) + "\r\n");
            for (var i = 0; i < 4; i++)
                await stream.WriteAsync(chunk, cancel);
            // The zero-length chunk ends the body properly, so the expected failure is not caused
            // by a truncated reply.
            await stream.WriteAsync("0\r\n\r\n"u8.ToArray(), cancel);
        });
        using var http = new HttpFacility(_queue, options: new HttpFacilityOptions { MaxReplyBytes = 2048 });

        var exchange = http.Get(server.Url("big.php"));
        await Pump.UntilAsync(_queue, () => exchange.IsDone);

        Assert.True(exchange.IsNetworkError);
        Assert.Equal("Reply is larger than 2048 bytes", exchange.Error);
    }

    [Fact]
    public async Task A_reply_from_the_socket_waits_in_the_queue_until_the_main_thread_runs_it()
    {
        await using var server = LoopbackServer.Answering(200, "OK", "success"u8.ToArray(), "text/plain");
        using var http = new HttpFacility(_queue);

        var exchange = http.Get(server.Url("vx_Init.php"));
        var deadline = DateTime.UtcNow.AddSeconds(20);
        // Watches the count without running the queue, unlike Pump, to catch the moment when the
        // reply has arrived but is not yet delivered.
        while (_queue.Count == 0 && DateTime.UtcNow < deadline)
            await Task.Delay(2);

        Assert.Equal(1, _queue.Count);
        // Code on the main thread sees no change in an exchange until it runs the queue itself;
        // RunPending then delivers the whole result in one go.
        Assert.False(exchange.IsDone);
        Assert.Equal(string.Empty, exchange.Text);
        _queue.RunPending();
        Assert.True(exchange.IsDone);
        Assert.Equal("success", exchange.Text);
    }

    [Fact]
    public async Task Many_requests_at_once_each_get_their_own_reply()
    {
        // Echoing the request body ties each reply to its request, so a mixed-up pair would show
        // the wrong n.
        await using var server = new LoopbackServer(async (request, stream, cancel) =>
        {
            var body = Encoding.ASCII.GetBytes("echo " + request.BodyText);
            await stream.WriteAsync(Encoding.ASCII.GetBytes($"HTTP/1.1 200 OK\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n"), cancel);
            await stream.WriteAsync(body, cancel);
        });
        using var http = new HttpFacility(_queue);

        // ToArray sends all 24 requests once, before pumping starts. Left as a lazy query, each
        // enumeration below would post them again.
        var exchanges = Enumerable.Range(0, 24).Select(i => http.Post(server.Url("vx_Ranking.php"), new HttpForm().Add("n", i))).ToArray();
        await Pump.UntilAsync(_queue, () => exchanges.All(e => e.IsDone));

        Assert.All(exchanges.Select((e, i) => (e, i)), pair => Assert.Equal("echo n=" + pair.i, pair.e.Text));
        Assert.Equal(0, http.InFlight);
    }

    [Fact]
    public async Task A_stream_is_read_while_the_server_still_writes_and_ends_when_the_caller_cancels()
    {
        // Keeps SetResult from running the server handler's continuation inline on the test's
        // thread.
        var more = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        await using var server = new LoopbackServer(async (_, stream, cancel) =>
        {
            await stream.WriteAsync("HTTP/1.1 200 OK\r\nContent-Type: text/event-stream\r\nTransfer-Encoding: chunked\r\n\r\n"u8.ToArray(), cancel);
            // The chunk size d is hexadecimal for 13: the 11 characters of "data: ready" plus two
            // line feeds.
            await stream.WriteAsync("d\r\ndata: ready\n\n\r\n"u8.ToArray(), cancel);
            await stream.FlushAsync(cancel);
            // The rest never comes while the test reads: the reply stays open.
            await more.Task.WaitAsync(cancel);
        });
        using var http = new HttpFacility(_queue);
        using var cancel = new CancellationTokenSource();

        // This completes while the body is still open; waiting for the end of the reply would
        // hang, because the handler holds it back.
        using var reply = await http.OpenStream(server.Url("vx_Events.php"), new HttpForm().Add("name", "bob"), cancel.Token);
        var buffer = new byte[64];
        var read = await reply.Body.ReadAsync(buffer, cancel.Token);

        Assert.Equal((200, "text/event-stream"), (reply.StatusCode, reply.ContentType));
        Assert.Equal("data: ready\n\n", Encoding.ASCII.GetString(buffer, 0, read));
        Assert.Equal("name=bob", Assert.Single(server.Requests).BodyText);
        // Nothing of it goes through the frame queue, and it is no exchange in flight.
        Assert.Equal((0, 0), (_queue.Count, http.InFlight));
        await cancel.CancelAsync();
        // ThrowsAny also accepts derived types such as TaskCanceledException, which a cancelled
        // read may throw.
        await Assert.ThrowsAnyAsync<OperationCanceledException>(async () => _ = await reply.Body.ReadAsync(buffer, cancel.Token));
        // Lets the handler finish if it is still waiting.
        more.SetResult();
    }

    [Fact]
    public async Task A_stream_to_a_malformed_url_fails_without_sending()
    {
        using var http = new HttpFacility(_queue);

        // There is no exchange to carry an Error here, so the bad URL surfaces as an exception
        // from the awaited call.
        var failure = await Assert.ThrowsAsync<HttpRequestException>(() => http.OpenStream("not a url", new HttpForm(), CancellationToken.None));

        Assert.Contains("Malformed URL", failure.Message, StringComparison.Ordinal);
    }
}
