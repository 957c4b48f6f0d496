namespace Vexa.MatchServer;

/// <summary>Where a match's packets go: the server's sockets, or a counter in the benchmark.</summary>
internal interface IPlaceSender
{
    void Send(MatchPlace place, ReadOnlySpan<byte> data, byte channel);
}
