/*
 * Plays each clan rule through real requests and compares the exact reply text, then reads the
 * clan again to see what did or did not change. The usual path is to sign up players, create a
 * clan with the first, let others join, and then act as leader, officer, member or outsider. Roles
 * on the wire are 1 for a member, 2 for an officer and 3 for the leader, and rosters list higher
 * roles first, then earlier joiners. Most tests run on both stores; those about input checks and
 * signatures use the default one. A few write to the tables directly to reach states no clan
 * request produces.
 */
using Vexa.AccountService.Storage;
using Vexa.AccountService.Tests.Support;

namespace Vexa.AccountService.Tests.Clans;

/// <summary>Every clan request on the wire, with its refusals, on SQLite and PostgreSQL.</summary>
public sealed class ClanTests
{
    [Theory, InlineData(StoreKind.Sqlite), PostgresStore]
    public async Task The_creator_leads_the_new_clan_and_its_page_shows_roster_stats_and_totals(StoreKind kind)
    {
        await using var service = await ClanCalls.StartAsync(kind);
        var ann = await service.NewPlayerAsync("ann");
        var bob = await service.NewPlayerAsync("bob");
        // The three numbers come back in this order on the player's roster line, and the last one
        // is the score that counts towards the clan's total.
        await service.SaveStatisticsAsync(ann, 5, 2, 120);
        await service.SaveStatisticsAsync(bob, 1, 4, 30);

        var id = await service.CreateClanAsync(ann, "Night Owls", "OWL");
        Assert.Equal("success|joined", await service.JoinAsync(bob, id));

        var page = (await service.ReadClanAsync(ann)).Split('\n');
        // After the number, name, tag and leader come 1 for an open clan, the total score 120 + 30
        // = 150 and the 2 members. The 3 is the reader's own role, and the message after the last
        // pipe is empty.
        Assert.Equal($"claninfo|{id}|Night Owls|OWL|ann_n|1|150|2|50|3|", page[0]);
        // Fields are nickname, role, the three saved statistics and a flag that is 1 for a banned
        // player. The leader comes first.
        Assert.Equal(["member|ann_n|3|5|2|120|0", "member|bob_n|1|1|4|30|0"], page[1..]);
        // Read by its number, by a member, it says the reader's own rank.
        Assert.Equal("1", (await service.HeaderAsync(bob, id))[9]);
    }

    /// <summary>
    /// Each row breaks one rule: "ab" has 2 characters and the long name 26 against a limit of 24.
    /// Two spaces in a row are refused although single ones are fine, and "ÖWL" shows that a tag
    /// takes no letters beyond plain A to Z.
    /// </summary>
    [Theory]
    [InlineData("ab", "OWL", "A clan name must be 3 to 24 letters, digits, spaces, dots, dashes or underscores.")]
    [InlineData("A name far too long for it", "OWL", "A clan name must be 3 to 24 letters, digits, spaces, dots, dashes or underscores.")]
    [InlineData("Pipe|Clan", "OWL", "A clan name must be 3 to 24 letters, digits, spaces, dots, dashes or underscores.")]
    [InlineData("Two  Spaces", "OWL", "A clan name must be 3 to 24 letters, digits, spaces, dots, dashes or underscores.")]
    [InlineData("Robert'); --", "OWL", "A clan name must be 3 to 24 letters, digits, spaces, dots, dashes or underscores.")]
    [InlineData("Night Owls", "O", "A clan tag must be 2 to 5 letters or digits.")]
    [InlineData("Night Owls", "OWLISH", "A clan tag must be 2 to 5 letters or digits.")]
    [InlineData("Night Owls", "O-W", "A clan tag must be 2 to 5 letters or digits.")]
    [InlineData("Night Owls", "ÖWL", "A clan tag must be 2 to 5 letters or digits.")]
    public async Task A_bad_name_or_tag_is_refused_and_makes_no_clan(string name, string tag, string refusal)
    {
        await using var service = await TestService.StartAsync();
        var ann = await service.NewPlayerAsync("ann");

        Assert.Equal(refusal, await service.ClanAsync(ann, ClanRequestType.Create, ("clanname", name), ("tag", tag)));
        // The refusal must leave nothing behind: ann still has no clan.
        Assert.Equal("noclan", await service.ReadClanAsync(ann));
    }

