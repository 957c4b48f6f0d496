using System.Globalization;
using LiteNetLib;

namespace Vexa.MatchServer;

/// <summary>
/// Takes the network library's own complaints (a datagram it cannot read, a bad handshake) into
/// our log at a bounded rate. Anyone can send a match server datagrams, and the library otherwise
/// prints a line for each one it refuses: a flood of junk would fill the disk with the log.
/// </summary>
public sealed class NetLibraryLog : INetLogger
{
    private readonly Lock _gate = new();
    private readonly TimeProvider _clock;
    private readonly Action<string> _write;
    private readonly int _linesPerWindow;
    private readonly TimeSpan _window;
    private DateTimeOffset _windowStart;
    private int _written;
    private long _leftOut;
    private long _seen;

    public NetLibraryLog(TimeProvider clock, Action<string> write, int linesPerWindow = 5, TimeSpan? window = null)
    {
        ArgumentNullException.ThrowIfNull(clock);
        ArgumentNullException.ThrowIfNull(write);
        ArgumentOutOfRangeException.ThrowIfNegative(linesPerWindow);
        _clock = clock;
        _write = write;
        _linesPerWindow = linesPerWindow;
        _window = window ?? TimeSpan.FromMinutes(1);
        _windowStart = clock.GetUtcNow();
    }

    /// <summary>Every complaint the library made, logged or not.</summary>
    public long Seen => Interlocked.Read(ref _seen);

    /// <summary>What the library complained of in this process, counted by the gate; 0 before one is installed.</summary>
    public static long SeenInProcess => NetDebug.Logger is NetLibraryLog gate ? gate.Seen : 0;

    /// <summary>
    /// Routes the library's log through a gate of this kind, once per process: the library keeps
    /// one logger for every socket it opens, so a second server in the process shares the gate
    /// and the first server's log.
    /// </summary>
    public static void Install(TimeProvider clock, Action<string> write)
    {
        if (NetDebug.Logger is not NetLibraryLog)
            NetDebug.Logger = new NetLibraryLog(clock, write);
    }

    public void WriteNet(NetLogLevel level, string str, params object[] args)
    {
        Interlocked.Increment(ref _seen);
        string? summary = null;
        var write = false;
        lock (_gate)
        {
            var now = _clock.GetUtcNow();
            if (now - _windowStart >= _window)
            {
                if (_leftOut > 0)
                    summary = string.Create(CultureInfo.InvariantCulture, $"Match server: {_leftOut} more lines of the network library were left out of the log in the last {_window.TotalSeconds:F0} s.");
                _windowStart = now;
                _written = 0;
                _leftOut = 0;
            }
            if (_written < _linesPerWindow)
            {
                _written++;
                write = true;
            }
            else
            {
                _leftOut++;
            }
        }
        if (summary is not null)
            _write(summary);
        if (write)
            _write("Match server network: " + Format(str, args));
    }

    // The library hands a composite format and its arguments; a malformed one must not throw
    // on the library's receive thread.
    private static string Format(string str, object[] args)
    {
        if (args is not { Length: > 0 })
            return str;
        try
        {
            return string.Format(CultureInfo.InvariantCulture, str, args);
        }
        catch (FormatException)
        {
            return str;
        }
    }
}
