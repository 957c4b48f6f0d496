/*
 * Exercises the console's player, bans and audit pages, and checks each staff action from the
 * game's side as well. A test usually registers a player through the service, looks up the id,
 * signs in as moderator or administrator and acts in the browser; it then signs in as the game
 * would, or reads the database, to see that the action really took hold. Posts built by hand with
 * PostForm cover what the pages don't offer, such as a missing token or a role change by a
 * moderator.
 */
using Vexa.AccountService.Configuration;
using Vexa.AccountService.Console.Pages;
using Vexa.AccountService.Storage;

namespace Vexa.AccountService.Tests.Console;

/// <summary>Finding a player and acting on the account, and what the game sees afterwards.</summary>
public sealed class ConsolePlayerTests : ConsoleTest
{
    /// <summary>
    /// Sets a global variable if it ever runs, which the script test looks for. It has no '|', so
    /// the pattern below admits it.
    /// </summary>
    private const string ScriptNick = "<script>window.vexaOwned=1</script>";

    protected override void Configure(AccountServiceOptions options)
    {
        // An operator may allow any nick; the console must still show it as text.
        options.Registration.NickNamePattern = "^[^|]+\\z";
        // Must stay at 35 or more, the length of ScriptNick, or its registration would be refused.
        options.Registration.MaxNameLength = 64;
    }

    [ChromiumFact]
    public async Task Search_finds_by_login_nick_email_and_id_and_pages_the_rest()
    {
        await Service.NewPlayerAsync("rogue77", nick: "Shadow", email: "rogue@example.com");
        // Thirty players share the "filler" prefix, which makes one full page of 25 and a second
        // of 5.
        for (var i = 0; i < 30; i++)
        {
            Assert.Equal("success", await Service.RegisterAsync($"filler{i:00}", $"fill_nick{i:00}", "secret1"));
        }

        var rogueId = await IdOfAsync("rogue77");
        Browser.SignIn(ModeratorLogin, StaffPassword);
        // In turn: part of the login in another case, the start of the nick, part of the email
        // address, and the whole id.
        foreach (var query in new[] { "ROGUE", "shad", "rogue@example", rogueId.ToString(System.Globalization.CultureInfo.InvariantCulture) })
        {
            Browser.Open("/console/players");
            Browser.Fill("#q", query);
            Browser.Click("#search");
            var logins = Browser.FindAll("#players tbody tr td:nth-child(2)").Select(c => c.Text).ToList();
            Assert.Contains("rogue77", logins);
        }

        Browser.Open("/console/players?q=filler");
        Assert.Equal(25, Browser.FindAll("#players tbody tr").Count);
        Assert.Contains("Page 1 of 2", Browser.PageText, StringComparison.Ordinal);
        Browser.ScreenshotForDocs("players");
        Browser.Click("#next-page");
        Assert.Equal(5, Browser.FindAll("#players tbody tr").Count);

        // The pattern characters of LIKE match only themselves.
        Browser.Open("/console/players?q=%25");
        // %25 is an encoded percent sign. Taken as a wildcard it would list every player; taken
        // literally it matches none.
        Assert.Empty(Browser.FindAll("#players tbody tr"));
    }

    [ChromiumFact]
    public async Task A_ban_ends_the_sessions_and_the_games_sign_in_refuses_until_it_lapses()
    {
        // Creating the player also signs them in. That is the one session listed below, and the
        // one tried again after the ban.
        var rogue = await Service.NewPlayerAsync("rogue77", "rogue-pass");
        var id = await IdOfAsync("rogue77");
        Browser.SignIn(ModeratorLogin, StaffPassword);
        Browser.Open($"/console/players/{id}");
        Assert.Single(Browser.FindAll("#sessions tbody tr"));

        // The angle brackets check that the reason, too, is shown as typed.
        Browser.Fill("#ban-reason", "wall hacks in <ranked>");
        Browser.Choose("#ban-duration", "1d");
        Browser.Click("#ban");

        Assert.Equal("rogue77 is banned; their sessions have ended.", Browser.Text("#notice"));
        Assert.Equal("yes", Browser.Text("#ban-state"));
        Assert.Equal("wall hacks in <ranked>", Browser.Text("#player-bans tbody td.text"));
        Assert.True(Browser.Has("#no-sessions"));
        Browser.ScreenshotForDocs("player");
        Browser.PhoneScreenshotForDocs("phone");

        // The game: its sign-in gives the ban notice's role and no session; the old session writes nothing.
        var line = (await Service.SignInRawAsync("rogue77", "rogue-pass")).Split('|');
        // Fields count from 0: the eighth carries the role, the thirteenth the session token.
        Assert.Equal("3", line[7]);
        Assert.Equal("", line[12]);
        Assert.DoesNotContain("success", await Service.SetCoinsAsync(rogue, 999), StringComparison.Ordinal);
        Assert.Equal("yes", await Service.PostAsync("vx_BanList.php", ("name", "rogue77"), ("typ", "1")));

        // Goes a minute past the one-day ban; nobody lifts it, so time alone must let the player
        // in.
        Service.Clock.Advance(TimeSpan.FromDays(1) + TimeSpan.FromMinutes(1));
        var after = await Service.SignInAsync("rogue77", "rogue-pass");
        // The role is back to 0, so the 3 seen during the ban did not outlast it.
        Assert.Equal(0, after.Role);
        Assert.NotEqual("", after.Token);
    }

