/*
 * Drives the console's clan pages in a browser and checks the outcome from several sides: the page
 * itself, the answers the game's clan requests then give, and the audit trail in the database.
 * Three of the tests start from MakeClansAsync, which fills the fields they share; the markup test
 * writes its own clan into the database instead. Administrators are shown to rename, remove and
 * disband, while a moderator can read the same pages but has each of those changes refused.
 */
using Vexa.AccountService.Audit;
using Vexa.AccountService.Console;
using Vexa.AccountService.Console.Pages;
using Vexa.AccountService.Storage;
using Vexa.AccountService.Tests.Clans;
using Vexa.AccountService.Tests.Support;
using Vexa.Protocol;

namespace Vexa.AccountService.Tests.Console;

/// <summary>The clan list and a clan's page, what staff change there, and what the game's clan script answers afterwards.</summary>
public sealed class ConsoleClanTests : ConsoleTest
{
    /// <summary>
    /// MakeClansAsync sets these three, so a test must await it before using them. xUnit makes a
    /// new instance for each test, so nothing carries over.
    /// </summary>
    private SignedInPlayer ann = null!;
    private SignedInPlayer bob = null!;
    private int owls;

    /// <summary>
    /// Makes 28 clans, the owls and 27 squads, so that a list of 25 to a page has a second page
    /// with 3. Changing the count changes the numbers the list test expects.
    /// </summary>
    private async Task MakeClansAsync()
    {
        ann = await Service.NewPlayerAsync("ann");
        bob = await Service.NewPlayerAsync("bob");
        owls = await Service.CreateClanAsync(ann, "Night Owls", "OWL");
        // Bob joins while the clan is still open and is a member at once. The edit after it closes
        // the clan, so later joins answer "asked" and wait in the list of requests.
        Assert.Equal("success|joined", await Service.JoinAsync(bob, owls));
        Assert.Equal("success", await Service.ClanAsync(ann, ClanRequestType.Edit, ("message", "Practice on Fridays."), ("open", "0")));
        // Names run from "Squad 00" to "Squad 26" and tags from "S00" to "S26"; none holds "owl",
        // so the search below finds one clan.
        for (var i = 0; i < 27; i++)
        {
            await Service.CreateClanAsync(await Service.NewPlayerAsync($"lead{i:00}"), $"Squad {i:00}", $"S{i:00}");
        }
    }

