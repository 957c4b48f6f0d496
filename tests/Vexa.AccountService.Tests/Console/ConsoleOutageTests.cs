/*
 * Moves the SQLite files out from under a running service and back again, to check that a player's
 * page reports the lost store and then recovers without a restart.
 */
using Microsoft.Data.Sqlite;
using Vexa.AccountService.Console;
using Vexa.AccountService.Tests.Support;

namespace Vexa.AccountService.Tests.Console;

/// <summary>What staff see when the database goes away under the console.</summary>
public sealed class ConsoleOutageTests : ConsoleTest
{
    [ChromiumFact]
    public async Task A_lost_database_is_said_on_the_page_and_the_console_works_again_when_it_is_back()
    {
        await Service.NewPlayerAsync("steady");
        var id = await IdOfAsync("steady");
        Browser.SignIn(ModeratorLogin, StaffPassword);
        var data = Path.GetDirectoryName(new SqliteConnectionStringBuilder(Service.ConnectionString).DataSource)!;
        using var away = new TempFolder();

        // Pooled connections would hold the old file open, so they are dropped before it is moved.
        SqliteConnection.ClearAllPools();
        Move(data, away.Path);
        Browser.Open($"/console/players/{id}");
        Assert.Equal(ConsoleFaults.StoreDown, Browser.Text("#problem"));

        Move(away.Path, data);
        Browser.Open($"/console/players/{id}");
        Assert.Equal("steady", Browser.Text("#player-login"));
    }

    private static void Move(string from, string to)
    {
        // The wildcard also takes side files that SQLite may keep next to the database, such as a
        // write-ahead log.
        foreach (var file in Directory.GetFiles(from, "accounts.db*"))
        {
            File.Move(file, Path.Combine(to, Path.GetFileName(file)));
        }
    }
}
