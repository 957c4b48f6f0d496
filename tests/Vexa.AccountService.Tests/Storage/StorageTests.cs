/*
 * Runs the table classes and the schema migrator against a real database of each kind, to hold
 * SQLite and PostgreSQL to the same behaviour. A typical test creates a TestDatabase, changes it
 * through WriteAsync, which wraps the given work in a transaction, and reads the outcome through
 * ReadAsync. Account and Consume shorten the repeated calls. Times are passed in as plain numbers
 * based on Now, so expiry can be tested to the millisecond without waiting.
 */
using Vexa.AccountService.Storage;
using Vexa.AccountService.Tests.Support;

namespace Vexa.AccountService.Tests.Storage;

/// <summary>The data-access layer, run the same way against SQLite and PostgreSQL.</summary>
public sealed class StorageTests
{
    private const long Now = 1_780_000_000_000;

    [Theory, InlineData(StoreKind.Sqlite), PostgresStore]
    public async Task Migrating_an_up_to_date_schema_changes_nothing(StoreKind kind)
    {
        await using var db = await TestDatabase.CreateAsync(kind);

        // The result is the version found before migrating, so the latest one means that there was
        // nothing left to apply.
        Assert.Equal(SchemaMigrator.LatestVersion, await SchemaMigrator.MigrateAsync(db.Database));
    }

    [Theory, InlineData(StoreKind.Sqlite), PostgresStore]
    public async Task Accounts_are_found_by_login_nick_and_id_without_regard_to_case(StoreKind kind)
    {
        await using var db = await TestDatabase.CreateAsync(kind);
        var id = await db.Database.WriteAsync(s => AccountsTable.InsertAsync(s, Account("Mixed", "NickMe"), Now));

        // Each lookup uses a different case from the stored one, while the values that come back
        // keep the case they were saved with.
        Assert.Equal(id, (await db.Database.ReadAsync(s => AccountsTable.FindByLoginAsync(s, "mIXED")))!.Id);
        Assert.Equal("Mixed", (await db.Database.ReadAsync(s => AccountsTable.FindByNickAsync(s, "nickme")))!.LoginName);
        Assert.Equal("NickMe", (await db.Database.ReadAsync(s => AccountsTable.FindByIdAsync(s, id)))!.NickName);
    }

    [Theory, InlineData(StoreKind.Sqlite), PostgresStore]
    public async Task A_second_account_with_the_same_name_is_a_unique_violation_and_leaves_nothing(StoreKind kind)
    {
        await using var db = await TestDatabase.CreateAsync(kind);
        await db.Database.WriteAsync(s => AccountsTable.InsertAsync(s, Account("twin", "Twin1"), Now));

        // The logins differ only in case and the nicks are different, so the login alone causes
        // the clash. Any exception type is accepted because each store throws its own; the dialect
        // then has to recognise it.
        var error = await Assert.ThrowsAnyAsync<Exception>(() => db.Database.WriteAsync(s => AccountsTable.InsertAsync(s, Account("TWIN", "Twin2"), Now)));

        Assert.True(db.Database.Dialect.IsUniqueViolation(error), error.ToString());
        // Searched by nick, since a search by login would find the first account.
        Assert.Null(await db.Database.ReadAsync(s => AccountsTable.FindByNickAsync(s, "Twin2")));
    }

    [Theory, InlineData(StoreKind.Sqlite), PostgresStore]
    public async Task A_write_that_fails_half_way_is_rolled_back_whole(StoreKind kind)
    {
        await using var db = await TestDatabase.CreateAsync(kind);
        var id = await db.Database.WriteAsync(s => AccountsTable.InsertAsync(s, Account("half", "Half"), Now));

        // Both updates succeed before the exception, so there is something to roll back, and the
        // exception must reach the caller unchanged.
        await Assert.ThrowsAsync<InvalidOperationException>(() => db.Database.WriteAsync(async s =>
        {
            await AccountsTable.SetCoinsAsync(s, id, 500);
            await AccountsTable.AddPlayTimeAsync(s, id, 60);
            throw new InvalidOperationException("stop here");
        }));

        var account = await db.Database.ReadAsync(s => AccountsTable.FindByIdAsync(s, id));
        // Neither the 500 coins nor the 60 seconds may remain.
        Assert.Equal((0, 0L), (account!.Coins, account.PlayTime));
    }