    [ChromiumFact]
    public async Task An_administrator_renames_removes_and_disbands_and_the_game_sees_each_change()
    {
        await MakeClansAsync();
        Browser.SignIn(AdminLogin, StaffPassword);
        Browser.Open("/console/clans");
        Assert.Equal(25, Browser.FindAll("#clans tbody tr").Count);
        Assert.Contains("28 clan(s).", Browser.PageText, StringComparison.Ordinal);
        Assert.Contains("Page 1 of 2", Browser.PageText, StringComparison.Ordinal);
        Browser.ScreenshotForDocs("clans");
        Browser.Click("#next-page");
        Assert.Equal(3, Browser.FindAll("#clans tbody tr").Count);

        Browser.Open("/console/clans");
        Browser.Fill("#q", "owl");
        Browser.Click("#search");
        Assert.Equal(["OWL"], Browser.FindAll("#clans tbody tr td:nth-child(2)").Select(c => c.Text));
        Browser.Click("#clans tbody a");
        Assert.EndsWith($"/console/clans/{owls}", Browser.Url, StringComparison.Ordinal);
        // The leader stands first, which the removal further down relies on; cells after the fifth
        // are left out of the comparison.
        Assert.Equal(
            [["ann_n", "Leader", "0", "0", "0"], ["bob_n", "Member", "0", "0", "0"]],
            Rows("#roster").Select(r => r.Take(5)));
        Assert.Equal("Practice on Fridays.", Browser.Text("#clan-message"));
        Assert.StartsWith("closed", Browser.Text("#clan-open"), StringComparison.Ordinal);
        // History is newest first, the reverse of the steps in MakeClansAsync.
        Assert.Equal(["edited, closed", "joined", "created"], Rows("#history").Select(r => r[2]).Take(3));

        // A name the game would refuse is refused here too, and changes nothing.
        Browser.Fill("#clan-new-name", "x|y");
        Browser.Click("#rename");
        Assert.Contains("A clan name is", Browser.Text(".problem"), StringComparison.Ordinal);
        // Differs from the existing "Squad 03" only in case, so this also shows that the check for
        // a taken name ignores case.
        Browser.Fill("#clan-new-name", "squad 03");
        Browser.Click("#rename");
        Assert.Equal("Another clan already has that name.", Browser.Text(".problem"));
        // Asks the game rather than the page, to show that neither refused name was stored.
        Assert.Equal("Night Owls", (await Service.HeaderAsync(bob))[2]);

        Browser.Fill("#clan-new-name", "Day Owls");
        Browser.Click("#rename");
        Assert.Equal("Day Owls", Browser.Text("#clan-name"));
        Assert.Equal("Day Owls", (await Service.HeaderAsync(bob))[2]);
        Assert.Contains($"{owls}|Day Owls|OWL|", await Service.RankingAsync(), StringComparison.Ordinal);
        // The clan is closed, so cat's join becomes a request, which gives the page a row to show.
        Assert.Equal("success|asked", await Service.JoinAsync(await Service.NewPlayerAsync("cat"), owls));
        Browser.Open($"/console/clans/{owls}");
        Assert.Equal("cat_n", Browser.Text("#requests tbody td"));
        Browser.ScreenshotForDocs("clan");

        // The player's page names the clan and leads to it.
        Browser.Open($"/console/players/{await IdOfAsync("bob")}");
        Assert.Equal("[OWL] Day Owls", Browser.Text("#player-clan"));
        Browser.Click("#player-clan");
        Assert.EndsWith($"/console/clans/{owls}", Browser.Url, StringComparison.Ordinal);

        // Removing the leader hands the clan on, as when the leader leaves in the game.
        Browser.Click(Browser.FindAll("#roster .remove-member").First());
        // The first button belonged to ann, the leader. Bob's rank in the game's roster goes from
        // 1 to 3, the leader's, and ann has no clan.
        Assert.Equal("ann_n is removed; bob_n leads the clan now.", Browser.Text(".notice"));
        Assert.Equal(["bob_n:3"], await Service.RosterAsync(bob));
        Assert.Equal("noclan", await Service.ReadClanAsync(ann));

        // Disbanding asks for the box to be ticked, then ends the clan for its members.
        Browser.Script("document.querySelector('#confirm-disband').required = false;");
        // With the box no longer required, the browser posts the form unticked and the server's
        // own check has to answer. Otherwise the browser would hold the form back and Click would
        // wait for a page that never loads.
        Browser.Click("#disband");
        Assert.Equal("Tick the box to say you mean to disband the clan.", Browser.Text(".problem"));
        // Clicks the element directly, since ticking a box loads no page and Browser.Click waits
        // for one.
        Browser.Find("#confirm-disband").Click();
        Browser.Click("#disband");
        Assert.Equal("[OWL] Day Owls is disbanded.", Browser.Text(".notice"));
        Assert.StartsWith("This clan was disbanded", Browser.Text("#no-clan"), StringComparison.Ordinal);
        Assert.Equal(["disbanded", "operator " + AdminLogin], Rows("#history")[0].Skip(2).Take(2));
        Assert.Equal("noclan", await Service.ReadClanAsync(bob));
        Assert.DoesNotContain("|OWL|", await Service.RankingAsync(), StringComparison.Ordinal);

        var (audit, _) = await Service.Database.ReadAsync(s => AuditTrail.ListAsync(s, new AuditFilter(), 0, 10));
        // Only clan actions are compared, because the sign-in is in the trail too. The two refused
        // renames have left no row, and the disband counts one member because ann was already
        // gone.
        Assert.Equal(
            [
                ("clan-disband", "[OWL] Day Owls", "1 member(s)", "disbanded"),
                ("clan-remove", "ann", "Leader of [OWL] Day Owls", "removed; bob_n leads the clan"),
                ("clan-rename", "[OWL] Night Owls", "Night Owls", "Day Owls"),
            ],
            audit.Where(a => a.Action.StartsWith("clan-", StringComparison.Ordinal)).Select(a => (a.Action, a.Target, a.OldValue, a.NewValue)));
        Assert.All(audit, a => Assert.Equal((AdminLogin, AuditTrail.FromConsole), (a.Actor, a.Source)));
    }

