namespace Vexa.Match.Wire;

/// <summary>
/// Packs values into a growing byte buffer, least significant bit first. Snapshots spend most of
/// their room on change masks and small numbers, so fields take only the bits they need.
/// </summary>
public sealed class BitWriter
{
    private byte[] _buffer;
    private int _bitLength;

    public BitWriter(int capacity = 256) => _buffer = new byte[Math.Max(16, capacity)];

    public int BitLength => _bitLength;

    public int ByteLength => (_bitLength + 7) >> 3;

    public ReadOnlySpan<byte> Written => _buffer.AsSpan(0, ByteLength);

    public void Reset()
    {
        Array.Clear(_buffer, 0, ByteLength);
        _bitLength = 0;
    }

    public byte[] ToArray() => Written.ToArray();

    public void WriteBool(bool value) => WriteBits(value ? 1u : 0u, 1);

    /// <summary>Writes the low <paramref name="bits"/> (1..32) bits of <paramref name="value"/>.</summary>
    public void WriteBits(uint value, int bits)
    {
        if (bits is < 1 or > 32)
            throw new ArgumentOutOfRangeException(nameof(bits));
        Grow(bits);
        for (var i = 0; i < bits;)
        {
            var byteIndex = _bitLength >> 3;
            var bitInByte = _bitLength & 7;
            var take = Math.Min(8 - bitInByte, bits - i);
            var part = (value >> i) & ((1u << take) - 1u);
            _buffer[byteIndex] |= (byte)(part << bitInByte);
            _bitLength += take;
            i += take;
        }
    }

    public void WriteByte(byte value) => WriteBits(value, 8);

    /// <summary>
    /// Appends <paramref name="bits"/> bits written before by another writer from a byte boundary
    /// (<paramref name="bytes"/> holds them, the unused bits of its last byte zero), at a byte boundary
    /// of this one: the same bits as writing the values again, for the price of a copy.
    /// </summary>
    public void WriteAligned(ReadOnlySpan<byte> bytes, int bits)
    {
        if ((_bitLength & 7) != 0)
            throw new InvalidOperationException("Bits are copied in only at a byte boundary.");
        if (bits < 0 || (bits + 7) >> 3 > bytes.Length)
            throw new ArgumentOutOfRangeException(nameof(bits));
        Grow(bits);
        bytes[..((bits + 7) >> 3)].CopyTo(_buffer.AsSpan(_bitLength >> 3));
        _bitLength += bits;
    }

    public void WriteUInt16(ushort value) => WriteBits(value, 16);

    public void WriteUInt32(uint value) => WriteBits(value, 32);

    /// <summary>A signed value in <paramref name="bits"/> bits, two's complement; the caller keeps it in range.</summary>
    public void WriteSigned(int value, int bits) => WriteBits((uint)value, bits);

    /// <summary>Small unsigned numbers in 7-bit groups: most counts and ids fit in one byte's worth.</summary>
    public void WriteVarUInt(uint value)
    {
        while (value >= 0x80)
        {
            WriteBits((value & 0x7F) | 0x80, 8);
            value >>= 7;
        }
        WriteBits(value, 8);
    }

    /// <summary>UTF-8 text with its byte length in front, cut to <paramref name="maxBytes"/> on a character boundary.</summary>
    public void WriteText(string text, int maxBytes)
    {
        text ??= string.Empty;
        // Names and tags are short: they are encoded on the stack, so a kill notice makes no garbage.
        var most = System.Text.Encoding.UTF8.GetMaxByteCount(text.Length);
        Span<byte> bytes = most <= 512 ? stackalloc byte[512] : new byte[most];
        bytes = bytes[..System.Text.Encoding.UTF8.GetBytes(text, bytes)];
        var length = Math.Min(bytes.Length, maxBytes);
        while (length > 0 && length < bytes.Length && (bytes[length] & 0xC0) == 0x80)
            length--;
        WriteVarUInt((uint)length);
        for (var i = 0; i < length; i++)
            WriteByte(bytes[i]);
    }

    private void Grow(int bits)
    {
        var needed = (_bitLength + bits + 7) >> 3;
        if (needed <= _buffer.Length)
            return;
        Array.Resize(ref _buffer, Math.Max(needed, _buffer.Length * 2));
    }
}