    [Theory, InlineData(StoreKind.Sqlite), PostgresStore]
    public async Task Play_time_additions_at_once_all_land(StoreKind kind)
    {
        await using var db = await TestDatabase.CreateAsync(kind);
        var id = await db.Database.WriteAsync(s => AccountsTable.InsertAsync(s, Account("busy", "Busy"), Now));

        // If an addition read the old value and stored the sum in separate steps, two at once
        // could overwrite each other. All 100 must count: 100 * 7 = 700.
        await Task.WhenAll(Enumerable.Range(0, 100).Select(_ => Task.Run(() => db.Database.WriteAsync(s => AccountsTable.AddPlayTimeAsync(s, id, 7)))));

        Assert.Equal(700, (await db.Database.ReadAsync(s => AccountsTable.FindByIdAsync(s, id)))!.PlayTime);
    }

    [Theory, InlineData(StoreKind.Sqlite), PostgresStore]
    public async Task Statistics_written_at_once_are_never_mixed(StoreKind kind)
    {
        await using var db = await TestDatabase.CreateAsync(kind);
        var id = await db.Database.WriteAsync(s => AccountsTable.InsertAsync(s, Account("stats", "Stats"), Now));

        // Each write sets the three columns to the same n. Which write comes last is open, but a
        // row with unequal values would be a mix of two writes.
        await Task.WhenAll(Enumerable.Range(1, 60).Select(n => Task.Run(() => db.Database.WriteAsync(s => AccountsTable.SetStatisticsAsync(s, id, n, n, n)))));

        var account = await db.Database.ReadAsync(s => AccountsTable.FindByIdAsync(s, id));
        Assert.Equal(account!.Kills, account.Deaths);
        Assert.Equal(account.Kills, account.Score);
    }

    [Theory, InlineData(StoreKind.Sqlite), PostgresStore]
    public async Task The_ranking_orders_by_score_then_by_age_and_leaves_out_inactive_accounts(StoreKind kind)
    {
        await using var db = await TestDatabase.CreateAsync(kind);
        // "hidden" has the highest score, so it would come first if inactive accounts were listed.
        // "b" and "c" tie at 10 and have the same creation time, so the one inserted earlier must
        // win.
        foreach (var (name, score, active) in new[] { ("b", 10, true), ("a", 30, true), ("c", 10, true), ("hidden", 99, false) })
        {
            await db.Database.WriteAsync(async s =>
            {
                var id = await AccountsTable.InsertAsync(s, Account(name, name + "_nick") with { Active = active }, Now);
                await AccountsTable.SetStatisticsAsync(s, id, 0, 0, score);
            });
        }

        var ranking = await db.Database.ReadAsync(s => AccountsTable.RankingAsync(s, 10));

        Assert.Equal(["a", "b", "c"], ranking.Select(r => r.LoginName));
        // The second argument caps the number of rows: three accounts qualify, and one comes back.
        Assert.Single(await db.Database.ReadAsync(s => AccountsTable.RankingAsync(s, 1)));
    }

    [Theory, InlineData(StoreKind.Sqlite), PostgresStore]
    public async Task A_one_time_key_is_used_once_before_expiry_by_its_own_account(StoreKind kind)
    {
        await using var db = await TestDatabase.CreateAsync(kind);
        var owner = await db.Database.WriteAsync(s => AccountsTable.InsertAsync(s, Account("owner", "Owner"), Now));
        var other = await db.Database.WriteAsync(s => AccountsTable.InsertAsync(s, Account("other", "Other"), Now));
        await db.Database.WriteAsync(s => OneTimeKeysTable.ReplaceAsync(s, owner, KeyPurpose.PasswordReset, "h1", Now + 1000));

        // The order of these calls matters. The first three are refused for a wrong purpose, a
        // wrong account and an expired time, and none of them may use up the key, because the
        // fourth must still succeed.
        Assert.Null(await Consume(db, KeyPurpose.EmailVerification, "h1", Now, owner));
        Assert.Null(await Consume(db, KeyPurpose.PasswordReset, "h1", Now, other));
        // The expiry time itself is already too late: a key that ends at Now + 1000 last works at
        // Now + 999.
        Assert.Null(await Consume(db, KeyPurpose.PasswordReset, "h1", Now + 1000, owner));
        Assert.Equal(owner, await Consume(db, KeyPurpose.PasswordReset, "h1", Now + 999, owner));
        // The time is well before expiry again, so only the earlier use can explain the refusal.
        Assert.Null(await Consume(db, KeyPurpose.PasswordReset, "h1", Now, owner));
    }