    [Theory, InlineData(StoreKind.Sqlite), PostgresStore]
    public async Task Names_and_tags_are_unique_without_regard_to_case_and_an_account_has_one_clan(StoreKind kind)
    {
        await using var service = await ClanCalls.StartAsync(kind);
        var ann = await service.NewPlayerAsync("ann");
        var bob = await service.NewPlayerAsync("bob");
        var first = await service.CreateClanAsync(ann, "Night Owls", "OWL");

        // Only the name collides here and only the tag in the next request, so each refusal can be
        // tied to its cause.
        Assert.Equal("A clan with that name already exists.", await service.ClanAsync(bob, ClanRequestType.Create, ("clanname", "NIGHT OWLS"), ("tag", "NO")));
        Assert.Equal("A clan with that tag already exists.", await service.ClanAsync(bob, ClanRequestType.Create, ("clanname", "Day Owls"), ("tag", "owl")));
        Assert.Equal("You are already in a clan; leave it first.", await service.ClanAsync(ann, ClanRequestType.Create, ("clanname", "Second"), ("tag", "SEC")));

        // Bob's two refused attempts have not tied him to a clan, so a valid one still goes
        // through.
        var other = await service.CreateClanAsync(bob, "Day Owls", "DAY");
        Assert.Equal("You are already in a clan; leave it first.", await service.JoinAsync(ann, other));
        // Neither the refused creation nor the refused join has moved ann out of her first clan.
        Assert.Equal($"{first}", (await service.HeaderAsync(ann))[1]);
    }

    [Theory, InlineData(StoreKind.Sqlite), PostgresStore]
    public async Task Clans_are_found_by_part_of_name_or_tag_a_page_at_a_time(StoreKind kind)
    {
        // Three clans match "wolves", so a page size of two gives two pages.
        await using var service = await ClanCalls.StartAsync(kind, o => o.Clans.PageSize = 2);
        string[] names = ["Alpha Wolves", "Beta Wolves", "Gamma Wolves", "Solo Bears"];
        string[] tags = ["AW", "BW", "GW", "BEAR"];
        for (var i = 0; i < names.Length; i++)
        {
            // Each clan needs a leader of its own, as an account can have only one.
            await service.CreateClanAsync(await service.NewPlayerAsync($"lead{i}"), names[i], tags[i]);
        }

        var finder = await service.NewPlayerAsync("finder");
        var first = (await service.ClanAsync(finder, ClanRequestType.Find, ("query", "wolves"), ("page", "1"))).Split('\n');
        Assert.Equal("clanlist|1|2", first[0]);
        // The first line is the heading with page and page count; in the lines after it, field 1
        // is the clan's name.
        Assert.Equal(["Alpha Wolves", "Beta Wolves"], first[1..].Select(l => l.Split('|')[1]));
        // The two slices together skip the first three fields, and what is left describes a clan
        // with one member and no score.
        Assert.Equal("1|1|0", string.Join('|', first[1].Split('|')[2..][1..]));

        // Page 9 is past the end and is answered with the last page, 2, as the heading says. The
        // upper-case query finds the same clans.
        var second = (await service.ClanAsync(finder, ClanRequestType.Find, ("query", "WOLVES"), ("page", "9"))).Split('\n');
        Assert.Equal("clanlist|2|2", second[0]);
        Assert.Equal(["Gamma Wolves"], second[1..].Select(l => l.Split('|')[1]));

        // The tag BEAR and the name Solo Bears both contain the query, yet the clan is listed
        // once.
        var byTag = (await service.ClanAsync(finder, ClanRequestType.Find, ("query", "bear"))).Split('\n');
        Assert.Equal(["Solo Bears"], byTag[1..].Select(l => l.Split('|')[1]));
        // The pattern's own wildcards are plain characters here.
        Assert.Equal("clanlist|1|1", await service.ClanAsync(finder, ClanRequestType.Find, ("query", "%")));
        // As a wildcard, "_" would match any character and list all four clans on two pages. The
        // bare heading shows that nothing was found.
        Assert.Equal("clanlist|1|1", await service.ClanAsync(finder, ClanRequestType.Find, ("query", "_")));
    }

