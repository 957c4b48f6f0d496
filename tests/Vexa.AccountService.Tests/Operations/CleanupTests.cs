/*
 * Checks that session, reset key and lockout rows are removed when they should be, on the test
 * services' own clock. The cap tests sign in through a pair of services on one store and count the
 * session rows left. The sweep tests take the sweeper's NextPass task, advance the clock to the
 * cleanup interval and await that task for its result. NextPass has to be read before the clock
 * moves, or the test could wait for a later pass.
 */
using Vexa.AccountService.Storage;
using Vexa.AccountService.Tests.Support;

namespace Vexa.AccountService.Tests.Operations;

/// <summary>Tables that grow with use are kept bounded: the session cap and the background sweep.</summary>
public sealed class CleanupTests
{
    private const string Ended = "Your session has ended, please sign in again.";

    /// <summary>
    /// With a cap of 3 and 12 sign-ins, players 0 to 8 must have lost their sessions and 9 to 11
    /// must keep theirs. Counting the rows shows that old sessions are deleted, not just refused.
    /// </summary>
    [Theory, InlineData(StoreKind.Sqlite), PostgresStore]
    public async Task Only_the_newest_sessions_of_an_account_stay_live(StoreKind kind)
    {
        await using var pair = await ServicePair.StartAsync(kind, o => o.MaxSessionsPerAccount = 3);
        await pair.First.RegisterAsync("busy", "Busy", "secret1");

        var players = new List<SignedInPlayer>();
        for (var i = 0; i < 12; i++)
        {
            players.Add(await pair.Turn(i).SignInAsync("busy", "secret1"));
        }

        Assert.Equal(3, await SessionCountAsync(pair.First, players[0].Id));
        foreach (var older in players.Take(9))
        {
            Assert.Equal(Ended, await pair.First.AddPlayTimeAsync(older, 1));
        }

        // The survivors are tried on the second service, so a session has to be good on both and
        // not only where the older ones were refused.
        foreach (var newest in players.Skip(9))
        {
            Assert.Equal("successpt", await pair.Second.AddPlayTimeAsync(newest, 1));
        }
    }

    [Theory, InlineData(StoreKind.Sqlite), PostgresStore]
    public async Task Sign_ins_at_once_leave_no_more_sessions_than_the_cap(StoreKind kind)
    {
        await using var pair = await ServicePair.StartAsync(kind, o => o.MaxSessionsPerAccount = 4);
        await pair.First.RegisterAsync("crowd", "Crowd", "secret1");

        // All 20 sign-ins are started before any is awaited, so they compete for the same
        // account's rows. A cap that counts and deletes in separate, unguarded steps could leave
        // more than 4.
        var players = await Task.WhenAll(Enumerable.Range(0, 20).Select(i => pair.Turn(i).SignInAsync("crowd", "secret1")));

        Assert.Equal(4, await SessionCountAsync(pair.First, players[0].Id));
    }

