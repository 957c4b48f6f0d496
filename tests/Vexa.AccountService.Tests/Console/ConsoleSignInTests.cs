/*
 * Drives the console's sign-in page in a real Chromium against a running service and checks who is
 * let in, who is refused and when a session stops working. The base class starts the service,
 * registers the administrator and the moderator, then opens the browser, so a test begins with
 * both accounts ready and nobody signed in. Tests step the service's clock instead of waiting, and
 * judge the outcome by the address, the page's elements and the sign-in cookie.
 */
using Vexa.AccountService.Configuration;
using Vexa.AccountService.Console;
using Vexa.AccountService.Console.Pages;
using Vexa.AccountService.Storage;

namespace Vexa.AccountService.Tests.Console;

/// <summary>Who gets into the console, and for how long.</summary>
public sealed class ConsoleSignInTests : ConsoleTest
{
    /// <summary>
    /// Runs while the service starts, after the base has switched the console on. The tests below
    /// repeat these numbers in their loops of three failures and their clock steps around five
    /// minutes and two hours, so change them together.
    /// </summary>
    protected override void Configure(AccountServiceOptions options)
    {
        options.Lockout = new LockoutOptions { MaxFailedSignIns = 3, Duration = TimeSpan.FromMinutes(5) };
        options.Console.SessionLifetime = TimeSpan.FromHours(2);
    }

    [ChromiumFact]
    public void Staff_sign_in_leads_to_the_status_page_with_the_staff_members_name_and_role()
    {
        Browser.Open("/console/players");
        // The path first asked for travels percent-encoded in ReturnUrl, which is how the sign-in
        // further down ends on the players page.
        Assert.EndsWith("/console/sign-in?ReturnUrl=%2Fconsole%2Fplayers", Browser.Url, StringComparison.Ordinal);
        Browser.ScreenshotForDocs("sign-in");

        Browser.Fill("#login", ModeratorLogin);
        Browser.Fill("#password", StaffPassword);
        Browser.Click("#sign-in");

        Assert.EndsWith("/console/players", Browser.Url, StringComparison.Ordinal);
        Assert.Equal($"{ModeratorLogin} (Moderator)", Browser.Text("#staff"));
        var cookie = Browser.Cookie(StaffSignIn.CookieName);
        Assert.NotNull(cookie);
        Assert.True(cookie.IsHttpOnly);
        // With this path and Strict, the browser leaves the cookie out of requests outside
        // /console and of requests that come from other sites.
        Assert.Equal("/console", cookie.Path);
        Assert.Equal("Strict", cookie.SameSite);
    }

    [ChromiumFact]
    public async Task A_player_is_refused_with_a_plain_message_and_wrong_passwords_meet_the_games_lockout()
    {
        await Service.NewPlayerAsync("plainjoe", "joe-pass-1");

        Browser.SignIn("plainjoe", "joe-pass-1");
        Assert.Equal(SignInModel.StaffOnly, Browser.Text("#problem"));
        Assert.Null(Browser.Cookie(StaffSignIn.CookieName));

        // With a limit of 3, the third wrong password still reads as WrongPassword, so the refusal
        // above, made with the right password, used up none of the allowance. The lock shows from
        // the next attempt on.
        for (var i = 0; i < 3; i++)
        {
            Browser.SignIn("plainjoe", "not-it-" + i);
            Assert.Equal(SignInModel.WrongPassword, Browser.Text("#problem"));
        }

        // Locked now, the right password included, here and in the game alike.
        Browser.SignIn("plainjoe", "joe-pass-1");
        Assert.StartsWith("Too many failed sign-ins for this account, please wait", Browser.Text("#problem"), StringComparison.Ordinal);
        Assert.StartsWith("Too many failed sign-ins", await Service.SignInRawAsync("plainjoe", "joe-pass-1"), StringComparison.Ordinal);
    }

    [ChromiumFact]
    public async Task Wrong_passwords_lock_a_staff_account_out_of_the_console_until_the_lock_ends()
    {
        for (var i = 0; i < 3; i++)
        {
            Browser.SignIn(AdminLogin, "guess-" + i);
        }

        Browser.SignIn(AdminLogin, StaffPassword);
        Assert.StartsWith("Too many failed sign-ins", Browser.Text("#problem"), StringComparison.Ordinal);

        // One second past the five-minute lock, so the test doesn't hang on what happens at the
        // exact end.
        Service.Clock.Advance(TimeSpan.FromMinutes(5) + TimeSpan.FromSeconds(1));
        Browser.SignIn(AdminLogin, StaffPassword);
        Assert.Equal($"{AdminLogin} (Administrator)", Browser.Text("#staff"));
        await Task.CompletedTask;
    }

    [ChromiumFact]
    public void Signing_out_ends_the_session_so_a_kept_copy_of_the_cookie_opens_nothing()
    {
        Browser.SignIn(AdminLogin, StaffPassword);
        // Taken before signing out and put back afterwards, so the refusal proves that the session
        // ended in the service and not merely that the browser dropped its cookie.
        var kept = Browser.Cookie(StaffSignIn.CookieName)!;

        Browser.Click("#sign-out");
        Assert.EndsWith("/console/sign-in", Browser.Url, StringComparison.Ordinal);

        Browser.PutCookie(kept);
        Browser.Open("/console/players");
        Assert.Contains("/console/sign-in", Browser.Url, StringComparison.Ordinal);
        Assert.False(Browser.Has("#staff"));
    }

    [ChromiumFact]
    public void The_session_ends_at_its_lifetime_on_the_services_clock()
    {
        Browser.SignIn(AdminLogin, StaffPassword);
        // At 1 h 59 min the session still works, and at 2 h 01 min it is over. The visit in
        // between must not extend it, or the second check would fail.
        Service.Clock.Advance(TimeSpan.FromHours(2) - TimeSpan.FromMinutes(1));
        Browser.Open("/console/bans");
        Assert.EndsWith("/console/bans", Browser.Url, StringComparison.Ordinal);

        Service.Clock.Advance(TimeSpan.FromMinutes(2));
        Browser.Open("/console/bans");
        Assert.Contains("/console/sign-in", Browser.Url, StringComparison.Ordinal);
    }

    [ChromiumFact]
    public async Task A_staff_member_who_loses_the_role_is_out_at_the_next_page()
    {
        Browser.SignIn(ModeratorLogin, StaffPassword);
        Assert.True(Browser.Has("#staff"));

        // The role changes in the database while the cookie is well within its lifetime, so being
        // turned away means the role is checked again after sign-in.
        await Service.Database.WriteAsync(s => AccountsTable.SetRoleAsync(s, ModeratorLogin, AccountRole.NormalUser));
        Browser.Open("/console/players");
        Assert.Contains("/console/sign-in", Browser.Url, StringComparison.Ordinal);
    }
}
