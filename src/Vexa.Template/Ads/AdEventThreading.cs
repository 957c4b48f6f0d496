namespace Vexa.Template.Ads;

/// <summary>Where the client raises its events.</summary>
public enum AdEventThreading
{
    /// <summary>On the thread whose action caused the event (a call, a load answer, a timer).</summary>
    Inline,

    /// <summary>On one thread of the client's own, in the order the events happened.</summary>
    BackgroundThread,
}
