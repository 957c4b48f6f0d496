using Vexa.Engine;

namespace Vexa.Game.Match.Online;

/// <summary>
/// Where this game plays online, one per world: the match server's address and the name its
/// tickets are made out to, set from the command line or the hosting of a local match, and the
/// message the lobby shows after a match could not go on.
/// </summary>
public sealed class OnlinePlay
{
    public const string DefaultHost = "127.0.0.1";
    public const int DefaultPort = 7777;
    public const string DefaultAudience = "vexa-match";
    public const string GuestMessage = "Sign in to play online; guests play offline against bots.";

    /// <summary>The world's online play, kept among its services.</summary>
    public static OnlinePlay Of(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return world.Services.GetOrAdd(static _ => new OnlinePlay());
    }

    public string Host { get; set; } = DefaultHost;

    public int Port { get; set; } = DefaultPort;

    public string Audience { get; set; } = DefaultAudience;

    /// <summary>True when the player named the server's fleet name (--join NAME@HOST:PORT) rather than taking the default.</summary>
    public bool AudienceNamed { get; set; }

    /// <summary>How many times in a row the lobby searches again by itself after a join to a found match failed.</summary>
    public const int SearchesAfterFailedJoin = 2;

    /// <summary>Joins to found matches that failed since the last one that got in.</summary>
    public int FailedJoinsInRow { get; set; }

    /// <summary>Set when a join to a found match failed: the lobby searches again at once and shows this line meanwhile.</summary>
    public string? SearchAgainNote { get; set; }

    /// <summary>Plays at <paramref name="host"/>:<paramref name="port"/>, asking passes for <paramref name="audience"/>
    /// when one is given (--join NAME@HOST:PORT), else for the name set before.</summary>
    public void JoinAt(string? audience, string host, int port)
    {
        (Host, Port) = (host, port);
        if (audience is not null)
            (Audience, AudienceNamed) = (audience, true);
    }

    /// <summary>Set by --join: the lobby goes straight into the online match once a player is signed in.</summary>
    public bool JoinWhenSignedIn { get; set; }

    /// <summary>Why the last online match ended early; the lobby shows it once.</summary>
    public string? LastMessage { get; set; }

    /// <summary>Set when the game plays where the account service sends it: the lobby's Online searches for a
    /// match first. Off for --join and --host-match, which name their server.</summary>
    public bool UseFinder { get; set; }

    /// <summary>The match the search found, taken by the online match when it starts.</summary>
    public FoundMatch? Found { get; set; }

    /// <summary>Set when the next match is played in this process: the online match screen joins this room
    /// instead of a match server, with no match pass, and owns it from then on.</summary>
    public LocalRoom? Local { get; set; }

    /// <summary>Gives the ticket and connects; tests put in their own server's tickets.</summary>
    public Func<string, string, string?>? TicketOverride { get; set; }

    /// <summary>"HOST:PORT" (an IP address or localhost, and a port), or false with the reason. A fleet name
    /// before it (NAME@HOST:PORT) is taken and left out; <see cref="TryParseJoin"/> gives it.</summary>
    public static bool TryParseAddress(string? text, out string host, out int port, out string reason) =>
        TryParseJoin(text, out _, out host, out port, out reason);

    /// <summary>
    /// What --join takes: "HOST:PORT", or "NAME@HOST:PORT" for a server that goes by a fleet name (the name its
    /// tickets are made out to, its <c>Audience</c>); <paramref name="audience"/> is null when none is given.
    /// </summary>
    public static bool TryParseJoin(string? text, out string? audience, out string host, out int port, out string reason)
    {
        audience = null;
        var at = text?.IndexOf('@') ?? -1;
        if (text is not null && at >= 0)
        {
            var name = text[..at];
            if (name.Length is 0 or > 128 || !name.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_' or '.'))
            {
                (host, port) = (string.Empty, 0);
                reason = "the server's name before '@' must be 1 to 128 letters, digits, '-', '_' or '.'";
                return false;
            }
            audience = name;
            text = text[(at + 1)..];
        }
        host = string.Empty;
        port = 0;
        var colon = text?.LastIndexOf(':') ?? -1;
        if (text is null || colon <= 0 || colon == text.Length - 1)
        {
            reason = "give the match server as HOST:PORT or NAME@HOST:PORT, for example 127.0.0.1:7777 or eu-1@127.0.0.1:7777";
            return false;
        }
        host = text[..colon].Trim('[', ']');
        if (!int.TryParse(text[(colon + 1)..], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out port) || port is < 1 or > 65535)
        {
            reason = "the port must be 1 to 65535";
            return false;
        }
        if (host != "localhost" && !System.Net.IPAddress.TryParse(host, out _))
        {
            reason = "the host must be an IP address or localhost";
            return false;
        }
        reason = string.Empty;
        return true;
    }
}
