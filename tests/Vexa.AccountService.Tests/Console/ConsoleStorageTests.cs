/*
 * Runs the console's queries, and the tables and staff actions behind them, straight against a
 * database, without web pages or a browser. Each test takes the kind of store as its parameter and
 * creates a TestDatabase of its own, so SQLite and PostgreSQL must agree on letter case, order and
 * row counts. Rows go in through WriteAsync and come back through ReadAsync, and times are passed
 * in as offsets from one fixed Now, which lets the tests check limits exactly.
 */
using Vexa.AccountService.Audit;
using Vexa.AccountService.Console;
using Vexa.AccountService.Endpoints;
using Vexa.AccountService.Storage;
using Vexa.AccountService.Tests.Support;
using Vexa.Protocol;

namespace Vexa.AccountService.Tests.Console;

/// <summary>The console's own queries, bans with an end and the audit trail, on SQLite and PostgreSQL alike.</summary>
public sealed class ConsoleStorageTests
{
    /// <summary>
    /// The current time as far as these tests go. Because it is fixed, edges such as end - 1 and
    /// end can be hit exactly.
    /// </summary>
    private const long Now = 1_780_000_000_000;

    [Theory, InlineData(StoreKind.Sqlite), PostgresStore]
    public async Task Player_search_matches_parts_of_names_and_addresses_pages_and_takes_pattern_signs_literally(StoreKind kind)
    {
        await using var db = await TestDatabase.CreateAsync(kind);
        // Login, nickname and address differ enough for a search to hit one of them alone, and the
        // underscore in the login serves the pattern sign checks below.
        var alpha = await db.Database.WriteAsync(s => AccountsTable.InsertAsync(s, Account("Alpha_1", "Sharp", "alpha@example.com"), Now));
        for (var i = 0; i < 7; i++)
        {
            // Adds beta0 to beta6, seven accounts that share a prefix, for the paging check.
            await db.Database.WriteAsync(s => AccountsTable.InsertAsync(s, Account($"beta{i}", $"Bnick{i}", $"b{i}@mail.test"), Now));
        }

        // Keeps the query's own order and drops its total, so the comparisons below check order as
        // well as content.
        async Task<List<string>> Find(string q, int skip = 0, int take = 50) =>
            (await db.Database.ReadAsync(s => ConsoleQueries.SearchPlayersAsync(s, q, skip, take))).Rows.Select(r => r.LoginName).ToList();

        // Letter case is ignored. The next two searches hit the middle of the nickname Sharp and a
        // part of the address.
        Assert.Equal(["Alpha_1"], await Find("ALPHA"));
        Assert.Equal(["Alpha_1"], await Find("harp"));
        Assert.Equal(["Alpha_1"], await Find("@example"));
        // An id finds its account, besides the names that hold the digits.
        Assert.Equal(["Alpha_1", "beta1"], await Find(alpha.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        // In a LIKE pattern, _ stands for any one character and % for any run of them. Unescaped,
        // "a%1" would find both Alpha_1 and beta1, so the empty result shows that the signs are
        // taken as plain text.
        Assert.Equal(["Alpha_1"], await Find("a_1"));
        Assert.Empty(await Find("a%1"));
        Assert.Empty(await Find("a_a"));
        // An empty search matches everyone: Alpha_1 and seven beta accounts make 8, well within
        // the default page of 50.
        Assert.Equal(8, (await Find("")).Count);

        // Skipping 5 of 7 matches leaves two rows on a page of five, while the total still counts
        // all seven matches.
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
        // An end of 0 means the ban has no end, which the check far past the other ban's end
        // confirms.
        await db.Database.WriteAsync(s => BansTable.InsertAsync(s, "Forever", "cheating", "", "warden", Now, 0));

        // The end itself is exclusive: the ban holds at end - 1 and is over at end. The name was
        // stored as Rogue, so the lookup ignores letter case.
        Assert.True(await db.Database.ReadAsync(s => BansTable.IsNameBannedAsync(s, "rogue", end - 1)));
        Assert.False(await db.Database.ReadAsync(s => BansTable.IsNameBannedAsync(s, "rogue", end)));
        Assert.True(await db.Database.ReadAsync(s => BansTable.IsNameBannedAsync(s, "forever", end + 1_000_000)));
        Assert.Equal(["Rogue", "Forever"], (await db.Database.ReadAsync(s => BansTable.ListInForceAsync(s, end - 1))).Select(b => b.LoginName));
        Assert.Equal(["Forever"], (await db.Database.ReadAsync(s => BansTable.ListInForceAsync(s, end))).Select(b => b.LoginName));
        // The last argument narrows the list by name, again ignoring case. Single also proves that
        // the ban on Forever, in force at the same time, is left out.
        var rogue = Assert.Single(await db.Database.ReadAsync(s => ConsoleQueries.BansInForceAsync(s, Now, "ROGUE")));
        Assert.Equal(("aimbot", "warden", Now, end), (rogue.Reason, rogue.BannedBy, rogue.CreatedAt, rogue.ExpiresAt));
    }

    [Theory, InlineData(StoreKind.Sqlite), PostgresStore]
    public async Task The_audit_trail_lists_newest_first_filters_and_pages(StoreKind kind)
    {
        await using var db = await TestDatabase.CreateAsync(kind);
        await db.Database.WriteAsync(async s =>
        {
            // The entries lie one step apart in time so that newest first has one possible answer.
            // The last carries a 5000-character value for the clipping check at the end.
            await AuditTrail.RecordAsync(s, Now, "chief", AuditTrail.FromConsole, "role", "helper", "NormalUser", "Moderator");
            await AuditTrail.RecordAsync(s, Now + 1, "cli:root", AuditTrail.FromCli, "ban", "rogue", "", "aimbot");
            await AuditTrail.RecordAsync(s, Now + 2, "warden", AuditTrail.FromConsole, "ban", "Helper_2", "", new string('x', 5000));
        });

        async Task<List<string>> Actors(AuditFilter filter) =>
            (await db.Database.ReadAsync(s => AuditTrail.ListAsync(s, filter, 0, 10))).Rows.Select(r => r.Actor).ToList();

        Assert.Equal(["warden", "cli:root", "chief"], await Actors(new AuditFilter()));
        Assert.Equal(["warden", "cli:root"], await Actors(new AuditFilter(Action: "ban")));
        // Actor and target filters match parts of a name and ignore case: "CLI" finds cli:root,
        // and "helper" finds both helper and Helper_2. A % is taken literally and finds nothing.
        Assert.Equal(["cli:root"], await Actors(new AuditFilter(Actor: "CLI")));
        Assert.Equal(["warden", "chief"], await Actors(new AuditFilter(Target: "helper")));
        Assert.Empty(await Actors(new AuditFilter(Target: "help%")));
        // The ban action was recorded twice but is listed once.
        Assert.Equal(["ban", "role"], await db.Database.ReadAsync(AuditTrail.ActionsAsync));

        // Skipping one and taking one gives the middle entry of three, while the total counts them
        // all.
        var (rows, total) = await db.Database.ReadAsync(s => AuditTrail.ListAsync(s, new AuditFilter(), 1, 1));
        Assert.Equal(3, total);
        Assert.Equal("cli:root", Assert.Single(rows).Actor);
        var clipped = (await db.Database.ReadAsync(s => AuditTrail.ListAsync(s, new AuditFilter(Actor: "warden"), 0, 1))).Rows[0];
        // The bound leaves some room, so the test proves that long values are cut without fixing
        // the exact length.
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
        // The row joins the ticket with its owner's nickname, and UpdatedAt holds the time of the
        // answer, not that of the ticket's creation.
        Assert.Equal(("Needy", "done", Now + 5), (answered[0].NickName, answered[0].Reply, answered[0].UpdatedAt));
        // The result is the number of tickets changed. Closing the same ticket again gives 0,
        // which tells the caller that nothing was left to close.
        Assert.Equal(1, await db.Database.WriteAsync(s => ConsoleQueries.CloseTicketAsync(s, first, Now + 9)));
        Assert.Equal(0, await db.Database.WriteAsync(s => ConsoleQueries.CloseTicketAsync(s, first, Now + 9)));
        Assert.Equal(TicketStatus.Closed, Assert.Single(await db.Database.ReadAsync(s => ConsoleQueries.TicketsOfAsync(s, id))).Status);

        // Sessions are listed newest first and ended by Seq together with the account id, so the
        // caller needs no session token. Ending number 1 stops t1 and must leave t2 alive.
        Assert.Equal([2L, 1L], (await db.Database.ReadAsync(s => ConsoleQueries.LiveSessionsAsync(s, id, Now))).Select(x => x.Seq));
        Assert.Equal(1, await db.Database.WriteAsync(s => ConsoleQueries.EndSessionAsync(s, id, 1)));
        Assert.False(await db.Database.ReadAsync(s => SessionsTable.IsLiveAsync(s, "t1", id, Now)));
        Assert.True(await db.Database.ReadAsync(s => SessionsTable.IsLiveAsync(s, "t2", id, Now)));

        // A console session that expires at Now + 1000 is live at Now + 999 and dead at Now +
        // 1000. The clean-up counts that same moment as expired, so the two limits have to stay in
        // step.
        Assert.True(await db.Database.ReadAsync(s => ConsoleSessionsTable.IsLiveAsync(s, "c1", id, Now + 999)));
        Assert.False(await db.Database.ReadAsync(s => ConsoleSessionsTable.IsLiveAsync(s, "c1", id, Now + 1000)));
        Assert.Equal(1, await db.Database.WriteAsync(s => ConsoleSessionsTable.DeleteExpiredAsync(s, Now + 1000)));
    }

    [Theory, InlineData(StoreKind.Sqlite), PostgresStore]
    public async Task Staff_clan_changes_keep_the_succession_rules_and_write_one_audit_line_each(StoreKind kind)
    {
        await using var db = await TestDatabase.CreateAsync(kind);
        var by = new StaffActor("chief", AuditTrail.FromConsole, "operator chief");
        var ids = new List<int>();
        // The order fixes the indexes used below: 0 is lead, 1 is offi, 2 is memb and 3 is solo.
        foreach (var name in new[] { "lead", "offi", "memb", "solo" })
        {
            ids.Add(await db.Database.WriteAsync(s => AccountsTable.InsertAsync(s, Account(name, name + "_n", name + "@example.com"), Now)));
        }

        var (owls, wolves) = await db.Database.WriteAsync(async s =>
        {
            var a = await ClansTable.InsertAsync(s, "Night Owls", "OWL", open: true, Now);
            await ClansTable.AddMemberAsync(s, a, ids[0], ClanRole.Leader, Now);
            await ClansTable.AddMemberAsync(s, a, ids[2], ClanRole.Member, Now);
            // The officer joins after the plain member on purpose. If the heir were chosen by time
            // of joining alone, memb would take over and the check below would fail.
            await ClansTable.AddMemberAsync(s, a, ids[1], ClanRole.Officer, Now + 1);
            var b = await ClansTable.InsertAsync(s, "Wolves", "WLF", open: true, Now);
            await ClansTable.AddMemberAsync(s, b, ids[3], ClanRole.Leader, Now);
            return (a, b);
        });

        // WOLVES clashes with Wolves because names are compared without regard to case, and the
        // tag "owl" finds OWL in the same way. The three refused renames must leave no audit line,
        // which the list at the end confirms.
        Assert.Equal(StaffClanOutcome.NameTaken, (await StaffClanActions.RenameAsync(db.Database, ClanLookup.ById(owls), "WOLVES", by, Now)).Outcome);
        Assert.Equal(StaffClanOutcome.BadName, (await StaffClanActions.RenameAsync(db.Database, ClanLookup.ById(owls), "<b>", by, Now)).Outcome);
        Assert.Equal(StaffClanOutcome.NoSuchClan, (await StaffClanActions.RenameAsync(db.Database, ClanLookup.ByTag("NOPE"), "Fine Name", by, Now)).Outcome);
        Assert.Equal(StaffClanOutcome.Done, (await StaffClanActions.RenameAsync(db.Database, ClanLookup.ByTag("owl"), "Day Owls", by, Now)).Outcome);

        // The officer comes before an older plain member when the leader goes.
        var removed = await StaffClanActions.RemoveMemberAsync(db.Database, ClanLookup.ById(owls), "lead_n", by, Now);
        Assert.Equal((StaffClanOutcome.Done, "offi_n"), (removed.Outcome, removed.HeirNick));
        // A player who exists but is no longer in the clan gives NotMember, while a nickname
        // nobody has gives NoSuchPlayer.
        Assert.Equal(StaffClanOutcome.NotMember, (await StaffClanActions.RemoveMemberAsync(db.Database, ClanLookup.ById(owls), "lead_n", by, Now)).Outcome);
        Assert.Equal(StaffClanOutcome.NoSuchPlayer, (await StaffClanActions.RemoveMemberAsync(db.Database, ClanLookup.ById(owls), "ghost", by, Now)).Outcome);
        // When the last member goes there is no heir, so the clan ends with the removal and can't
        // be found afterwards.
        var last = await StaffClanActions.RemoveMemberAsync(db.Database, ClanLookup.ById(wolves), "solo_n", by, Now);
        Assert.True(last.Leaving!.Disbanded);
        Assert.Null(await db.Database.ReadAsync(s => ClansTable.FindByIdAsync(s, wolves)));
        Assert.Equal(StaffClanOutcome.Done, (await StaffClanActions.DisbandAsync(db.Database, ClanLookup.ById(owls), by, Now)).Outcome);
        Assert.Equal(StaffClanOutcome.NoSuchClan, (await StaffClanActions.DisbandAsync(db.Database, ClanLookup.ById(owls), by, Now)).Outcome);
        // Disbanding must clear the memberships as well. This player had inherited the clan and
        // would otherwise still belong to one that is gone.
        Assert.Null(await db.Database.ReadAsync(s => ClansTable.MembershipOfAsync(s, ids[1])));

        var (rows, _) = await db.Database.ReadAsync(s => AuditTrail.ListAsync(s, new AuditFilter(), 0, 10));
        // Four successful changes make four lines. All carry the time Now, so newest first here
        // depends on the order of writing. The "2 member(s)" are offi and memb, left after lead
        // went, and the end of Wolves adds no clan-disband line to its removal.
        Assert.Equal(
            [
                ("clan-disband", "[OWL] Day Owls", "2 member(s)"),
                ("clan-remove", "solo", "Leader of [WLF] Wolves"),
                ("clan-remove", "lead", "Leader of [OWL] Day Owls"),
                ("clan-rename", "[OWL] Night Owls", "Night Owls"),
            ],
            rows.Select(r => (r.Action, r.Target, r.OldValue)));
        // The clan's own history outlives the clan. Removing the leader writes two events there,
        // removed and then took over, though it makes a single audit line.
        var history = await db.Database.ReadAsync(s => ClansTable.EventsAsync(s, owls, 10));
        Assert.Equal(["disbanded", "took over", "removed", "renamed"], history.Select(e => e.Action));
    }

    [Theory, InlineData(StoreKind.Sqlite), PostgresStore]
    public async Task The_players_of_running_and_reported_matches_are_read_by_match(StoreKind kind)
    {
        await using var db = await TestDatabase.CreateAsync(kind);
        var ann = await db.Database.WriteAsync(s => AccountsTable.InsertAsync(s, Account("ann", "Ann", "ann@example.com"), Now));
        var bob = await db.Database.WriteAsync(s => AccountsTable.InsertAsync(s, Account("bob", "Bob", "bob@example.com"), Now));
        await db.Database.WriteAsync(async s =>
        {
            // Written as Live-1 here and as live-1 in the server's beat below, so the two must be
            // matched without regard to case.
            await MatchResultsTable.RecordTicketAsync(s, "eu-1", "Live-1", ann, Now);
            await MatchResultsTable.RecordTicketAsync(s, "eu-1", "old-9", bob, Now);
            // A ticket to the server alone names no match.
            await MatchResultsTable.RecordTicketAsync(s, "eu-1", "", bob, Now);
            await MatchReportPlayersTable.RecordAsync(s, "Done-1", new MatchPlayerResult(bob, 3, 1, 300, 60));
            await MatchReportPlayersTable.RecordAsync(s, "done-1", new MatchPlayerResult(ann, 5, 2, 500, 60));
            return 0;
        });
        // The server reports live-1 as its one running match, so bob's ticket to old-9 must not
        // give him a seat.
        var server = new FleetServerRow(new MatchServerBeat("eu-1", "127.0.0.1", 27015, "2.4.1", 32, 20, [new RunningMatch("live-1", 1, 7)]), Now);

        var seats = await db.Database.ReadAsync(s => ConsoleQueries.PlayersInMatchesAsync(s, [server]));
        // The key takes the spelling of the beat, not that of the ticket. Tuples of strings
        // compare by exact case, so lookups have to use the beat's spelling too.
        Assert.Equal([("eu-1", "live-1")], seats.Keys);
        Assert.Equal([new MatchSeat(ann, "Ann")], seats[("eu-1", "live-1")]);

        // DONE-1 gathers both rows despite their different spellings, and the unknown match adds
        // nothing. Ann comes first with 500 points although Bob was recorded before her.
        var players = await db.Database.ReadAsync(s => MatchReportPlayersTable.OfAsync(s, ["DONE-1", "none"]));
        Assert.Equal([("Ann", 500), ("Bob", 300)], players.Select(p => (p.NickName, p.Score)));
        // No matches asked for must give an empty list, not a failed query.
        Assert.Empty(await db.Database.ReadAsync(s => MatchReportPlayersTable.OfAsync(s, [])));
    }

    /// <summary>
    /// Login, nickname and address are what the tests search and compare, so the other values stay
    /// the same for every account.
    /// </summary>
    private static NewAccount Account(string login, string nick, string email) =>
        new(login, nick, email, "hash", 0, 0, 0, 0, "127.0.0.1", true);
}
