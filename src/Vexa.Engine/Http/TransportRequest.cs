namespace Vexa.Engine.Http;

/// <summary>What the facility asks a transport to send.</summary>
/// <param name="Method">"GET" or "POST".</param>
/// <param name="Body">The body of a POST, or null.</param>
/// <param name="ContentType">The body's content type, or null.</param>
/// <param name="MaxReplyBytes">A body longer than this must fail with <see cref="ReplyTooLargeException"/>.</param>
public sealed record TransportRequest(string Method, Uri Url, byte[]? Body, string? ContentType, long MaxReplyBytes)
{
    /// <summary>The body as text (a form is plain ASCII once encoded); empty without a body.</summary>
    public string BodyText => Body is null ? string.Empty : System.Text.Encoding.ASCII.GetString(Body);
}