    [Theory, InlineData(StoreKind.Sqlite), PostgresStore]
    public async Task A_closed_clan_takes_requests_that_the_leader_or_an_officer_answers(StoreKind kind)
    {
        await using var service = await ClanCalls.StartAsync(kind);
        var ann = await service.NewPlayerAsync("ann");
        var olga = await service.NewPlayerAsync("olga");
        var max = await service.NewPlayerAsync("max");
        var cat = await service.NewPlayerAsync("cat");
        var id = await service.CreateClanAsync(ann, "Night Owls", "OWL");
        // Olga and max join while the clan is still open, so they become members without an
        // answer.
        await service.JoinAsync(olga, id);
        await service.JoinAsync(max, id);
        Assert.Equal("success", await service.ClanAsync(ann, ClanRequestType.SetRole, ("member", "olga_n"), ("role", "2")));
        // Closes the clan; from here on a join becomes a request.
        Assert.Equal("success", await service.ClanAsync(ann, ClanRequestType.Edit, ("message", "Practice on Fridays."), ("open", "0")));

        Assert.Equal("success|asked", await service.JoinAsync(cat, id));
        Assert.Equal("You have already asked to join that clan.", await service.JoinAsync(cat, id));
        // The asker's own page lists the clans still to answer, below "noclan".
        Assert.Equal($"noclan\nasked|{id}|Night Owls|OWL", await service.ReadClanAsync(cat));
        // The request line carries the asker's statistics, all zero because cat has saved none.
        // Officers see it.
        Assert.Contains("\nrequest|cat_n|0|0|0", await service.ReadClanAsync(olga), StringComparison.Ordinal);
        // A plain member gets the same page without the requests.
        Assert.DoesNotContain("request|", await service.ReadClanAsync(max), StringComparison.Ordinal);

        Assert.Equal("Only the clan's leader and officers can do that.",
            await service.ClanAsync(max, ClanRequestType.Answer, ("member", "cat_n"), ("accept", "1")));
        Assert.Equal("success", await service.ClanAsync(olga, ClanRequestType.Answer, ("member", "cat_n"), ("accept", "1")));
        // Cat comes in as a plain member and stands after max, who joined earlier.
        Assert.Equal(["ann_n:3", "olga_n:2", "max_n:1", "cat_n:1"], await service.RosterAsync(cat));
        // The first answer used the request up, so a second one finds nothing.
        Assert.Equal("There is no request to join from that player.",
            await service.ClanAsync(olga, ClanRequestType.Answer, ("member", "cat_n"), ("accept", "1")));

        var dan = await service.NewPlayerAsync("dan");
        await service.JoinAsync(dan, id);
        // Answering 0 turns the player down and also removes the request: dan's page is then just
        // "noclan", without an "asked" line.
        Assert.Equal("success", await service.ClanAsync(ann, ClanRequestType.Answer, ("member", "dan_n"), ("accept", "0")));
        Assert.Equal("noclan", await service.ReadClanAsync(dan));
        // Dan has no request left either, but the field's value is checked first, so the reply is
        // about the field.
        Assert.Equal("The fields accept and open must be 0 or 1.",
            await service.ClanAsync(ann, ClanRequestType.Answer, ("member", "dan_n"), ("accept", "2")));
    }

