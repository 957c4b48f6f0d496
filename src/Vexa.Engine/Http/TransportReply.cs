namespace Vexa.Engine.Http;

/// <summary>A complete reply as a transport received it.</summary>
/// <param name="ContentType">The reply's Content-Type header (with its charset), or null.</param>
public sealed record TransportReply(int StatusCode, string? ReasonPhrase, byte[] Body, string? ContentType);
