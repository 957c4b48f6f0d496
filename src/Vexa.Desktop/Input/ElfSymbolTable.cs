using System.Buffers.Binary;
using System.Text;

namespace Vexa.Desktop.Input;

/// <summary>
/// Reads the full symbol table (.symtab) of a 64-bit little-endian ELF file, local symbols
/// included. We need it because the window library keeps its windowing-layer calls
/// private, and the only way to see every input event in order is to hook those calls.
/// </summary>
public sealed class ElfSymbolTable
{
    private const int SectionTypeSymbolTable = 2;
    private readonly Dictionary<string, ulong> _values;

    private ElfSymbolTable(Dictionary<string, ulong> values) => _values = values;

    public int Count => _values.Count;

    /// <summary>The symbol's value (its offset from the load base for a shared library), if present.</summary>
    public bool TryGetValue(string name, out ulong value) => _values.TryGetValue(name, out value);

    /// <returns>Null when the file is not a 64-bit little-endian ELF or has no symbol table.</returns>
    public static ElfSymbolTable? Read(ReadOnlySpan<byte> file)
    {
        if (file.Length < 64 || file[0] != 0x7F || file[1] != (byte)'E' || file[2] != (byte)'L' || file[3] != (byte)'F'
            || file[4] != 2 || file[5] != 1)
        {
            return null;
        }
        var sectionsAt = (long)BinaryPrimitives.ReadUInt64LittleEndian(file[0x28..]);
        int sectionSize = BinaryPrimitives.ReadUInt16LittleEndian(file[0x3A..]);
        int sectionCount = BinaryPrimitives.ReadUInt16LittleEndian(file[0x3C..]);
        if (sectionSize < 64 || sectionsAt <= 0 || sectionsAt + ((long)sectionSize * sectionCount) > file.Length)
        {
            return null;
        }
        for (var i = 0; i < sectionCount; i++)
        {
            var header = file.Slice((int)(sectionsAt + ((long)i * sectionSize)), sectionSize);
            if (BinaryPrimitives.ReadUInt32LittleEndian(header[4..]) != SectionTypeSymbolTable)
            {
                continue;
            }
            var link = (int)BinaryPrimitives.ReadUInt32LittleEndian(header[0x28..]);
            if (link >= sectionCount)
            {
                return null;
            }
            var strings = file.Slice((int)(sectionsAt + ((long)link * sectionSize)), sectionSize);
            return ReadSymbols(file, header, strings);
        }
        return null;
    }

    private static ElfSymbolTable? ReadSymbols(ReadOnlySpan<byte> file, ReadOnlySpan<byte> symbols, ReadOnlySpan<byte> strings)
    {
        var symAt = (long)BinaryPrimitives.ReadUInt64LittleEndian(symbols[0x18..]);
        var symSize = (long)BinaryPrimitives.ReadUInt64LittleEndian(symbols[0x20..]);
        var entrySize = (long)BinaryPrimitives.ReadUInt64LittleEndian(symbols[0x38..]);
        var strAt = (long)BinaryPrimitives.ReadUInt64LittleEndian(strings[0x18..]);
        var strSize = (long)BinaryPrimitives.ReadUInt64LittleEndian(strings[0x20..]);
        if (entrySize < 24 || symAt + symSize > file.Length || strAt + strSize > file.Length)
        {
            return null;
        }
        var names = file.Slice((int)strAt, (int)strSize);
        var values = new Dictionary<string, ulong>(StringComparer.Ordinal);
        for (long at = symAt; at + entrySize <= symAt + symSize; at += entrySize)
        {
            var entry = file.Slice((int)at, (int)entrySize);
            var nameAt = (int)BinaryPrimitives.ReadUInt32LittleEndian(entry);
            var value = BinaryPrimitives.ReadUInt64LittleEndian(entry[8..]);
            if (nameAt == 0 || nameAt >= names.Length || value == 0)
            {
                continue;
            }
            var rest = names[nameAt..];
            var end = rest.IndexOf((byte)0);
            var name = Encoding.ASCII.GetString(end < 0 ? rest : rest[..end]);
            values.TryAdd(name, value);
        }
        return new ElfSymbolTable(values);
    }
}
