/*
 * Parses one HTTP request from a socket. ReadAsync collects bytes up to the blank line, splits
 * them into request line and headers, then reads as many body bytes as Content-Length declares.
 */
using System.Net.Sockets;
using System.Text;

namespace Vexa.Engine.Tests.Http;

/// <summary>A request as it came off the socket: the request line, the headers and the exact body bytes.</summary>
internal sealed record RawRequest(string RequestLine, IReadOnlyDictionary<string, string> Headers, byte[] Body)
{
    public string BodyText => Encoding.ASCII.GetString(Body);

    public static async Task<RawRequest> ReadAsync(NetworkStream stream, CancellationToken cancel)
    {
        var buffer = new List<byte>();
        var one = new byte[1];
        while (!EndsWithBlankLine(buffer))
        {
            // One byte at a time, so the loop stops exactly at the blank line and leaves the body
            // unread on the stream.
            if (await stream.ReadAsync(one, cancel) == 0)
                throw new IOException("client closed before the headers ended");
            buffer.Add(one[0]);
        }
        var lines = Encoding.ASCII.GetString([.. buffer]).Split("\r\n", StringSplitOptions.RemoveEmptyEntries);
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var line in lines.Skip(1))
        {
            var colon = line.IndexOf(':', StringComparison.Ordinal);
            // A repeated header keeps its last value, and lookups ignore case.
            headers[line[..colon].Trim()] = line[(colon + 1)..].Trim();
        }
        // Without a Content-Length the body is empty and the loop below does not run.
        var length = headers.TryGetValue("Content-Length", out var declared) ? int.Parse(declared, System.Globalization.CultureInfo.InvariantCulture) : 0;
        var body = new byte[length];
        var read = 0;
        while (read < length)
        {
            // A read may return fewer bytes than asked for, so each one fills the rest from the
            // current offset.
            var n = await stream.ReadAsync(body.AsMemory(read), cancel);
            if (n == 0)
                throw new IOException("client closed inside the body");
            read += n;
        }
        return new RawRequest(lines[0], headers, body);
    }

    private static bool EndsWithBlankLine(List<byte> buffer) =>
        buffer.Count >= 4 && buffer[^4] == '\r' && buffer[^3] == '\n' && buffer[^2] == '\r' && buffer[^1] == '\n';
}
