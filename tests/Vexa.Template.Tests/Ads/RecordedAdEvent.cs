/*
 * Holds one ad event with its arguments and the thread it arrived on.
 */
namespace Vexa.Template.Tests.Ads;

public sealed record RecordedAdEvent(string Name, EventArgs? Args, int ThreadId, string? ThreadName);
