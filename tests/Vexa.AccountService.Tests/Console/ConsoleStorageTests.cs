using Vexa.AccountService.Audit;
using Vexa.AccountService.Console;
using Vexa.AccountService.Storage;
using Vexa.AccountService.Tests.Support;

namespace Vexa.AccountService.Tests.Console;

/// <summary>The console's own queries, bans with an end and the audit trail, on SQLite and PostgreSQL alike.</summary>
public sealed class ConsoleStorageTests
{
    private const long Now = 1_780_000_000_000;

    [Theory, InlineData(StoreKind.Sqlite), PostgresStore]
    public async Task Player_search_matches_parts_of_names_and_addresses_pages_and_takes_pattern_signs_literally(StoreKind kind)
    {
        await using var db = await TestDatabase.CreateAsync(kind);
        var alpha = await db.Database.WriteAsync(s => AccountsTable.InsertAsync(s, Account("Alpha_1", "Sharp", "alpha@example.com"), Now));
        for (var i = 0; i < 7; i++)
        {
            await db.Database.WriteAsync(s => AccountsTable.InsertAsync(s, Account($"beta{i}", $"Bnick{i}", $"b{i}@mail.test"), Now));
        }

        async Task<List<string>> Find(string q, int skip = 0, int take = 50) =>
            (await db.Database.ReadAsync(s => ConsoleQueries.SearchPlayersAsync(s, q, skip, take))).Rows.Select(r => r.LoginName).ToList();

        Assert.Equal(["Alpha_1"], await Find("ALPHA"));
        Assert.Equal(["Alpha_1"], await Find("harp"));
        Assert.Equal(["Alpha_1"], await Find("@example"));
        // An id finds its account, besides the names that hold the digits.
        Assert.Equal(["Alpha_1", "beta1"], await Find(alpha.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        Assert.Equal(["Alpha_1"], await Find("a_1"));
        Assert.Empty(await Find("a%1"));
        Assert.Empty(await Find("a_a"));
        Assert.Equal(8, (await Find("")).Count);

        var (page, total) = await db.Database.ReadAsync(s => ConsoleQueries.SearchPlayersAsync(s, "beta", 5, 5));
        Assert.Equal(7, total);
        Assert.Equal(["beta5", "beta6"], page.Select(r => r.LoginName));
    }

    [Theory, InlineData(StoreKind.Sqlite), PostgresStore]
    public async Task A_ban_with_an_end_holds_until_then_and_is_gone_from_every_list_after(StoreKind kind)
    {
        await using var db = await TestDatabase.CreateAsync(kind);
        var end = Now + 60_000;
        await db.Database.WriteAsync(s => BansTable.InsertAsync(s, "Rogue", "aimbot", "", "warden", Now, end));
        await db.Database.WriteAsync(s => BansTable.InsertAsync(s, "Forever", "cheating", "", "warden", Now, 0));

        Assert.True(await db.Database.ReadAsync(s => BansTable.IsNameBannedAsync(s, "rogue", end - 1)));
        Assert.False(await db.Database.ReadAsync(s => BansTable.IsNameBannedAsync(s, "rogue", end)));
        Assert.True(await db.Database.ReadAsync(s => BansTable.IsNameBannedAsync(s, "forever", end + 1_000_000)));
        Assert.Equal(["Rogue", "Forever"], (await db.Database.ReadAsync(s => BansTable.ListInForceAsync(s, end - 1))).Select(b => b.LoginName));
        Assert.Equal(["Forever"], (await db.Database.ReadAsync(s => BansTable.ListInForceAsync(s, end))).Select(b => b.LoginName));
        var rogue = Assert.Single(await db.Database.ReadAsync(s => ConsoleQueries.BansInForceAsync(s, Now, "ROGUE")));
        Assert.Equal(("aimbot", "warden", Now, end), (rogue.Reason, rogue.BannedBy, rogue.CreatedAt, rogue.ExpiresAt));
    }

    [Theory, InlineData(StoreKind.Sqlite), PostgresStore]
    public async Task The_audit_trail_lists_newest_first_filters_and_pages(StoreKind kind)
    {
        await using var db = await TestDatabase.CreateAsync(kind);
        await db.Database.WriteAsync(async s =>
        {
            await AuditTrail.RecordAsync(s, Now, "chief", AuditTrail.FromConsole, "role", "helper", "NormalUser", "Moderator");
            await AuditTrail.RecordAsync(s, Now + 1, "cli:root", AuditTrail.FromCli, "ban", "rogue", "", "aimbot");
            await AuditTrail.RecordAsync(s, Now + 2, "warden", AuditTrail.FromConsole, "ban", "Helper_2", "", new string('x', 5000));
        });

        async Task<List<string>> Actors(AuditFilter filter) =>
            (await db.Database.ReadAsync(s => AuditTrail.ListAsync(s, filter, 0, 10))).Rows.Select(r => r.Actor).ToList();

        Assert.Equal(["warden", "cli:root", "chief"], await Actors(new AuditFilter()));
        Assert.Equal(["warden", "cli:root"], await Actors(new AuditFilter(Action: "ban")));
        Assert.Equal(["cli:root"], await Actors(new AuditFilter(Actor: "CLI")));
        Assert.Equal(["warden", "chief"], await Actors(new AuditFilter(Target: "helper")));
        Assert.Empty(await Actors(new AuditFilter(Target: "help%")));
        Assert.Equal(["ban", "role"], await db.Database.ReadAsync(AuditTrail.ActionsAsync));

        var (rows, total) = await db.Database.ReadAsync(s => AuditTrail.ListAsync(s, new AuditFilter(), 1, 1));
        Assert.Equal(3, total);
        Assert.Equal("cli:root", Assert.Single(rows).Actor);
        var clipped = (await db.Database.ReadAsync(s => AuditTrail.ListAsync(s, new AuditFilter(Actor: "warden"), 0, 1))).Rows[0];
        Assert.True(clipped.NewValue.Length < 2100);
    }

    [Theory, InlineData(StoreKind.Sqlite), PostgresStore]
    public async Task Ticket_queues_sessions_and_console_sessions_read_and_end_as_the_pages_need(StoreKind kind)
    {
        await using var db = await TestDatabase.CreateAsync(kind);
        var id = await db.Database.WriteAsync(s => AccountsTable.InsertAsync(s, Account("needy", "Needy", "n@example.com"), Now));
        var first = await db.Database.WriteAsync(s => TicketsTable.InsertAsync(s, id, "one", "help", Now));
        await db.Database.WriteAsync(s => TicketsTable.AnswerAsync(s, first, "done", Now + 5));
        await db.Database.WriteAsync(s => SessionsTable.InsertAsync(s, "t1", id, Now, Now + 1000));
        await db.Database.WriteAsync(s => SessionsTable.InsertAsync(s, "t2", id, Now, Now + 1000));
        await db.Database.WriteAsync(s => ConsoleSessionsTable.InsertAsync(s, "c1", id, Now, Now + 1000));

        var answered = (await db.Database.ReadAsync(s => ConsoleQueries.TicketsAsync(s, TicketStatus.Answered, 0, 10))).Rows;
        Assert.Equal(("Needy", "done", Now + 5), (answered[0].NickName, answered[0].Reply, answered[0].UpdatedAt));
        Assert.Equal(1, await db.Database.WriteAsync(s => ConsoleQueries.CloseTicketAsync(s, first, Now + 9)));
        Assert.Equal(0, await db.Database.WriteAsync(s => ConsoleQueries.CloseTicketAsync(s, first, Now + 9)));
        Assert.Equal(TicketStatus.Closed, Assert.Single(await db.Database.ReadAsync(s => ConsoleQueries.TicketsOfAsync(s, id))).Status);

        Assert.Equal([2L, 1L], (await db.Database.ReadAsync(s => ConsoleQueries.LiveSessionsAsync(s, id, Now))).Select(x => x.Seq));
        Assert.Equal(1, await db.Database.WriteAsync(s => ConsoleQueries.EndSessionAsync(s, id, 1)));
        Assert.False(await db.Database.ReadAsync(s => SessionsTable.IsLiveAsync(s, "t1", id, Now)));
        Assert.True(await db.Database.ReadAsync(s => SessionsTable.IsLiveAsync(s, "t2", id, Now)));

        Assert.True(await db.Database.ReadAsync(s => ConsoleSessionsTable.IsLiveAsync(s, "c1", id, Now + 999)));
        Assert.False(await db.Database.ReadAsync(s => ConsoleSessionsTable.IsLiveAsync(s, "c1", id, Now + 1000)));
        Assert.Equal(1, await db.Database.WriteAsync(s => ConsoleSessionsTable.DeleteExpiredAsync(s, Now + 1000)));
    }

    private static NewAccount Account(string login, string nick, string email) =>
        new(login, nick, email, "hash", 0, 0, 0, 0, "127.0.0.1", true);
}
