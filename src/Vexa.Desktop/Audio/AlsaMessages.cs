using System.Runtime.InteropServices;

namespace Vexa.Desktop.Audio;

/// <summary>
/// Keeps the system sound library from printing its own error lines while the sound device
/// is probed: on a machine without sound it prints dozens, and our single log line says it
/// already. Nothing happens where the library is not installed.
/// </summary>
public static unsafe class AlsaMessages
{
    public static void Silence()
    {
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libasound.so.2", out var library))
        {
            return;
        }
        if (NativeLibrary.TryGetExport(library, "snd_lib_error_set_handler", out var setHandler))
        {
            ((delegate* unmanaged<nint, int>)setHandler)((nint)(delegate* unmanaged<nint, int, nint, int, nint, void>)&Ignore);
        }
    }

    // The library's handler also takes printf-style arguments after these; ignoring them is safe.
    [UnmanagedCallersOnly]
    private static void Ignore(nint file, int line, nint function, int error, nint format)
    {
    }
}
