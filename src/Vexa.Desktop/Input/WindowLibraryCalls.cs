using System.Globalization;
using System.Runtime.InteropServices;
using Raylib_cs;
using Vexa.Engine.Logging;

namespace Vexa.Desktop.Input;

/// <summary>
/// Addresses of the window library's private callback setters, found through its symbol table.
/// Linux only (the loaded library is found through /proc), and only with an unstripped library:
/// anywhere else, or with a file that cannot be read, the answer is null and the game polls.
/// </summary>
internal sealed record WindowLibraryCalls(nint SetMouseButton, nint SetCursorPos, nint SetScroll, nint SetKey, nint SetChar)
{
    /// <summary>The window's size in cursor units (0 when the library lacks the call).</summary>
    public nint GetWindowSize { get; init; }

    /// <summary>The window's drawing surface in pixels (0 when the library lacks the call).</summary>
    public nint GetFramebufferSize { get; init; }

    private const string Anchor = "GetWindowHandle";

    public static WindowLibraryCalls? Find()
    {
        try
        {
            return FindOnLinux();
        }
        catch (Exception ex)
        {
            // Whatever the library file or the loader did, the game still has the polled path.
            Log.Warning("Input: could not read the window library (" + ex.GetType().Name + ": " + ex.Message + "); using per-frame polling.");
            return null;
        }
    }

    private static WindowLibraryCalls? FindOnLinux()
    {
        var path = LoadedLibraryPath("libraylib");
        if (path is null)
        {
            Log.Warning("Input: the window library's file was not found among the loaded libraries; using per-frame polling.");
            return null;
        }
        var symbols = ElfSymbolTable.Read(File.ReadAllBytes(path));
        if (symbols is null || !symbols.TryGetValue(Anchor, out var anchorOffset))
        {
            Log.Warning("Input: the window library has no symbol table; using per-frame polling.");
            return null;
        }
        var handle = NativeLibrary.Load("raylib", typeof(Raylib).Assembly, null);
        var loadBase = NativeLibrary.GetExport(handle, Anchor) - (nint)anchorOffset;
        nint At(string name) => symbols.TryGetValue(name, out var offset) ? loadBase + (nint)offset : 0;
        var calls = new WindowLibraryCalls(
            At("glfwSetMouseButtonCallback"),
            At("glfwSetCursorPosCallback"),
            At("glfwSetScrollCallback"),
            At("glfwSetKeyCallback"),
            At("glfwSetCharCallback"))
        {
            GetWindowSize = At("glfwGetWindowSize"),
            GetFramebufferSize = At("glfwGetFramebufferSize"),
        };
        if (calls.SetMouseButton == 0 || calls.SetCursorPos == 0 || calls.SetScroll == 0 || calls.SetKey == 0 || calls.SetChar == 0)
        {
            Log.Warning("Input: the window library lacks the callback setters; using per-frame polling.");
            return null;
        }
        return calls;
    }

    private static string? LoadedLibraryPath(string stem)
    {
        const string maps = "/proc/self/maps";
        if (!File.Exists(maps))
        {
            return null;
        }
        foreach (var line in File.ReadLines(maps))
        {
            var slash = line.IndexOf('/', StringComparison.Ordinal);
            if (slash < 0)
            {
                continue;
            }
            var path = line[slash..];
            if (Path.GetFileName(path).StartsWith(stem, true, CultureInfo.InvariantCulture) && File.Exists(path))
            {
                return path;
            }
        }
        return null;
    }
}