    [Theory, InlineData(StoreKind.Sqlite), PostgresStore]
    public async Task Requests_are_limited_per_account_taken_back_and_dropped_once_the_player_joins(StoreKind kind)
    {
        // With three closed clans and a limit of two, the third request is the one that goes over.
        await using var service = await ClanCalls.StartAsync(kind, o => o.Clans.MaxPendingRequests = 2);
        var ids = new List<int>();
        for (var i = 0; i < 3; i++)
        {
            var leader = await service.NewPlayerAsync($"lead{i}");
            ids.Add(await service.CreateClanAsync(leader, $"Closed {i}", $"CL{i}"));
            // An edit sends message and open together, so the empty message goes along just to
            // close the clan.
            await service.ClanAsync(leader, ClanRequestType.Edit, ("message", ""), ("open", "0"));
        }

        var eve = await service.NewPlayerAsync("eve");
        Assert.Equal("success|asked", await service.JoinAsync(eve, ids[0]));
        Assert.Equal("success|asked", await service.JoinAsync(eve, ids[1]));
        Assert.Equal("You can wait on at most 2 clans at once; take one request back or wait for an answer.", await service.JoinAsync(eve, ids[2]));

        // Taking a request back frees its place at once: the join of the third clan, refused
        // above, is accepted below. Doing it twice is refused.
        Assert.Equal("success", await service.ClanAsync(eve, ClanRequestType.Withdraw, ("clan", ClanCalls.Id(ids[0]))));
        Assert.Equal("You have not asked to join that clan.", await service.ClanAsync(eve, ClanRequestType.Withdraw, ("clan", ClanCalls.Id(ids[0]))));
        Assert.Equal("success|asked", await service.JoinAsync(eve, ids[2]));

        // The loop did not keep its leaders, so they sign in again here.
        var lead1 = await service.SignInAsync("lead1", "secret1");
        // Eve now waits on the second and third clans, and the second one takes her in.
        Assert.Equal("success", await service.ClanAsync(lead1, ClanRequestType.Answer, ("member", "eve_n"), ("accept", "1")));
        var lead2 = await service.SignInAsync("lead2", "secret1");
        // Her request to the third clan was never answered; joining another clan removed it.
        Assert.DoesNotContain("request|", await service.ReadClanAsync(lead2), StringComparison.Ordinal);
    }

    [Theory, InlineData(StoreKind.Sqlite), PostgresStore]
    public async Task A_full_clan_takes_nobody_in_by_joining_or_by_answer(StoreKind kind)
    {
        // Room for the leader and one more.
        await using var service = await ClanCalls.StartAsync(kind, o => o.Clans.MaxMembers = 2);
        var ann = await service.NewPlayerAsync("ann");
        var bob = await service.NewPlayerAsync("bob");
        var cat = await service.NewPlayerAsync("cat");
        var id = await service.CreateClanAsync(ann, "Night Owls", "OWL");
        // Closed just long enough for cat to leave a request, then opened again so bob can take
        // the last place directly. The request outlives the reopening.
        await service.ClanAsync(ann, ClanRequestType.Edit, ("message", ""), ("open", "0"));
        Assert.Equal("success|asked", await service.JoinAsync(cat, id));
        await service.ClanAsync(ann, ClanRequestType.Edit, ("message", ""), ("open", "1"));
        Assert.Equal("success|joined", await service.JoinAsync(bob, id));

        // The limit is checked again when the leader answers, not only when the player asks.
        Assert.Equal("That clan is full.", await service.ClanAsync(ann, ClanRequestType.Answer, ("member", "cat_n"), ("accept", "1")));
        Assert.Equal("That clan is full.", await service.JoinAsync(await service.NewPlayerAsync("dan"), id));
        // The request waits for a free place.
        Assert.Contains("\nrequest|cat_n|", await service.ReadClanAsync(ann), StringComparison.Ordinal);
    }

