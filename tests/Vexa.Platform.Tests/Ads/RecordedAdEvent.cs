/*
 * Holds one ad event together with the thread it came on.
 */
namespace Vexa.Platform.Tests.Ads;

public sealed record RecordedAdEvent(string Name, EventArgs? Args, int ThreadId, string? ThreadName);
