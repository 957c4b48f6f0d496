using Vexa.Engine.Tasks;

namespace Vexa.Engine.Http;

/// <summary>
/// One request and, once <see cref="IsDone"/>, its result. All results are set together on the
/// main thread between frames, so code that sees <see cref="IsDone"/> true sees every result, and
/// nothing changes while a frame runs. A resumable task can wait on it as pending work.
/// </summary>
public sealed class HttpExchange : IPendingWork
{
    private readonly CancellationTokenSource _abort = new();

    internal HttpExchange(string method, string url, HttpForm? form, TimeSpan timeout)
    {
        Method = method;
        Url = url;
        Form = form;
        Timeout = timeout;
    }

    public string Method { get; }

    public string Url { get; }

    public HttpForm? Form { get; }

    public TimeSpan Timeout { get; }

    public bool IsDone { get; private set; }

    public HttpOutcome Outcome { get; private set; } = HttpOutcome.Pending;

    /// <summary>The reply body as text; empty until done and when no reply came.</summary>
    public string Text { get; private set; } = string.Empty;

    /// <summary>The reply body as received; empty until done and when no reply came.</summary>
    public byte[] Body { get; private set; } = [];

    /// <summary>A reply came whose bytes are not valid text in its encoding (UTF-8 unless it names another);
    /// <see cref="Text"/> then holds replacement characters and must not be read as the service's words.</summary>
    public bool IsUnreadable { get; private set; }

    /// <summary>The reply's Content-Type, or null.</summary>
    public string? ContentType { get; private set; }

    /// <summary>What went wrong, or null on success.</summary>
    public string? Error { get; private set; }

    /// <summary>The reply's status, or 0 when no reply came.</summary>
    public int StatusCode { get; private set; }

    /// <summary>No complete reply came: refused, unresolvable, timed out, cut off, too large, aborted or a bad URL.</summary>
    public bool IsNetworkError => Outcome == HttpOutcome.NetworkError;

    /// <summary>A reply came with status 400 or more; <see cref="Text"/> holds its body.</summary>
    public bool IsHttpError => Outcome == HttpOutcome.HttpError;

    public bool Succeeded => Outcome == HttpOutcome.Success;

    /// <summary>Raised on the main thread right after the results are set.</summary>
    public event Action<HttpExchange>? Completed;

    /// <summary>Gives up on the exchange; it completes as a network error "Request aborted" unless a reply
    /// already arrived. Call it on the main thread; after completion it does nothing.</summary>
    public void Abort()
    {
        if (!IsDone)
            _abort.Cancel();
    }

    internal CancellationToken AbortToken => _abort.Token;

    internal void CompleteWithReply(TransportReply reply)
    {
        StatusCode = reply.StatusCode;
        Body = reply.Body;
        ContentType = reply.ContentType;
        Text = ReplyText.Decode(reply.Body, reply.ContentType);
        IsUnreadable = !ReplyText.IsReadable(reply.Body, reply.ContentType);
        if (reply.StatusCode >= 400)
        {
            Outcome = HttpOutcome.HttpError;
            Error = string.IsNullOrEmpty(reply.ReasonPhrase) ? $"HTTP {reply.StatusCode}" : $"HTTP {reply.StatusCode} {reply.ReasonPhrase}";
        }
        else
        {
            Outcome = HttpOutcome.Success;
        }
        Finish();
    }

    internal void CompleteWithNetworkError(string error)
    {
        Outcome = HttpOutcome.NetworkError;
        Error = error;
        Finish();
    }

    private void Finish()
    {
        IsDone = true;
        _abort.Dispose();
        Completed?.Invoke(this);
    }

    public override string ToString() => $"{Method} {Url}: {Outcome}" + (Error is null ? string.Empty : " (" + Error + ")");
}
