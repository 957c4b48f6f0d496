using System.Buffers.Binary;
using System.Text;

namespace Vexa.Match.Wire;

/// <summary>
/// The round-trip ping a game sends a match server outside any connection, and the server's answer.
/// A ping is "VXP?", a nonce of 8 bytes and 36 zero bytes (48 in all); the answer is "VXP!", the same
/// nonce, and the server's region as a length byte and its letters (at most 37 bytes). The answer is
/// never larger than the ping, so a forged sender address gets nobody more bytes than were sent, and
/// the two magics differ, so an answer sent back to a server is no ping.
/// </summary>
public static class RegionPingCodec
{
    public const int PingLength = 48;
    public const int MaxRegionBytes = 24;
    public const int MaxAnswerLength = 4 + 8 + 1 + MaxRegionBytes;

    private static ReadOnlySpan<byte> PingMagic => "VXP?"u8;

    private static ReadOnlySpan<byte> AnswerMagic => "VXP!"u8;

    public static byte[] Ping(ulong nonce)
    {
        var data = new byte[PingLength];
        PingMagic.CopyTo(data);
        BinaryPrimitives.WriteUInt64LittleEndian(data.AsSpan(4), nonce);
        return data;
    }

    /// <summary>The nonce of a ping; false for anything that is not one exactly (its length, magic and padding).</summary>
    public static bool TryReadPing(ReadOnlySpan<byte> data, out ulong nonce)
    {
        nonce = 0;
        if (data.Length != PingLength || !data[..4].SequenceEqual(PingMagic) || data[12..].ContainsAnyExcept((byte)0))
            return false;
        nonce = BinaryPrimitives.ReadUInt64LittleEndian(data[4..]);
        return true;
    }

    /// <summary>The answer to the ping of <paramref name="nonce"/> from a server of <paramref name="region"/>
    /// (ASCII, at most <see cref="MaxRegionBytes"/>; a longer one is cut).</summary>
    public static byte[] Answer(ulong nonce, string region)
    {
        ArgumentNullException.ThrowIfNull(region);
        var name = Encoding.ASCII.GetBytes(region.Length > MaxRegionBytes ? region[..MaxRegionBytes] : region);
        var data = new byte[13 + name.Length];
        AnswerMagic.CopyTo(data);
        BinaryPrimitives.WriteUInt64LittleEndian(data.AsSpan(4), nonce);
        data[12] = (byte)name.Length;
        name.CopyTo(data, 13);
        return data;
    }

    /// <summary>The nonce and region of an answer; false for anything that is not one exactly.</summary>
    public static bool TryReadAnswer(ReadOnlySpan<byte> data, out ulong nonce, out string region)
    {
        nonce = 0;
        region = string.Empty;
        if (data.Length < 13 || data.Length > MaxAnswerLength || !data[..4].SequenceEqual(AnswerMagic) || data[12] != data.Length - 13)
            return false;
        var name = data[13..];
        foreach (var b in name)
        {
            if (b is not ((>= (byte)'a' and <= (byte)'z') or (>= (byte)'0' and <= (byte)'9') or (byte)'-'))
                return false;
        }
        nonce = BinaryPrimitives.ReadUInt64LittleEndian(data[4..]);
        region = Encoding.ASCII.GetString(name);
        return true;
    }
}