    [Theory, InlineData(StoreKind.Sqlite), PostgresStore]
    public async Task A_leaving_leader_hands_the_clan_to_the_oldest_officer_else_the_oldest_member_and_the_last_one_out_disbands_it(StoreKind kind)
    {
        await using var service = await ClanCalls.StartAsync(kind);
        var ann = await service.NewPlayerAsync("ann");
        var bob = await service.NewPlayerAsync("bob");
        var cat = await service.NewPlayerAsync("cat");
        var dan = await service.NewPlayerAsync("dan");
        var id = await service.CreateClanAsync(ann, "Night Owls", "OWL");
        // The order of joining, bob, cat, dan, decides who takes over below.
        foreach (var p in new[] { bob, cat, dan })
        {
            await service.JoinAsync(p, id);
        }

        // Dan is made an officer before cat. Cat still inherits, so the oldest officer is the one
        // who joined the clan first, not the one promoted first.
        await service.ClanAsync(ann, ClanRequestType.SetRole, ("member", "dan_n"), ("role", "2"));
        await service.ClanAsync(ann, ClanRequestType.SetRole, ("member", "cat_n"), ("role", "2"));

        Assert.Equal("success", await service.ClanAsync(ann, ClanRequestType.Leave));
        // Cat takes over ahead of bob, who joined earlier but is no officer.
        Assert.Equal(["cat_n:3", "dan_n:2", "bob_n:1"], await service.RosterAsync(bob));

        // Takes away the last officer, so that the next hand-over has to fall back on members.
        await service.ClanAsync(cat, ClanRequestType.SetRole, ("member", "dan_n"), ("role", "1"));
        Assert.Equal("success", await service.ClanAsync(cat, ClanRequestType.Leave));
        // Among plain members bob joined before dan.
        Assert.Equal(["bob_n:3", "dan_n:1"], await service.RosterAsync(bob));

        Assert.Equal("success", await service.ClanAsync(bob, ClanRequestType.Leave));
        // Dan took over when bob left and is now the only one in the clan, so his leaving ends it.
        Assert.Equal("success", await service.ClanAsync(dan, ClanRequestType.Leave));
        // Read by number, since a player without a clan would otherwise just get "noclan".
        Assert.Equal("That clan was not found.", await service.ReadClanAsync(ann, id));
        Assert.Equal("You are not in a clan.", await service.ClanAsync(dan, ClanRequestType.Leave));
    }

    [Theory, InlineData(StoreKind.Sqlite), PostgresStore]
    public async Task A_removed_leader_account_passes_the_clan_on(StoreKind kind)
    {
        await using var service = await ClanCalls.StartAsync(kind);
        var ann = await service.NewPlayerAsync("ann");
        var bob = await service.NewPlayerAsync("bob");
        var id = await service.CreateClanAsync(ann, "Night Owls", "OWL");
        await service.JoinAsync(bob, id);

        // The account is deleted through the table, without a leave request, so passing the clan
        // on has to work from there as well.
        await service.Database.WriteAsync(s => AccountsTable.DeleteAsync(s, ann.Id));

        // Bob had the plain member's role before and now leads alone.
        Assert.Equal(["bob_n:3"], await service.RosterAsync(bob));
        await service.Database.WriteAsync(s => AccountsTable.DeleteAsync(s, bob.Id));
        // Deleting the last member's account takes the clan with it, as the last leave does.
        // Looked up in the table, because no player is left to ask.
        Assert.Null(await service.Database.ReadAsync(s => ClansTable.FindByIdAsync(s, id)));
    }

