using Vexa.Match.Wire;

namespace Vexa.MatchServer;

/// <summary>
/// Answers the games' round-trip pings with this server's region. Each sender address gets a bounded
/// number of answers a second (many players may share one address behind a router, and a game sends
/// five pings a search) and all senders together a bounded number, in windows of one second on the
/// server's clock: a flood of forged pings costs the server little and sends out no more than that,
/// in answers no larger than the pings. Anything that is not a ping exactly gets no answer at all.
/// </summary>
public sealed class PingResponder(string region, TimeProvider time, int perSenderPerSecond = 100, int totalPerSecond = 5000)
{
    /// <summary>The most senders counted in one window; pings of more are not answered in it.</summary>
    public const int MaxSenders = 4096;

    private readonly Dictionary<string, int> _senders = new(StringComparer.Ordinal);
    private long _window = long.MinValue;
    private int _total;

    public string Region { get; } = region;

    public long Answered { get; private set; }

    /// <summary>Pings left unanswered because of the limits.</summary>
    public long Limited { get; private set; }

    /// <summary>The answer to send back to <paramref name="sender"/>, or null for none.</summary>
    public byte[]? Answer(string sender, ReadOnlySpan<byte> data)
    {
        ArgumentNullException.ThrowIfNull(sender);
        if (!RegionPingCodec.TryReadPing(data, out var nonce))
            return null;
        var window = time.GetTimestamp() / time.TimestampFrequency;
        if (window != _window)
        {
            _window = window;
            _senders.Clear();
            _total = 0;
        }
        _senders.TryGetValue(sender, out var count);
        if (_total >= totalPerSecond || count >= perSenderPerSecond || (count == 0 && _senders.Count >= MaxSenders))
        {
            Limited++;
            return null;
        }
        _senders[sender] = count + 1;
        _total++;
        Answered++;
        return RegionPingCodec.Answer(nonce, Region);
    }
}