    [ChromiumFact]
    public async Task A_lifted_ban_lets_the_player_back_in_and_the_bans_page_lists_who_why_and_until()
    {
        await Service.NewPlayerAsync("rogue77", "rogue-pass");
        var id = await IdOfAsync("rogue77");
        Browser.SignIn(AdminLogin, StaffPassword);
        Browser.Open($"/console/players/{id}");
        Browser.Fill("#ban-reason", "griefing");
        Browser.Choose("#ban-duration", "permanent");
        Browser.Click("#ban");

        Browser.Open("/console/bans");
        var cells = Browser.FindAll("#bans tbody tr td").Select(c => c.Text).ToList();
        Assert.Equal(["rogue77", "griefing", AdminLogin], cells.Take(3));
        // A permanent ban has no end time, so the page says this in its place.
        Assert.Equal("lifted by hand", cells[4]);
        Browser.ScreenshotForDocs("bans");

        Browser.Click("#bans tbody button");
        Assert.Equal("The ban of rogue77 is lifted.", Browser.Text("#notice"));
        Assert.True(Browser.Has("#no-bans"));
        // The notice only shows what the console says; a token from the game's sign-in proves that
        // the ban is gone.
        Assert.NotEqual("", (await Service.SignInAsync("rogue77", "rogue-pass")).Token);
    }

    [ChromiumFact]
    public async Task A_post_without_the_antiforgery_token_is_refused_and_changes_nothing()
    {
        await Service.NewPlayerAsync("rogue77");
        var id = await IdOfAsync("rogue77");
        Browser.SignIn(ModeratorLogin, StaffPassword);
        Browser.Open($"/console/players/{id}");

        // The moderator is signed in and the form is otherwise complete, so the missing token is
        // the only ground for refusal.
        Browser.PostForm($"/console/players/{id}?handler=Ban", withToken: false, ("reason", "forged"), ("duration", "permanent"));

        Assert.Equal(Vexa.AccountService.Console.ConsoleFaults.FormRefused, Browser.Text("#problem"));
        // Reads the table itself, since an error page alone would not prove that no ban was
        // written.
        Assert.Empty(await Service.Database.ReadAsync(s => BansTable.ListAsync(s)));
        // The same form with the page's token goes through, so it was the token that was missing.
        Browser.Open($"/console/players/{id}");
        Browser.PostForm($"/console/players/{id}?handler=Ban", withToken: true, ("reason", "real"), ("duration", "permanent"));
        Assert.Single(await Service.Database.ReadAsync(s => BansTable.ListAsync(s)));
    }

    [ChromiumFact]
    public async Task A_moderator_cannot_change_a_role_even_by_a_hand_made_post()
    {
        await Service.NewPlayerAsync("climber");
        var id = await IdOfAsync("climber");
        Browser.SignIn(ModeratorLogin, StaffPassword);
        Browser.Open($"/console/players/{id}");
        Assert.False(Browser.Has("#role-form"));

        // Hiding the form is not enough: the token is valid here, so the server has to refuse
        // because of the role.
        Browser.PostForm($"/console/players/{id}?handler=SetRole", withToken: true, ("role", "admin"));

        Assert.Equal(PlayerModel.AdminsOnly, Browser.PageText);
        Assert.Equal(AccountRole.NormalUser, (await AccountAsync("climber"))!.Role);
    }

