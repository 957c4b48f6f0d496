using System.Buffers.Binary;
using System.Text;
using Vexa.Desktop.Input;

namespace Vexa.Desktop.Tests.Input;

/// <summary>
/// The exact input tap reads the window library's file from disk; whatever that file holds, the
/// reader answers with a table or with null, never with an exception that would stop the game.
/// </summary>
public sealed class MalformedElfTests
{
    // Layout of the small library built below: header, string table, symbol table, section headers.
    private const int StringsAt = 64;
    private const int SymbolsAt = 128;
    private const int SectionsAt = 256;

    private static readonly string[] Names = ["GetWindowHandle", "glfwSetKeyCallback", "glfwSetCharCallback"];

    /// <summary>A minimal well-formed 64-bit little-endian ELF with three named symbols.</summary>
    private static byte[] SmallLibrary()
    {
        var file = new byte[SectionsAt + (3 * 64)];
        "\u007FELF"u8.CopyTo(file);
        file[4] = 2;
        file[5] = 1;
        BinaryPrimitives.WriteUInt64LittleEndian(file.AsSpan(0x28), SectionsAt);
        BinaryPrimitives.WriteUInt16LittleEndian(file.AsSpan(0x3A), 64);
        BinaryPrimitives.WriteUInt16LittleEndian(file.AsSpan(0x3C), 3);

        var strings = new List<byte> { 0 };
        var nameOffsets = new List<int>();
        foreach (var name in Names)
        {
            nameOffsets.Add(strings.Count);
            strings.AddRange(Encoding.ASCII.GetBytes(name));
            strings.Add(0);
        }
        strings.CopyTo(file, StringsAt);
        for (var i = 0; i < Names.Length; i++)
        {
            var entry = file.AsSpan(SymbolsAt + (24 * (i + 1)), 24);
            BinaryPrimitives.WriteUInt32LittleEndian(entry, (uint)nameOffsets[i]);
            BinaryPrimitives.WriteUInt64LittleEndian(entry[8..], (ulong)(0x1000 * (i + 1)));
        }

        var symtab = file.AsSpan(SectionsAt + 64, 64);
        BinaryPrimitives.WriteUInt32LittleEndian(symtab[4..], 2);
        BinaryPrimitives.WriteUInt64LittleEndian(symtab[0x18..], SymbolsAt);
        BinaryPrimitives.WriteUInt64LittleEndian(symtab[0x20..], 24 * 4);
        BinaryPrimitives.WriteUInt32LittleEndian(symtab[0x28..], 2);
        BinaryPrimitives.WriteUInt64LittleEndian(symtab[0x38..], 24);

        var strtab = file.AsSpan(SectionsAt + 128, 64);
        BinaryPrimitives.WriteUInt32LittleEndian(strtab[4..], 3);
        BinaryPrimitives.WriteUInt64LittleEndian(strtab[0x18..], StringsAt);
        BinaryPrimitives.WriteUInt64LittleEndian(strtab[0x20..], (ulong)strings.Count);
        return file;
    }

    [Fact]
    public void The_small_library_reads_back_with_its_symbols()
    {
        var table = ElfSymbolTable.Read(SmallLibrary());

        Assert.NotNull(table);
        Assert.Equal(3, table.Count);
        Assert.True(table.TryGetValue("glfwSetCharCallback", out var value));
        Assert.Equal(0x3000UL, value);
    }

    public static TheoryData<string, int, ulong, int> Damage => new()
    {
        // what, where, new value, bytes written
        { "section headers past the end", 0x28, 1UL << 40, 8 },
        { "section headers at the very end", 0x28, SectionsAt + (3 * 64) - 1, 8 },
        { "section headers wrapping round", 0x28, ulong.MaxValue - 10, 8 },
        { "section header size too small", 0x3A, 8, 2 },
        { "section count beyond the file", 0x3C, 0xFFFF, 2 },
        { "string section link out of range", SectionsAt + 64 + 0x28, 9, 4 },
        { "string section link to the symbol table", SectionsAt + 64 + 0x28, 1, 4 },
        { "symbols past the end", SectionsAt + 64 + 0x18, 1UL << 62, 8 },
        { "symbol size wrapping round", SectionsAt + 64 + 0x20, ulong.MaxValue, 8 },
        { "symbol entry size zero", SectionsAt + 64 + 0x38, 0, 8 },
        { "symbol entry size huge", SectionsAt + 64 + 0x38, 1UL << 33, 8 },
        { "strings past the end", SectionsAt + 128 + 0x18, 1UL << 50, 8 },
        { "string size wrapping round", SectionsAt + 128 + 0x20, ulong.MaxValue - 1, 8 },
        { "a name offset past the strings", SymbolsAt + 24, 0xFFFF_FFFF, 4 },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_field_gives_no_table_or_skips_the_symbol_instead_of_throwing(string what, int at, ulong value, int width)
    {
        var file = SmallLibrary();
        var span = file.AsSpan(at, width);
        switch (width)
        {
            case 2: BinaryPrimitives.WriteUInt16LittleEndian(span, (ushort)value); break;
            case 4: BinaryPrimitives.WriteUInt32LittleEndian(span, (uint)value); break;
            default: BinaryPrimitives.WriteUInt64LittleEndian(span, value); break;
        }

        var table = ElfSymbolTable.Read(file);

        // A bad name offset costs that one symbol; every other fault costs the table.
        if (table is not null)
        {
            Assert.True(table.Count < Names.Length, what);
        }
    }

    [Fact]
    public void Names_that_run_off_the_end_of_the_strings_are_skipped()
    {
        var file = SmallLibrary();
        // Cut the string table just inside the last name: it has no terminator any more.
        BinaryPrimitives.WriteUInt64LittleEndian(file.AsSpan(SectionsAt + 128 + 0x20), (ulong)(1 + Names[0].Length + 1 + Names[1].Length + 1 + 4));

        var table = ElfSymbolTable.Read(file);

        Assert.NotNull(table);
        Assert.False(table.TryGetValue("glfwSetCharCallback", out _));
        Assert.False(table.TryGetValue("glfw", out _));
        Assert.True(table.TryGetValue("glfwSetKeyCallback", out _));
    }

    [Fact]
    public void Every_truncation_of_the_file_is_read_without_throwing()
    {
        var file = SmallLibrary();

        for (var length = 0; length < file.Length; length++)
        {
            // Until the last section header is whole, the file is not readable at all.
            Assert.Null(ElfSymbolTable.Read(file.AsSpan(0, length)));
        }
    }

    [Fact]
    public void Random_damage_anywhere_never_throws()
    {
        var random = new Random(20261225);
        var pristine = SmallLibrary();
        var read = 0;
        for (var round = 0; round < 20_000; round++)
        {
            var file = (byte[])pristine.Clone();
            for (var flips = random.Next(1, 6); flips > 0; flips--)
            {
                file[random.Next(file.Length)] = (byte)random.Next(256);
            }

            if (ElfSymbolTable.Read(file) is not null)
            {
                read++;
            }
        }

        // Most damage falls outside the fields that matter, so many files still read: the loop really reached the tables.
        Assert.InRange(read, 1, 20_000);
    }
}
