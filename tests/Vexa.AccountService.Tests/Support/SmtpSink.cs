/*
 * Serves SMTP from one background loop that starts in the constructor and ends in DisposeAsync.
 * Clients are handled one after another, each in a plain exchange of line and reply. Every command
 * line and every message body goes into a locked list, and tests read copies of these while the
 * loop runs on.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Vexa.AccountService.Tests.Support;

/// <summary>
/// A tiny SMTP server on loopback that accepts every message and keeps its text: enough of the
/// protocol for a real client to finish a real exchange.
/// </summary>
public sealed class SmtpSink : IAsyncDisposable
{
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource stop = new();
    private readonly Task serving;
    private readonly List<string> messages = [];
    private readonly List<string> commands = [];

    public SmtpSink()
    {
        // Must come before ServeAsync, which accepts at once; the system assigns the real port
        // here too, so Port is valid when the constructor returns.
        listener.Start();
        serving = ServeAsync();
    }

    public int Port => ((IPEndPoint)listener.LocalEndpoint).Port;

    public IReadOnlyList<string> Messages
    {
        get
        {
            lock (messages)
            {
                return messages.ToList();
            }
        }
    }

    public IReadOnlyList<string> Commands
    {
        get
        {
            lock (commands)
            {
                return commands.ToList();
            }
        }
    }

    public async ValueTask DisposeAsync()
    {
        // Cancelling ends a pending accept or read, and the loop is awaited before the token
        // source it uses is disposed. The exceptions caught below are how the loop normally ends.
        await stop.CancelAsync();
        listener.Stop();
        try
        {
            await serving;
        }
        catch (OperationCanceledException)
        {
        }
        catch (SocketException)
        {
        }

        stop.Dispose();
    }

    private async Task ServeAsync()
    {
        while (!stop.IsCancellationRequested)
        {
            using var client = await listener.AcceptTcpClientAsync(stop.Token);
            await using var stream = client.GetStream();
            using var reader = new StreamReader(stream, Encoding.ASCII);
            await using var writer = new StreamWriter(stream, Encoding.ASCII) { NewLine = "\r\n", AutoFlush = true };
            // An SMTP client waits for this greeting before it sends anything.
            await writer.WriteLineAsync("220 sink ready");
            while (await reader.ReadLineAsync(stop.Token) is { } line)
            {
                lock (commands)
                {
                    commands.Add(line);
                }

                var verb = line.Split(' ')[0].ToUpperInvariant();
                if (verb is "EHLO" or "HELO")
                {
                    // A single line with no extensions listed, so a client is offered neither
                    // STARTTLS nor AUTH and sends the mail plainly.
                    await writer.WriteLineAsync("250 sink");
                }
                else if (verb == "DATA")
                {
                    await writer.WriteLineAsync("354 go ahead");
                    var body = new StringBuilder();
                    // After 354 the lines are message text, not commands, until a line with a
                    // single dot. They are joined with \n, headers included, and do not appear in
                    // Commands.
                    while (await reader.ReadLineAsync(stop.Token) is { } dataLine && dataLine != ".")
                    {
                        body.Append(dataLine).Append('\n');
                    }

                    lock (messages)
                    {
                        // Stored before the 250 reply, so once the client's send has finished the
                        // message is already in Messages.
                        messages.Add(body.ToString());
                    }

                    await writer.WriteLineAsync("250 queued");
                }
                else if (verb == "QUIT")
                {
                    await writer.WriteLineAsync("221 bye");
                    break;
                }
                else
                {
                    // MAIL FROM, RCPT TO and other verbs are accepted unchecked; a test sees what
                    // was sent in Commands.
                    await writer.WriteLineAsync("250 ok");
                }
            }
        }
    }
}
