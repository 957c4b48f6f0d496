namespace Vexa.Engine.Http;

/// <summary>Thrown by a transport when a reply body is longer than the request allows.</summary>
public sealed class ReplyTooLargeException : IOException
{
    public ReplyTooLargeException()
        : base("Reply is too large")
    {
    }

    public ReplyTooLargeException(string message)
        : base(message)
    {
    }

    public ReplyTooLargeException(string message, Exception inner)
        : base(message, inner)
    {
    }

    public ReplyTooLargeException(long limit)
        : base($"Reply is larger than {limit} bytes")
    {
        Limit = limit;
    }

    public long Limit { get; }
}
