namespace Vexa.Engine.Http;

/// <summary>How an exchange ended.</summary>
public enum HttpOutcome
{
    /// <summary>Not finished yet.</summary>
    Pending,

    /// <summary>A reply came with a status below 400.</summary>
    Success,

    /// <summary>A reply came with a status of 400 or more; its body was still read.</summary>
    HttpError,

    /// <summary>No complete reply: refused, unresolvable, timed out, cut off, too large, aborted or a malformed URL.</summary>
    NetworkError,
}
