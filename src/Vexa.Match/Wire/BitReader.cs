namespace Vexa.Match.Wire;

/// <summary>
/// Reads what <see cref="BitWriter"/> wrote. It never throws on short or hostile input: a read
/// past the end returns zero and sets <see cref="Failed"/>, and the caller drops the packet.
/// </summary>
public ref struct BitReader
{
    private readonly ReadOnlySpan<byte> _data;
    private int _bit;

    public BitReader(ReadOnlySpan<byte> data)
    {
        _data = data;
        _bit = 0;
        Failed = false;
    }

    public bool Failed { get; private set; }

    public readonly int BitsLeft => (_data.Length * 8) - _bit;

    /// <summary>Marks the packet bad for a reason the reader cannot see, such as a value out of range.</summary>
    public void Fail() => Failed = true;

    public bool ReadBool() => ReadBits(1) != 0;

    public uint ReadBits(int bits)
    {
        if (bits is < 1 or > 32 || Failed || bits > BitsLeft)
        {
            Failed = true;
            return 0;
        }
        uint value = 0;
        for (var i = 0; i < bits;)
        {
            var bitInByte = _bit & 7;
            var take = Math.Min(8 - bitInByte, bits - i);
            var part = (uint)(_data[_bit >> 3] >> bitInByte) & ((1u << take) - 1u);
            value |= part << i;
            _bit += take;
            i += take;
        }
        return value;
    }

    public byte ReadByte() => (byte)ReadBits(8);

    public ushort ReadUInt16() => (ushort)ReadBits(16);

    public uint ReadUInt32() => ReadBits(32);

    public int ReadSigned(int bits)
    {
        var raw = ReadBits(bits);
        if (bits == 32)
            return (int)raw;
        var shift = 32 - bits;
        return (int)(raw << shift) >> shift;
    }

    public uint ReadVarUInt()
    {
        uint value = 0;
        for (var shift = 0; shift < 35; shift += 7)
        {
            var part = ReadBits(8);
            if (Failed)
                return 0;
            value |= (part & 0x7F) << shift;
            if ((part & 0x80) == 0)
                return value;
        }
        Failed = true;
        return 0;
    }

    public string ReadText(int maxBytes)
    {
        var length = ReadVarUInt();
        if (Failed || length > maxBytes || length * 8 > (uint)BitsLeft)
        {
            Failed = true;
            return string.Empty;
        }
        Span<byte> bytes = length <= 256 ? stackalloc byte[(int)length] : new byte[length];
        for (var i = 0; i < bytes.Length; i++)
            bytes[i] = ReadByte();
        return System.Text.Encoding.UTF8.GetString(bytes);
    }
}
