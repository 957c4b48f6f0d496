/*
 * Answers the game's HTTP requests from memory. Reply and Fail queue one-shot outcomes under a
 * script name, while Default sets a lasting one. Each request reaches Route through the
 * transport's Fallback, and SentTo and Fields let a test inspect it afterwards.
 */
using System.Text;
using Vexa.Engine.Http;

namespace Vexa.Game.Tests.Flows;

/// <summary>
/// An account service made of scripted replies, one queue per script name, with every request
/// kept so a test can read the fields in the order they went on the wire.
/// </summary>
public sealed class ScriptedPeer
{
    /// <summary>
    /// Outcomes are stored as functions, so a queued failure throws when its request is routed and
    /// not while the test is being set up.
    /// </summary>
    private readonly Dictionary<string, Queue<Func<TransportReply>>> _replies = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Func<TransportReply>> _defaults = new(StringComparer.Ordinal);

    public ScriptedPeer()
    {
        // These two defaults let the start-up check succeed in tests that script nothing for it.
        Transport.Fallback = Route;
        Default("vx_Init", "127.0.0.5|1.0.0");
        Default("vx_BanList", "empty");
    }

    public ScriptedTransport Transport { get; } = new();

    public ScriptedPeer Reply(string script, string body, int status = 200)
    {
        Queue(script).Enqueue(() => Text(status, body));
        return this;
    }

    public ScriptedPeer Fail(string script, string message = "Connection refused")
    {
        Queue(script).Enqueue(() => throw new HttpRequestException(message));
        return this;
    }

    public ScriptedPeer Default(string script, string body)
    {
        _defaults[script] = () => Text(200, body);
        return this;
    }

    /// <summary>Requests sent to <paramref name="script"/>, oldest first.</summary>
    public List<TransportRequest> SentTo(string script) =>
        [.. Transport.Sent.Where(r => ScriptOf(r) == script)];

    /// <summary>The fields of a form request in wire order, decoded.</summary>
    public static List<(string Name, string Value)> Fields(TransportRequest request)
    {
        var body = request.Body is null ? string.Empty : Encoding.ASCII.GetString(request.Body);
        return [.. body.Split('&', StringSplitOptions.RemoveEmptyEntries).Select(pair =>
        {
            // Splitting into at most two parts keeps any further '=' inside the value; a field
            // without '=' gets an empty value.
            var parts = pair.Split('=', 2);
            return (Decode(parts[0]), Decode(parts.Length > 1 ? parts[1] : string.Empty));
        })];
    }

    /// <summary>
    /// Plus signs become spaces before unescaping, so an escaped plus, %2B, still comes out as a
    /// plus.
    /// </summary>
    private static string Decode(string text) => Uri.UnescapeDataString(text.Replace('+', ' '));

    private Queue<Func<TransportReply>> Queue(string script)
    {
        if (!_replies.TryGetValue(script, out var queue))
        {
            _replies[script] = queue = new Queue<Func<TransportReply>>();
        }
        return queue;
    }

    private TransportReply Route(TransportRequest request)
    {
        var script = ScriptOf(request);
        // Queued outcomes go first and are used up, then the default answers. With Fail("vx_Init")
        // queued, the first request throws and the second gets the default.
        if (_replies.TryGetValue(script, out var queue) && queue.Count > 0)
        {
            return queue.Dequeue()();
        }
        if (_defaults.TryGetValue(script, out var fallback))
        {
            return fallback();
        }
        // An unscripted request looks to the game like a failed connection, not like a test error.
        throw new HttpRequestException("No scripted reply for " + script);
    }

    /// <summary>
    /// The host path and extension are dropped: /first/vx_Init.php gives vx_Init.
    /// </summary>
    private static string ScriptOf(TransportRequest request) => Path.GetFileNameWithoutExtension(request.Url.AbsolutePath);

    private static TransportReply Text(int status, string body) => new(status, status >= 400 ? "Error" : "OK", Encoding.UTF8.GetBytes(body), "text/plain; charset=utf-8");
}
