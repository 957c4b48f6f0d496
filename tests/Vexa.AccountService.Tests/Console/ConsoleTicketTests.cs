/*
 * Follows support tickets from both ends: the player sends and reads them through SupportAsync,
 * while staff answer or close them in the browser. Each test first creates the player and a
 * ticket, then signs in as staff, acts on the ticket's page and reads the result back from the
 * player's side. The service, the browser and the staff accounts come from the base class.
 */
using Vexa.AccountService.Tests.Support;

namespace Vexa.AccountService.Tests.Console;

/// <summary>The ticket queue: an answer given here is what the game's support window reads.</summary>
public sealed class ConsoleTicketTests : ConsoleTest
{
    private const string MarkupTitle = "<b>Lost</b> my coins";
    /// <summary>
    /// If the page put this out as HTML, the broken image would run its handler and set
    /// window.vexaOwned, which the test looks for. The line break checks that the text keeps its
    /// lines.
    /// </summary>
    private const string MarkupContent = "I bought <img src=x onerror=\"window.vexaOwned=1\"> and\nnow my coins are gone";

    [ChromiumFact]
    public async Task An_answer_written_here_is_what_the_player_reads_through_the_games_ticket_script()
    {
        var player = await Service.NewPlayerAsync("needy");
        // Action 1 sends a ticket, and action 2, used further down, reads it back.
        Assert.Equal("success", await Service.SupportAsync(player, 1, ("title", MarkupTitle), ("content", MarkupContent)));

        Browser.SignIn(ModeratorLogin, StaffPassword);
        Browser.Open("/console/tickets");
        Assert.Equal(MarkupTitle, Browser.Text("#tickets tbody td:nth-child(3)"));
        Browser.ScreenshotForDocs("tickets");
        Browser.Click("#tickets tbody a");

        // Markup the player typed is text: no element of theirs, nothing of it runs.
        Assert.Equal(MarkupContent, Browser.Text("#ticket-content"));
        Assert.Equal(MarkupTitle, Browser.Text("#ticket-title"));
        // Counts elements inside the two texts, because comparing text alone wouldn't show that a
        // tag had become an element. The script's number is compared as a long, hence 0L.
        Assert.Equal(0L, Browser.Script("return document.querySelectorAll('#ticket-content *, #ticket-title *').length"));
        Assert.Null(Browser.Script("return window.vexaOwned === undefined ? null : window.vexaOwned"));

        Browser.Fill("#reply", "Refunded: check your balance.\nSorry for the trouble.");
        Browser.Click("#answer");
        Assert.Equal("Answered", Browser.Text("#ticket-state"));
        Browser.ScreenshotForDocs("ticket");

        var seen = await Service.SupportAsync(player, 2);
        // The fields are the word reply, the player's own text and the staff answer. The answer's
        // two lines are checked apart, so the test doesn't fix how the break between them is sent.
        var fields = seen.Split('|');
        Assert.Equal("reply", fields[0]);
        Assert.Contains("Refunded: check your balance.", fields[2], StringComparison.Ordinal);
        Assert.Contains("Sorry for the trouble.", fields[2], StringComparison.Ordinal);

        Browser.Open("/console/tickets?status=answered");
        Assert.Single(Browser.FindAll("#tickets tbody tr"));
        // Without a status the page shows the open queue, which the answered ticket has left.
        Browser.Open("/console/tickets");
        Assert.Empty(Browser.FindAll("#tickets tbody tr"));
    }

    [ChromiumFact]
    public async Task A_closed_ticket_leaves_the_players_view_and_the_open_queue()
    {
        var player = await Service.NewPlayerAsync("needy");
        Assert.Equal("success", await Service.SupportAsync(player, 1, ("title", "help"), ("content", "please")));

        Browser.SignIn(AdminLogin, StaffPassword);
        Browser.Open("/console/tickets");
        Browser.Click("#tickets tbody a");
        Browser.Click("#close-ticket");

        Assert.Equal("Closed", Browser.Text("#ticket-state"));
        Assert.False(Browser.Has("#reply"));
        // For the player, a closed ticket reads the same as having none.
        Assert.Equal("none", await Service.SupportAsync(player, 2));
        Browser.Open("/console/tickets?status=closed");
        Assert.Single(Browser.FindAll("#tickets tbody tr"));
    }

    [ChromiumFact]
    public async Task An_empty_answer_is_refused_on_the_page_and_sends_nothing()
    {
        var player = await Service.NewPlayerAsync("needy");
        Assert.Equal("success", await Service.SupportAsync(player, 1, ("title", "help"), ("content", "please")));
        Browser.SignIn(ModeratorLogin, StaffPassword);
        Browser.Open("/console/tickets");
        Browser.Click("#tickets tbody a");
        var url = Browser.Url;

        // Posted directly so that no check in the browser can stop the blank text first. The form
        // token goes along so that the request reaches the handler, which must treat three spaces
        // as no answer.
        Browser.PostForm(new Uri(url).AbsolutePath + "?handler=Answer", withToken: true, ("reply", "   "));

        Assert.Equal("The answer has no text.", Browser.Text("#problem"));
        Assert.Equal("Open", Browser.Text("#ticket-state"));
        // Nothing follows the player's text, so no answer was stored and the ticket is still there
        // to be answered.
        Assert.StartsWith("reply|please||", await Service.SupportAsync(player, 2), StringComparison.Ordinal);
    }
}