    [Theory, InlineData(StoreKind.Sqlite), PostgresStore]
    public async Task Officers_remove_members_only_and_the_leader_removes_anyone_but_himself(StoreKind kind)
    {
        await using var service = await ClanCalls.StartAsync(kind);
        var ann = await service.NewPlayerAsync("ann");
        var olga = await service.NewPlayerAsync("olga");
        var oleg = await service.NewPlayerAsync("oleg");
        var max = await service.NewPlayerAsync("max");
        var mia = await service.NewPlayerAsync("mia");
        var outsider = await service.NewPlayerAsync("out");
        var id = await service.CreateClanAsync(ann, "Night Owls", "OWL");
        foreach (var p in new[] { olga, oleg, max, mia })
        {
            await service.JoinAsync(p, id);
        }

        // Two officers are needed to show that one can't remove the other.
        await service.ClanAsync(ann, ClanRequestType.SetRole, ("member", "olga_n"), ("role", "2"));
        await service.ClanAsync(ann, ClanRequestType.SetRole, ("member", "oleg_n"), ("role", "2"));

        Assert.Equal("Only the clan's leader and officers can do that.", await service.ClanAsync(max, ClanRequestType.Remove, ("member", "mia_n")));
        Assert.Equal("Officers can remove members, but not other officers or the leader.", await service.ClanAsync(olga, ClanRequestType.Remove, ("member", "oleg_n")));
        Assert.Equal("Officers can remove members, but not other officers or the leader.", await service.ClanAsync(olga, ClanRequestType.Remove, ("member", "ann_n")));
        // A player outside the clan and a nickname nobody has get the same reply.
        Assert.Equal("That player is not in your clan.", await service.ClanAsync(olga, ClanRequestType.Remove, ("member", "out_n")));
        Assert.Equal("That player is not in your clan.", await service.ClanAsync(olga, ClanRequestType.Remove, ("member", "nobody")));
        // The leader may remove anyone else; to go himself he has to use the leave request.
        Assert.Equal("You can't do that to yourself.", await service.ClanAsync(ann, ClanRequestType.Remove, ("member", "ann_n")));
        Assert.Equal("You are not in a clan.", await service.ClanAsync(outsider, ClanRequestType.Remove, ("member", "mia_n")));

        // The same request that was refused to max succeeds for olga, an officer.
        Assert.Equal("success", await service.ClanAsync(olga, ClanRequestType.Remove, ("member", "mia_n")));
        Assert.Equal("success", await service.ClanAsync(ann, ClanRequestType.Remove, ("member", "oleg_n")));
        // The refused attempts have removed nobody: only mia and oleg are missing.
        Assert.Equal(["ann_n:3", "olga_n:2", "max_n:1"], await service.RosterAsync(ann));
        Assert.Equal("noclan", await service.ReadClanAsync(mia));
    }

    [Theory, InlineData(StoreKind.Sqlite), PostgresStore]
    public async Task Only_the_leader_sets_ranks_hands_over_edits_and_disbands(StoreKind kind)
    {
        await using var service = await ClanCalls.StartAsync(kind);
        var ann = await service.NewPlayerAsync("ann");
        var olga = await service.NewPlayerAsync("olga");
        var max = await service.NewPlayerAsync("max");
        var id = await service.CreateClanAsync(ann, "Night Owls", "OWL");
        await service.JoinAsync(olga, id);
        await service.JoinAsync(max, id);
        // Olga is an officer for the refusals below, which shows that rank 2 is not enough for
        // them.
        Assert.Equal("success", await service.ClanAsync(ann, ClanRequestType.SetRole, ("member", "olga_n"), ("role", "2")));

        const string leaderOnly = "Only the clan's leader can do that.";
        Assert.Equal(leaderOnly, await service.ClanAsync(olga, ClanRequestType.SetRole, ("member", "max_n"), ("role", "2")));
        Assert.Equal(leaderOnly, await service.ClanAsync(olga, ClanRequestType.HandOver, ("member", "olga_n")));
        Assert.Equal(leaderOnly, await service.ClanAsync(olga, ClanRequestType.Edit, ("message", "mine now"), ("open", "0")));
        Assert.Equal(leaderOnly, await service.ClanAsync(max, ClanRequestType.Disband));
        // Role 3 can't be given this way; the leader passes it on with a hand-over.
        Assert.Equal("The rank must be 1 (member) or 2 (officer).", await service.ClanAsync(ann, ClanRequestType.SetRole, ("member", "max_n"), ("role", "3")));
        Assert.Equal("You can't do that to yourself.", await service.ClanAsync(ann, ClanRequestType.SetRole, ("member", "ann_n"), ("role", "1")));

        Assert.Equal("success", await service.ClanAsync(ann, ClanRequestType.SetRole, ("member", "olga_n"), ("role", "1")));
        // Max goes from plain member straight to leader, and ann becomes an officer instead of
        // leaving or dropping to member.
        Assert.Equal("success", await service.ClanAsync(ann, ClanRequestType.HandOver, ("member", "max_n")));
        Assert.Equal(["max_n:3", "ann_n:2", "olga_n:1"], await service.RosterAsync(olga));
        // Ann's rights end with the hand-over, in the same session.
        Assert.Equal(leaderOnly, await service.ClanAsync(ann, ClanRequestType.Disband));

        // A pipe or line break in the message would split the page's fields or lines. The pipe is
        // turned into a slash and the line break into a space, so the text stays in one field.
        Assert.Equal("success", await service.ClanAsync(max, ClanRequestType.Edit, ("message", "New | rules\nhere"), ("open", "0")));
        var header = await service.HeaderAsync(olga);
        // A pipe kept as it was would make the header one field longer than ClanFields.Info says.
        Assert.Equal(ClanFields.Info.Count, header.Length);
        Assert.Equal(("0", "New / rules here"), (header[5], header[10]));

        Assert.Equal("success", await service.ClanAsync(max, ClanRequestType.Disband));
        // Disbanding puts the other members out of the clan too, not only the leader.
        Assert.Equal("noclan", await service.ReadClanAsync(olga));
        Assert.Equal("That clan was not found.", await service.ReadClanAsync(olga, id));
    }