    [Theory, InlineData(StoreKind.Sqlite), PostgresStore]
    public async Task Sessions_live_until_expiry_or_until_they_are_ended(StoreKind kind)
    {
        await using var db = await TestDatabase.CreateAsync(kind);
        var id = await db.Database.WriteAsync(s => AccountsTable.InsertAsync(s, Account("sess", "Sess"), Now));
        await db.Database.WriteAsync(s => SessionsTable.InsertAsync(s, "t1", id, Now, Now + 500));
        await db.Database.WriteAsync(s => SessionsTable.InsertAsync(s, "t2", id, Now, Now + 5000));

        Assert.True(await db.Database.ReadAsync(s => SessionsTable.IsLiveAsync(s, "t1", id, Now + 499)));
        // As with keys, the expiry time is exclusive: "t1" is live at Now + 499 and dead at Now +
        // 500.
        Assert.False(await db.Database.ReadAsync(s => SessionsTable.IsLiveAsync(s, "t1", id, Now + 500)));
        // A live token is not enough; it must also belong to the account that is asked about.
        Assert.False(await db.Database.ReadAsync(s => SessionsTable.IsLiveAsync(s, "t2", id + 1, Now)));

        await db.Database.WriteAsync(s => SessionsTable.EndAllAsync(s, id));
        // "t2" would have lasted until Now + 5000, so it can only be dead because EndAllAsync
        // ended it.
        Assert.False(await db.Database.ReadAsync(s => SessionsTable.IsLiveAsync(s, "t2", id, Now)));
    }

    [Theory, InlineData(StoreKind.Sqlite), PostgresStore]
    public async Task A_ticket_is_open_then_answered_then_closed(StoreKind kind)
    {
        await using var db = await TestDatabase.CreateAsync(kind);
        var id = await db.Database.WriteAsync(s => AccountsTable.InsertAsync(s, Account("asker", "Asker"), Now));
        // The content is SQL that would delete the accounts if it were pasted into a statement. It
        // must come back unchanged, and the last assertion checks that the account still exists.
        var ticket = await db.Database.WriteAsync(s => TicketsTable.InsertAsync(s, id, "t", "'); DELETE FROM accounts; --", Now));

        Assert.Equal(TicketStatus.Open, (await db.Database.ReadAsync(s => TicketsTable.FindOpenAsync(s, id)))!.Status);
        Assert.Equal(1, await db.Database.WriteAsync(s => TicketsTable.AnswerAsync(s, ticket, "done", Now)));
        // FindOpenAsync also returns an answered ticket; only closing takes it out of the result.
        var answered = await db.Database.ReadAsync(s => TicketsTable.FindOpenAsync(s, id));
        Assert.Equal((TicketStatus.Answered, "done", "'); DELETE FROM accounts; --"), (answered!.Status, answered.Reply, answered.Content));

        // The number of changed rows tells the outcome: 0 for an account that doesn't own the
        // ticket, then 1 for the owner.
        Assert.Equal(0, await db.Database.WriteAsync(s => TicketsTable.CloseAsync(s, ticket, id + 1, Now)));
        Assert.Equal(1, await db.Database.WriteAsync(s => TicketsTable.CloseAsync(s, ticket, id, Now)));
        Assert.Null(await db.Database.ReadAsync(s => TicketsTable.FindOpenAsync(s, id)));
        // A closed ticket accepts no more answers, so no row changes.
        Assert.Equal(0, await db.Database.WriteAsync(s => TicketsTable.AnswerAsync(s, ticket, "late", Now)));
        Assert.NotNull(await db.Database.ReadAsync(s => AccountsTable.FindByIdAsync(s, id)));
    }