    /// <summary>
    /// The times are chosen so that one pass meets both stale and fresh rows. The old player acts
    /// at minute 0 and the newcomer at minute 61, and the pass is due at minute 120. By then the
    /// old sessions are past their hour and the reset key past its 30 minutes, while the newcomer's
    /// session is only 59 minutes old.
    /// </summary>
    [Theory, InlineData(StoreKind.Sqlite), PostgresStore]
    public async Task The_background_sweep_removes_expired_sessions_spent_keys_and_idle_lockout_rows(StoreKind kind)
    {
        using var folder = new TempFolder();
        await using var service = await TestService.StartAsync(o =>
        {
            o.SessionLifetime = TimeSpan.FromHours(1);
            o.ResetKeyLifetime = TimeSpan.FromMinutes(30);
            o.CleanupInterval = TimeSpan.FromHours(2);
        }, await TestDatabase.ConnectionStringAsync(kind, folder), folder);
        var old = await service.NewPlayerAsync("oldtimer", email: "old@example.com");
        Assert.Equal("success", await StepOneAsync(service, "oldtimer", "old@example.com"));
        // The wrong password creates the lockout row, and the good sign-in after it clears the
        // failures but leaves the row for the sweep. That sign-in also adds the old player's
        // second session.
        Assert.Equal("2", await service.SignInRawAsync("oldtimer", "wrong-one"));
        await service.SignInAsync("oldtimer", "secret1");

        service.Clock.Advance(TimeSpan.FromMinutes(61));
        var fresh = await service.NewPlayerAsync("newcomer");
        Assert.Equal("2", await service.SignInRawAsync("newcomer", "wrong-one"));
        var pass = service.Sweeper.NextPass;
        service.Clock.Advance(TimeSpan.FromMinutes(59));
        var swept = await pass.WaitAsync(TimeSpan.FromSeconds(30));

        // Two sessions of the old player and its reset key; its lockout row was forgiven to nothing.
        Assert.Equal(new SweepResult(Sessions: 2, Keys: 1, Guards: 1), swept);
        Assert.Equal(0, await CountAsync(service, "SELECT COUNT(*) FROM sessions WHERE account_id = @a", old.Id));
        Assert.Equal(0, await CountAsync(service, "SELECT COUNT(*) FROM one_time_keys", 0));
        Assert.Equal("successpt", await service.AddPlayTimeAsync(fresh, 5));
        // The newcomer's wrong password is remembered still.
        Assert.Equal(1, await CountAsync(service, "SELECT failures FROM sign_in_guards WHERE account_id = @a", fresh.Id));
    }

    [Fact]
    public async Task A_sweep_while_the_database_is_away_fails_quietly_and_the_next_one_runs()
    {
        using var folder = new TempFolder();
        // The database gets a folder of its own, so that it can be moved away whole while the rest
        // of the temporary folder stays.
        var data = Directory.CreateDirectory(folder.File("data")).FullName;
        await using var service = await TestService.StartAsync(o => o.CleanupInterval = TimeSpan.FromMinutes(1),
            $"Data Source={Path.Combine(data, "accounts.db")}", folder);
        await service.NewPlayerAsync("patient");

        // Idle pooled connections would keep the old file open, and the sweep could go on using it
        // after the move.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        var away = folder.File("away");
        Directory.Move(data, away);
        var failing = service.Sweeper.NextPass;
        service.Clock.Advance(TimeSpan.FromMinutes(1));
        // The failure shows only in the task of this pass. The pass after it must still come at
        // the next interval, which proves that the sweeper's loop outlived the exception.
        await Assert.ThrowsAnyAsync<Exception>(() => failing.WaitAsync(TimeSpan.FromSeconds(30)));

        Directory.Move(away, data);
        var next = service.Sweeper.NextPass;
        service.Clock.Advance(TimeSpan.FromMinutes(1));
        // The player's lockout row, forgiven at sign-in, is all there is to remove.
        Assert.Equal(new SweepResult(0, 0, 1), await next.WaitAsync(TimeSpan.FromSeconds(30)));
    }

    private static Task<string> StepOneAsync(TestService service, string name, string email) =>
        service.PostAsync("vx_ResetPassword.php",
            ("name", name), ("email", email), ("key", "QZ-ABCDEFGH"), ("step", "1"), ("hash", Support.Wire.Sign(email)));

    private static Task<long> SessionCountAsync(TestService service, int accountId) =>
        CountAsync(service, "SELECT COUNT(*) FROM sessions WHERE account_id = @a", accountId);

    /// <summary>
    /// A null result is read as 0, so a lockout row that is missing fails a check for 1 failure
    /// instead of throwing.
    /// </summary>
    private static async Task<long> CountAsync(TestService service, string sql, int accountId) =>
        await service.Database.ReadAsync(s => s.ScalarAsync(sql, ("@a", accountId))) ?? 0;
}