    [ChromiumFact]
    public async Task The_clan_page_lists_who_asks_to_join_and_since_when_and_an_officers_answer_takes_them_off()
    {
        await MakeClansAsync();
        var cat = await Service.NewPlayerAsync("cat");
        var dan = await Service.NewPlayerAsync("dan");
        Assert.Equal("success|asked", await Service.JoinAsync(cat, owls));
        // Taken before the clock moves on, and formatted by the same method as the page's times,
        // so that the texts can be compared exactly. The three hours between give cat and dan
        // different times.
        var catAsked = ConsolePage.Time(Service.Clock.GetUtcNow().ToUnixTimeMilliseconds());
        Service.Clock.Advance(TimeSpan.FromHours(3));
        Assert.Equal("success|asked", await Service.JoinAsync(dan, owls));
        var danAsked = ConsolePage.Time(Service.Clock.GetUtcNow().ToUnixTimeMilliseconds());
        // A ban that has lapsed no longer marks the player.
        await Service.Database.WriteAsync(async s =>
        {
            // The two bans differ in their last argument: with 0 dan's stays in force and his row
            // says "(banned)", with 1 cat's has already lapsed.
            await BansTable.InsertAsync(s, "dan", "spam", "", "warden", 0, 0);
            await BansTable.InsertAsync(s, "cat", "old", "", "warden", 0, 1);
        });

        Browser.SignIn(ModeratorLogin, StaffPassword);
        Browser.Open($"/console/clans/{owls}");
        Assert.Equal([["cat_n", catAsked], ["dan_n (banned)", danAsked]], Rows("#requests"));
        // The clan menu lets only the clan's own officers answer; staff read the list and nothing more.
        Assert.False(Browser.Has("#requests form") || Browser.Has("#requests button"));
        Browser.Click("#requests tbody a");
        Assert.EndsWith($"/console/players/{cat.Id}", Browser.Url, StringComparison.Ordinal);

        // One request is accepted and one refused, since either answer must take the player off
        // the list; only cat then appears in the roster.
        Assert.Equal("success", await Service.ClanAsync(ann, ClanRequestType.Answer, ("member", "cat_n"), ("accept", "1")));
        Assert.Equal("success", await Service.ClanAsync(ann, ClanRequestType.Answer, ("member", "dan_n"), ("accept", "0")));
        Browser.Open($"/console/clans/{owls}");
        Assert.True(Browser.Has("#no-requests"));
        Assert.Contains(Rows("#roster"), r => r[0] == "cat_n");
        // In the game's roster too, the lapsed ban marks nobody.
        Assert.Contains("member|cat_n|1|0|0|0|0", (await Service.ReadClanAsync(cat)).Split('\n'));
    }

