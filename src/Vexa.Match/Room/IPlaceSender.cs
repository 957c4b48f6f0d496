namespace Vexa.Match.Room;

/// <summary>Where a room's packets go: its host's transport, or a counter in the benchmark.</summary>
public interface IPlaceSender
{
    void Send(MatchPlace place, ReadOnlySpan<byte> data, byte channel);
}
