namespace Vexa.Match.Room;

/// <summary>
/// A room's packets on their way to the host. While the host steps its matches side by side, each
/// room's packets wait here, copied into one buffer that is kept from step to step, and the
/// stepping thread hands them to the transport afterwards in the order they were written; the
/// transport is only ever used from that thread. Outside the stepping (a join's roster) they go
/// straight through.
/// </summary>
internal sealed class RoomOutbox(IPlaceSender target) : IPlaceSender
{
    // Room for a snapshot step with a kill or two broadcast beside it, so a busy step does not
    // make the first growth mid-match; anything more grows once and is kept.
    private readonly List<Held> _held = new(128);
    private byte[] _bytes = new byte[16 * 1024];
    private int _used;

    /// <summary>Set by the host around the parallel steps; only the room's own step writes meanwhile.</summary>
    public bool Holding { get; set; }

    public void Send(MatchPlace place, ReadOnlySpan<byte> data, byte channel)
    {
        if (!Holding)
        {
            target.Send(place, data, channel);
            return;
        }
        if (_used + data.Length > _bytes.Length)
            Array.Resize(ref _bytes, Math.Max(_bytes.Length * 2, _used + data.Length));
        data.CopyTo(_bytes.AsSpan(_used));
        _held.Add(new Held(place, _used, data.Length, channel));
        _used += data.Length;
    }

    /// <summary>Hands what was held to the host, oldest first, and stops holding.</summary>
    public void Release()
    {
        Holding = false;
        foreach (var held in _held)
            target.Send(held.Place, _bytes.AsSpan(held.Start, held.Length), held.Channel);
        _held.Clear();
        _used = 0;
    }

    private readonly record struct Held(MatchPlace Place, int Start, int Length, byte Channel);
}