    [ChromiumFact]
    public async Task A_clan_name_and_message_with_markup_are_shown_as_text()
    {
        // Both texts would set window.vexaOwned if treated as markup, the name through a script
        // element and the message through an image's error handler.
        const string Name = "<b>Bold</b><script>window.vexaOwned=1</script>";
        const string Message = "<img src=x onerror=\"window.vexaOwned=1\"> join us";
        var leader = await Service.NewPlayerAsync("ann");
        // Names made before the name rule, or written by hand into the database, may hold anything.
        var id = await Service.Database.WriteAsync(async s =>
        {
            // Written straight to the table, past the name rule. The leader's membership is added
            // by hand as well, so that the player's page has a clan to show.
            var clan = await ClansTable.InsertAsync(s, Name, "<i>", open: true, Service.Clock.GetUtcNow().ToUnixTimeMilliseconds());
            await ClansTable.AddMemberAsync(s, clan, leader.Id, ClanRole.Leader, 0);
            return clan;
        });
        Assert.Equal("success", await Service.ClanAsync(leader, ClanRequestType.Edit, ("message", Message), ("open", "1")));

        Browser.SignIn(ModeratorLogin, StaffPassword);
        Browser.Open("/console/clans");
        Assert.Equal(Name, Browser.Text("#clans tbody td:nth-child(3)"));
        Assert.Equal("<i>", Browser.Text("#clans tbody td:nth-child(2)"));
        Browser.Open($"/console/clans/{id}");
        Assert.Equal(Name, Browser.Text("#clan-name"));
        Assert.Equal(Message, Browser.Text("#clan-message"));
        // Had the texts been rendered as markup, these elements would exist inside the fields.
        Assert.False(Browser.Has("#clan-name b") || Browser.Has("#clan-message img") || Browser.Has("#clan-tag i"));
        Browser.Open($"/console/players/{leader.Id}");
        Assert.Equal($"[<i>] {Name}", Browser.Text("#player-clan"));
        // An undefined value comes back from the driver as null, so null means that no script set
        // the mark on the page now open.
        Assert.Null(Browser.Script("return window.vexaOwned;"));
    }

    /// <summary>
    /// Each case names a page handler and a form field with a plausible value for it, so that it is
    /// the role and not a bad value that gets the post refused.
    /// </summary>
    [ChromiumTheory]
    [InlineData("Rename", "name", "Day Owls")]
    [InlineData("Disband", "confirm", "yes")]
    [InlineData("Remove", "nick", "bob_n")]
    public async Task A_moderator_sees_the_clan_but_every_change_is_refused(string handler, string field, string value)
    {
        await MakeClansAsync();
        Browser.SignIn(ModeratorLogin, StaffPassword);
        Browser.Open($"/console/clans/{owls}");
        Assert.Equal(2, Browser.FindAll("#roster tbody tr").Count);
        Assert.False(Browser.Has("#clan-actions") || Browser.Has(".remove-member"));

        // A hand-made post with a valid token ends at the role check, not at the hidden form.
        Browser.PostForm($"/console/clans/{owls}?handler={handler}", true, (field, value));
        // The refusal is the whole text of the answer, not a notice on the clan page. The checks
        // after it show that roster, name and audit trail are as before.
        Assert.Equal(ClanModel.AdminsOnly, Browser.PageText);
        Assert.Equal(["ann_n:3", "bob_n:1"], await Service.RosterAsync(bob));
        Assert.Equal("Night Owls", (await Service.HeaderAsync(bob))[2]);
        var (audit, _) = await Service.Database.ReadAsync(s => AuditTrail.ListAsync(s, new AuditFilter(), 0, 10));
        Assert.DoesNotContain(audit, a => a.Action.StartsWith("clan-", StringComparison.Ordinal));
    }

    /// <summary>
    /// Reads a table's body as the displayed text of its cells, row by row. The lists are filled at
    /// once, so they stay usable after the browser moves to another page; a table that is absent or
    /// has no rows gives an empty list.
    /// </summary>
    private List<List<string>> Rows(string table) =>
        Browser.FindAll(table + " tbody tr")
            .Select(r => r.FindElements(OpenQA.Selenium.By.TagName("td")).Select(c => c.Text).ToList()).ToList();
}
