namespace Vexa.Engine.Http;

/// <summary>
/// A reply read as it arrives rather than whole: for a channel the server keeps open and writes to.
/// Disposing it closes the connection.
/// </summary>
public sealed class TransportStream(int statusCode, string? contentType, Stream body, IDisposable? owner = null) : IDisposable
{
    public int StatusCode { get; } = statusCode;

    /// <summary>The reply's Content-Type header (with its charset), or null.</summary>
    public string? ContentType { get; } = contentType;

    public Stream Body { get; } = body ?? throw new ArgumentNullException(nameof(body));

    public bool IsSuccess => StatusCode is >= 200 and < 300;

    public void Dispose()
    {
        Body.Dispose();
        owner?.Dispose();
    }
}