    [Theory, InlineData(StoreKind.Sqlite), PostgresStore]
    public async Task A_banned_member_stays_on_the_roster_but_can_change_nothing(StoreKind kind)
    {
        await using var service = await ClanCalls.StartAsync(kind);
        var ann = await service.NewPlayerAsync("ann");
        var bob = await service.NewPlayerAsync("bob");
        var id = await service.CreateClanAsync(ann, "Night Owls", "OWL");
        await service.JoinAsync(bob, id);
        // Banned with the session still live, as between a ban and the end of a request in flight.
        await service.Database.WriteAsync(s => BansTable.InsertAsync(s, "ann", "cheating", "", "Admin", 0));

        // Ann's token is still live, so it is the ban that refuses her and not the session check.
        Assert.Equal("Your account is banned, so it can't take part in clans.", await service.ClanAsync(ann, ClanRequestType.Disband));
        Assert.Equal("Your account is banned, so it can't take part in clans.", await service.ClanAsync(ann, ClanRequestType.Leave));
        // The last field is 1 for ann and 0 for bob. She keeps role 3: a ban alone doesn't pass
        // the clan on.
        Assert.Equal(["member|ann_n|3|0|0|0|1", "member|bob_n|1|0|0|0|0"], (await service.ReadClanAsync(bob)).Split('\n')[1..]);
    }

    /// <summary>
    /// The first row signs with another secret, the second sends an empty hash; each has its own
    /// refusal.
    /// </summary>
    [Theory]
    [InlineData("other-secret", "The request signature does not match.")]
    [InlineData("", "This request must be signed.")]
    public async Task A_clan_request_with_a_wrong_or_missing_hash_is_refused_and_changes_nothing(string secret, string refusal)
    {
        await using var service = await TestService.StartAsync();
        var ann = await service.NewPlayerAsync("ann");
        var id = await service.CreateClanAsync(ann, "Night Owls", "OWL");

        // Built by hand, because ClanAsync would sign it correctly. "ann11" is the right text for
        // this name and type, so in the first row only the secret is wrong.
        var reply = await service.PostAsync("vx_Clan.php",
            ("hash", secret.Length == 0 ? "" : Support.Wire.Sign("ann11", secret)), ("name", "ann"), ("type", "11"), ("token", ann.Token));

        Assert.Equal(refusal, reply);
        // The page still shows the same clan number, so the refused request did nothing.
        Assert.Equal($"{id}", (await service.HeaderAsync(ann))[1]);
    }

