/*
 * Checks ElfSymbolTable.Read on the window library from the test output folder and on input it
 * must reject. The real library has to yield a non-zero value for each listed function, while
 * non-ELF, 32-bit and truncated bytes have to yield null.
 */
using Vexa.Desktop.Input;

namespace Vexa.Desktop.Tests.Input;

public sealed class ElfSymbolTableTests
{
    /// <summary>
    /// A missing library comes back as null, which the callers assert against, so the tests fail
    /// instead of passing unchecked.
    /// </summary>
    private static string? WindowLibrary()
    {
        var path = Path.Combine(AppContext.BaseDirectory, "runtimes", "linux-x64", "native", "libraylib.so");
        return File.Exists(path) ? path : null;
    }

    [Fact]
    public void The_shipped_window_library_exposes_the_callback_setters_the_input_tap_needs()
    {
        var path = WindowLibrary();
        Assert.NotNull(path);

        var table = ElfSymbolTable.Read(File.ReadAllBytes(path));

        Assert.NotNull(table);
        foreach (var name in new[] { "GetWindowHandle", "glfwSetMouseButtonCallback", "glfwSetCursorPosCallback", "glfwSetScrollCallback", "glfwSetKeyCallback", "glfwSetCharCallback" })
        {
            Assert.True(table.TryGetValue(name, out var value) && value != 0, name);
        }
    }

    [Theory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { 1, 2, 3, 4 })]
    [InlineData(new byte[] { 0x7F, (byte)'E', (byte)'L', (byte)'F', 1, 1, 0, 0 })]
    public void Files_that_are_not_64_bit_elf_give_no_table(byte[] bytes)
    {
        // The 64 zero bytes rule out shortness as the only reason for rejection: the third case
        // has a valid magic but class byte 1, which marks a 32-bit file.
        var padded = bytes.Concat(new byte[64]).ToArray();

        Assert.Null(ElfSymbolTable.Read(bytes));
        Assert.Null(ElfSymbolTable.Read(bytes.Length == 0 ? [] : padded));
    }

    [Fact]
    public void A_truncated_library_gives_no_table_instead_of_crashing()
    {
        var path = WindowLibrary();
        Assert.NotNull(path);
        var bytes = File.ReadAllBytes(path);

        Assert.Null(ElfSymbolTable.Read(bytes.AsSpan(0, 4096)));
    }
}
