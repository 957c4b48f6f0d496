using System.Buffers.Binary;
using System.Text;

namespace Vexa.Desktop.Input;

/// <summary>
/// Reads the full symbol table (.symtab) of a 64-bit little-endian ELF file, local symbols
/// included. The exact input tap needs it because the window library keeps its windowing-layer
/// calls private on Linux. The file comes from disk and may be anything (stripped, truncated,
/// another format, damaged): every offset and size is checked before it is used, so a bad file
/// gives no table rather than an exception.
/// </summary>
public sealed class ElfSymbolTable
{
    private const int SectionTypeSymbolTable = 2;
    private const int SectionTypeStrings = 3;
    private const int HeaderSize = 64;
    private const int SectionHeaderSize = 64;
    private const int SymbolSize = 24;
    private readonly Dictionary<string, ulong> _values;

    private ElfSymbolTable(Dictionary<string, ulong> values) => _values = values;

    public int Count => _values.Count;

    /// <summary>The symbol's value (its offset from the load base for a shared library), if present.</summary>
    public bool TryGetValue(string name, out ulong value) => _values.TryGetValue(name, out value);

    /// <returns>Null when the file is not a well-formed 64-bit little-endian ELF or has no symbol table.</returns>
    public static ElfSymbolTable? Read(ReadOnlySpan<byte> file)
    {
        if (file.Length < HeaderSize || file[0] != 0x7F || file[1] != (byte)'E' || file[2] != (byte)'L' || file[3] != (byte)'F'
            || file[4] != 2 || file[5] != 1)
        {
            return null;
        }
        var sectionsAt = BinaryPrimitives.ReadUInt64LittleEndian(file[0x28..]);
        ulong sectionSize = BinaryPrimitives.ReadUInt16LittleEndian(file[0x3A..]);
        ulong sectionCount = BinaryPrimitives.ReadUInt16LittleEndian(file[0x3C..]);
        // Sizes are at most 64 KiB × 64 KiB here, so the product cannot overflow; the sum is checked by Fits.
        if (sectionSize < SectionHeaderSize || !Fits(file, sectionsAt, sectionSize * sectionCount))
        {
            return null;
        }
        for (ulong i = 0; i < sectionCount; i++)
        {
            var header = file.Slice((int)(sectionsAt + (i * sectionSize)), (int)sectionSize);
            if (BinaryPrimitives.ReadUInt32LittleEndian(header[4..]) != SectionTypeSymbolTable)
            {
                continue;
            }
            ulong link = BinaryPrimitives.ReadUInt32LittleEndian(header[0x28..]);
            if (link >= sectionCount)
            {
                return null;
            }
            var strings = file.Slice((int)(sectionsAt + (link * sectionSize)), (int)sectionSize);
            if (BinaryPrimitives.ReadUInt32LittleEndian(strings[4..]) != SectionTypeStrings)
            {
                return null;
            }
            return ReadSymbols(file, header, strings);
        }
        return null;
    }

    private static ElfSymbolTable? ReadSymbols(ReadOnlySpan<byte> file, ReadOnlySpan<byte> symbols, ReadOnlySpan<byte> strings)
    {
        var symAt = BinaryPrimitives.ReadUInt64LittleEndian(symbols[0x18..]);
        var symSize = BinaryPrimitives.ReadUInt64LittleEndian(symbols[0x20..]);
        var entrySize = BinaryPrimitives.ReadUInt64LittleEndian(symbols[0x38..]);
        var strAt = BinaryPrimitives.ReadUInt64LittleEndian(strings[0x18..]);
        var strSize = BinaryPrimitives.ReadUInt64LittleEndian(strings[0x20..]);
        if (entrySize < SymbolSize || entrySize > 4096 || !Fits(file, symAt, symSize) || !Fits(file, strAt, strSize))
        {
            return null;
        }
        var table = file.Slice((int)symAt, (int)symSize);
        var names = file.Slice((int)strAt, (int)strSize);
        var step = (int)entrySize;
        var values = new Dictionary<string, ulong>(StringComparer.Ordinal);
        for (var at = 0; at + step <= table.Length; at += step)
        {
            var entry = table.Slice(at, step);
            var nameAt = BinaryPrimitives.ReadUInt32LittleEndian(entry);
            var value = BinaryPrimitives.ReadUInt64LittleEndian(entry[8..]);
            if (nameAt == 0 || nameAt >= (uint)names.Length || value == 0)
            {
                continue;
            }
            var rest = names[(int)nameAt..];
            var end = rest.IndexOf((byte)0);
            // A name that runs off the end of the string table is damage, not a name.
            if (end <= 0)
            {
                continue;
            }
            values.TryAdd(Encoding.ASCII.GetString(rest[..end]), value);
        }
        return new ElfSymbolTable(values);
    }

    // True when [at, at + length) lies inside the file; written so that huge values cannot wrap round.
    private static bool Fits(ReadOnlySpan<byte> file, ulong at, ulong length) =>
        at <= (ulong)file.Length && length <= (ulong)file.Length - at;
}