    [Theory, InlineData(StoreKind.Sqlite), PostgresStore]
    public async Task Bans_by_name_and_by_address_are_listed_checked_and_lifted(StoreKind kind)
    {
        await using var db = await TestDatabase.CreateAsync(kind);
        // A ban is stored with an empty string for the part it doesn't use: here the address, in
        // the next one the name.
        await db.Database.WriteAsync(s => BansTable.InsertAsync(s, "Rogue", "cheating", "", "Mod", Now));
        await db.Database.WriteAsync(s => BansTable.InsertAsync(s, "", "spam", "192.0.2.1", "Admin", Now));

        Assert.Equal(2, (await db.Database.ReadAsync(BansTable.ListAsync)).Count);
        Assert.True(await db.Database.ReadAsync(s => BansTable.IsNameBannedAsync(s, "rogue")));
        // The address ban has an empty name in its row, and this must not make an empty name count
        // as banned.
        Assert.False(await db.Database.ReadAsync(s => BansTable.IsNameBannedAsync(s, "")));

        // Lifting ignores case just as the check does, and each call must remove only its own kind
        // of ban, one row each.
        Assert.Equal(1, await db.Database.WriteAsync(s => BansTable.RemoveByNameAsync(s, "ROGUE")));
        Assert.Equal(1, await db.Database.WriteAsync(s => BansTable.RemoveByAddressAsync(s, "192.0.2.1")));
        Assert.Empty(await db.Database.ReadAsync(BansTable.ListAsync));
    }

    [Theory, InlineData(StoreKind.Sqlite), PostgresStore]
    public async Task The_whole_service_runs_on_the_store(StoreKind kind)
    {
        // Declared before the service, so it is disposed after the service has stopped using the
        // database in it.
        using var folder = new TempFolder();
        await using var service = await TestService.StartAsync(connectionString: await TestDatabase.ConnectionStringAsync(kind, folder));
        var player = await service.NewPlayerAsync("onstore");

        // Forty requests at once on one account, 5 seconds each, must add up to the 200 read back
        // after the next sign-in.
        var replies = await Task.WhenAll(Enumerable.Range(0, 40).Select(_ => service.AddPlayTimeAsync(player, 5)));

        Assert.All(replies, r => Assert.Equal("successpt", r));
        Assert.Equal("save", await service.SetCoinsAsync(player, 12));
        Assert.Equal("success", await service.SupportAsync(player, 1, ("title", "Hi there"), ("content", "A ticket on this store.")));
        // Signing in again gives fresh figures from the store instead of those the player object
        // got when it was created.
        var after = await service.SignInAsync("onstore", "secret1");
        Assert.Equal((200, 12), (after.PlayTime, after.Coins));
        Assert.Equal("onstore|onstore_n|0|0|0|0\n", await service.PostAsync("vx_Ranking.php", ("top", "10")));
    }

    [Fact]
    public async Task A_sqlite_database_runs_in_write_ahead_log_mode()
    {
        await using var db = await TestDatabase.CreateAsync(StoreKind.Sqlite);

        var mode = await db.Database.ReadAsync(s => s.QueryAsync("PRAGMA journal_mode", r => r.GetString(0)));

        Assert.Equal("wal", Assert.Single(mode));
    }

    /// <summary>
    /// Login and nick are separate so that a test can make one clash and not the other; the mail
    /// address follows the login.
    /// </summary>
    private static NewAccount Account(string login, string nick) =>
        new(login, nick, login + "@example.com", "hash", 0, 0, 0, 0, "127.0.0.1", true);

    /// <summary>
    /// Goes through WriteAsync because a successful call uses the key up. Gives the id of the key's
    /// account, or null when the key is refused.
    /// </summary>
    private static Task<int?> Consume(TestDatabase db, string purpose, string hash, long now, int account) =>
        db.Database.WriteAsync(s => OneTimeKeysTable.ConsumeAsync(s, purpose, hash, now, account));
}
