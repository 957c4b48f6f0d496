/*
 * Starts a private Xvfb, disposes it and checks that its files and process are gone.
 */
using System.Diagnostics;

namespace Vexa.Desktop.Tests.Window;

public sealed class VirtualDisplayTests
{
    [WindowFact(Needs = "Xvfb")]
    public async Task A_stopped_display_leaves_no_lock_file_socket_or_process_behind()
    {
        var display = await VirtualDisplay.StartAsync();
        var (lockFile, socket) = VirtualDisplay.FilesOf(display.Number);
        // Taken before Dispose, which also disposes the Process behind ServerId. Needs rules out
        // the fallback to the user's display, where ServerId is null.
        var server = display.ServerId!.Value;
        Assert.True(File.Exists(lockFile) && File.Exists(socket), "the running server holds its lock and socket");

        display.Dispose();

        Assert.False(File.Exists(lockFile), lockFile);
        Assert.False(File.Exists(socket), socket);
        Assert.Throws<ArgumentException>(() => Process.GetProcessById(server));
    }
}