    [ChromiumFact]
    public async Task An_administrator_changes_a_role_and_the_game_reads_it_at_the_next_sign_in()
    {
        await Service.NewPlayerAsync("helper", "helper-pass");
        var id = await IdOfAsync("helper");
        Browser.SignIn(AdminLogin, StaffPassword);
        Browser.Open($"/console/players/{id}");
        Browser.Choose("#role", "moderator");
        Browser.Click("#set-role");

        Assert.Equal("helper is now a Moderator.", Browser.Text("#notice"));
        Assert.Equal("Moderator", Browser.Text("#player-role"));
        // In the game's reply 2 stands for a moderator, where a normal player has 0.
        Assert.Equal(2, (await Service.SignInAsync("helper", "helper-pass")).Role);
    }

    [ChromiumFact]
    public async Task A_nick_written_as_a_script_is_shown_as_text_and_never_runs()
    {
        Assert.Equal("success", await Service.RegisterAsync("scripter", ScriptNick, "secret1"));
        var id = await IdOfAsync("scripter");
        Browser.SignIn(ModeratorLogin, StaffPassword);

        Browser.Open("/console/players?q=scripter");
        Assert.Equal(ScriptNick, Browser.Text("#players tbody td.text"));
        Browser.Open($"/console/players/{id}");
        Assert.Equal(ScriptNick, Browser.Text("#player-nick"));
        // No script element inside main means the nick was not parsed as markup. The browser's
        // numbers arrive as long, hence 0L.
        Assert.Equal(0L, Browser.Script("return document.querySelectorAll('main script').length"));
        // Undefined is turned into null on purpose, so a value left by the script would fail the
        // check.
        Assert.Null(Browser.Script("return window.vexaOwned === undefined ? null : window.vexaOwned"));
    }

    [ChromiumFact]
    public async Task Ending_one_session_or_all_leaves_the_game_signed_out_there()
    {
        // Creating the player opens the first session and the sign-in below the second, which
        // gives the two rows expected.
        await Service.NewPlayerAsync("twodevices", "pass-two");
        var first = await Service.SignInAsync("twodevices", "pass-two");
        var id = await IdOfAsync("twodevices");
        Browser.SignIn(ModeratorLogin, StaffPassword);
        Browser.Open($"/console/players/{id}");
        Assert.Equal(2, Browser.FindAll("#sessions tbody tr").Count);

        // The newest is listed first; ending the oldest ends the registration's sign-in, not "first".
        Browser.Click("#sessions tbody tr:last-child button");
        Assert.Single(Browser.FindAll("#sessions tbody tr"));
        // The explicit sign-in can still write, which proves that the row ended was the other
        // session.
        Assert.Equal("successpt", await Service.AddPlayTimeAsync(first, 10));

        Browser.Click("#end-all");
        Assert.True(Browser.Has("#no-sessions"));
        // The same call that worked a moment ago must fail now that its session has ended.
        Assert.DoesNotContain("success", await Service.AddPlayTimeAsync(first, 10), StringComparison.Ordinal);
    }

    [ChromiumFact]
    public async Task A_password_reset_mail_goes_to_the_player_and_its_key_to_nobody_else()
    {
        await Service.NewPlayerAsync("forgetful", email: "forgetful@example.com");
        var id = await IdOfAsync("forgetful");
        Browser.SignIn(ModeratorLogin, StaffPassword);
        Browser.Open($"/console/players/{id}");
        Browser.Click("#send-reset");

        Assert.Equal("A password reset key was mailed to forgetful.", Browser.Text("#notice"));
        // Assert.Single returns the one mail and fails if there is none or more than one.
        var mail = await File.ReadAllTextAsync(Assert.Single(Service.OutboxMails()));
        var key = System.Text.RegularExpressions.Regex.Match(mail, "QZ-[A-Za-z0-9]{8}").Value;
        // Match gives an empty value when nothing fits, so this makes sure a real key was found
        // before the pages are searched for it.
        Assert.NotEqual("", key);
        Assert.DoesNotContain(key, Browser.PageText, StringComparison.Ordinal);
        // The audit page is searched too, since a trail entry for the reset could otherwise give
        // the key to staff.
        Browser.Open("/console/audit");
        Assert.DoesNotContain(key, Browser.PageText, StringComparison.Ordinal);
    }
}
