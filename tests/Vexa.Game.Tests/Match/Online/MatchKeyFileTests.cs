/*
 * Takes a match key file through its life in one temporary folder: the first load creates a key,
 * the next returns the same one, and unreadable content gives way to a new, usable key.
 */
using Vexa.Engine.Storage;
using Vexa.Game.Match.Online;

namespace Vexa.Game.Tests.Match.Online;

public sealed class MatchKeyFileTests
{
    [Fact]
    public void The_key_is_made_once_kept_private_and_a_damaged_one_is_replaced()
    {
        using var temp = new TempFolder();
        var folders = UserFolders.Resolve(temp.Path).EnsureCreated();

        var first = MatchKeyFile.LoadOrCreate(folders);
        Assert.Equal(first, MatchKeyFile.LoadOrCreate(folders));
        Assert.NotNull(MatchKeyFile.PublicKeyOf(first));
        var path = Path.Combine(folders.ConfigFolder, MatchKeyFile.FileName);
        // Unix file modes are not supported on Windows, so the owner-only check runs elsewhere.
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));

        File.WriteAllText(path, "damaged");
        var second = MatchKeyFile.LoadOrCreate(folders);
        Assert.NotEqual(first, second);
        Assert.NotNull(MatchKeyFile.PublicKeyOf(second));
    }
}