    [Fact]
    public async Task A_request_needs_a_live_session_of_the_signing_account()
    {
        await using var service = await TestService.StartAsync();
        var ann = await service.NewPlayerAsync("ann");
        var bob = await service.NewPlayerAsync("bob");
        await service.CreateClanAsync(ann, "Night Owls", "OWL");

        // Entry 12 of the sign-in fields is the token. The request is still signed for ann, but
        // bob's token belongs to another account and is treated like an ended session.
        var withBobsToken = ann with { Fields = [.. ann.Fields[..12], bob.Token, .. ann.Fields[13..]] };
        Assert.Equal("Your session has ended, please sign in again.", await service.ClanAsync(withBobsToken, ClanRequestType.Disband));
        // An empty token gets the same reply, even for a request that only reads.
        var withoutToken = ann with { Fields = [.. ann.Fields[..12], "", .. ann.Fields[13..]] };
        Assert.Equal("Your session has ended, please sign in again.", await service.ClanAsync(withoutToken, ClanRequestType.Read));
        // Entry 1 is the login name, and the hash is made from it, so the signature fits and it is
        // the unknown account that is refused.
        var nobody = ann with { Fields = [ann.Fields[0], "nobody", .. ann.Fields[2..]] };
        Assert.Equal("8", await service.ClanAsync(nobody, ClanRequestType.Read));
        // The cast sends a type number the service doesn't know, with a valid signature and
        // session.
        Assert.Equal("Unknown request type.", await service.ClanAsync(ann, (ClanRequestType)99));
        // Joining a clan number that doesn't exist is refused like reading one.
        Assert.Equal("That clan was not found.", await service.JoinAsync(bob, 4242));
    }

    /// <summary>
    /// A length of 0 means the field is left out altogether; otherwise the field is filled with
    /// that many letters.
    /// </summary>
    [Theory]
    [InlineData(ClanRequestType.Edit, "message", 201, "The field message is too long.")]
    [InlineData(ClanRequestType.Create, "clanname", 65, "The field clanname is too long.")]
    [InlineData(ClanRequestType.Find, "query", 25, "The field query is too long.")]
    [InlineData(ClanRequestType.Remove, "member", 0, "Missing field: member.")]
    [InlineData(ClanRequestType.Join, "clan", 0, "Missing field: clan.")]
    public async Task Over_long_or_missing_fields_are_refused_before_anything_changes(ClanRequestType type, string field, int length, string refusal)
    {
        await using var service = await TestService.StartAsync();
        var ann = await service.NewPlayerAsync("ann");
        var id = await service.CreateClanAsync(ann, "Night Owls", "OWL");
        (string, string)[] fields = length == 0 ? [("open", "1")] : [(field, new string('a', length)), ("tag", "NEW"), ("open", "1")];

        // Ann leads a clan and the long create request would be refused for that too, so the reply
        // shows that field lengths are checked before the clan rules.
        Assert.Equal(refusal, await service.ClanAsync(ann, type, fields));

        var header = await service.HeaderAsync(ann);
        // Number, name and the still empty message show that neither the edit nor the creation
        // went through.
        Assert.Equal(($"{id}", "Night Owls", ""), (header[1], header[2], header[10]));
    }

    /// <summary>
    /// Refusals are shown to the player as text, so none may contain a marker that would make it
    /// look like a regular reply.
    /// </summary>
    [Fact]
    public void No_clan_refusal_reads_as_a_reply()
    {
        // Reads the refusals by reflection, so one added as a public static field is covered
        // without touching this test. TooManyAsks is a method that builds its text from a number,
        // so it is not among the fields and has to be appended.
        var refusals = typeof(Vexa.AccountService.Protocol.ClanRefusals).GetFields()
            .Select(f => (Vexa.AccountService.Protocol.Refusal)f.GetValue(null)!)
            .Append(Vexa.AccountService.Protocol.ClanRefusals.TooManyAsks(3));

        // The text is also the failure message, so a failing run names the refusal at fault.
        Assert.All(refusals, r => Assert.False(ClanMarkers.AnyIn(r.Text), r.Text));
    }
}
