/*
 * Makes a role change and a ban through the console's pages and an unban through the CLI, then
 * reads the audit page as staff would see it. The rows are compared by position, newest first, so
 * the order of the actions fixes which index holds which. The filters are then tried one by one
 * through the query string.
 */
using Vexa.AccountService.Tests.Operations;

namespace Vexa.AccountService.Tests.Console;

/// <summary>The trail of who did what, from the console and the CLI alike.</summary>
public sealed class ConsoleAuditTests : ConsoleTest
{
    [ChromiumFact]
    public async Task Console_and_cli_actions_are_listed_with_old_and_new_values_and_can_be_filtered()
    {
        await Service.NewPlayerAsync("helper", "helper-pass");
        var id = await IdOfAsync("helper");
        Browser.SignIn(AdminLogin, StaffPassword);
        Browser.Open($"/console/players/{id}");
        Browser.Choose("#role", "moderator");
        Browser.Click("#set-role");
        Browser.Fill("#ban-reason", "spamming chat");
        Browser.Click("#ban");

        var (exit, _, _) = await OperatorCommand.RunAsync(Service, "unban", "--name", "helper");
        Assert.Equal(0, exit);

        Browser.Open("/console/audit");
        var rows = Browser.FindAll("#audit tbody tr")
            .Select(r => r.FindElements(OpenQA.Selenium.By.TagName("td")).Select(c => c.Text).ToList()).ToList();
        // Newest first: the CLI's unban, the ban, the role change, the sign-in.
        Assert.Equal(["cli", "unban", "helper"], rows[0].Skip(2).Take(3));
        // Cell 0 is left unchecked; cells 1 to 6 are actor, source, action, target, old value and
        // new value.
        Assert.StartsWith("cli:", rows[0][1], StringComparison.Ordinal);
        Assert.Equal([AdminLogin, "console", "ban", "helper", ""], rows[1].Skip(1).Take(5));
        // The new value goes on with the ban's end after the reason, so only its start is
        // compared.
        Assert.StartsWith("spamming chat (until", rows[1][6], StringComparison.Ordinal);
        Assert.Equal([AdminLogin, "console", "role", "helper", "Player", "Moderator"], rows[2].Skip(1));
        Assert.Equal("sign-in", rows[3][3]);
        Browser.ScreenshotForDocs("audit");

        // No password of the sign-in anywhere in the trail.
        Assert.DoesNotContain(StaffPassword, Browser.PageText, StringComparison.Ordinal);

        // One role change and one CLI action were made, so each filter leaves one row; "cli" finds
        // "cli:" plus the user name, so part of an actor is enough.
        Browser.Open("/console/audit?action=role");
        Assert.Single(Browser.FindAll("#audit tbody tr"));
        Browser.Open("/console/audit?actor=cli");
        Assert.Single(Browser.FindAll("#audit tbody tr"));
        Browser.Open("/console/audit?target=nobody");
        Assert.Empty(Browser.FindAll("#audit tbody tr"));
    }
}
