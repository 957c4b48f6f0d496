/*
 * Drives the desktop program with real mouse and keyboard input and reads the result from its
 * automation documents. Each test seeds an account service on a temporary profile, closes it,
 * starts the program on the same folder, then goes through the screens by waiting for a document,
 * taking a rectangle from it and clicking there. Every step waits for a condition, because the
 * program runs on its own and answers later. Elements are found by the end or a part of their
 * path, and the screenshots are handed on once a test's checks have passed.
 */
using System.Globalization;
using Vexa.AccountService.Storage;
using Vexa.Desktop.Automation;
using Vexa.Desktop.Tests.Window;

namespace Vexa.Desktop.Tests.Community;

/// <summary>
/// The ranking board, the support window and the staff's ticket panel in the real program, against the embedded account
/// service of the test's profile, seeded through the service before the program starts.
/// </summary>
public class CommunityWindowTests
{
    private const string SignIn = "SignInScreen/Panels/SignInPanel/";
    private const string Rows = "RankingPanel/";

    [WindowFact]
    public async Task The_lobby_ranking_shows_a_hundred_players_in_score_order_and_scrolls_to_the_last()
    {
        using var folder = WindowTestFolder.Create();
        // The block closes the seeding service before the program starts its own on the same
        // profile; a using declaration without a block would keep both open until the test ends.
        await using (var service = await ProfileService.StartAsync(Profile(folder.FullPath)))
        {
            for (var i = 1; i <= 100; i++)
            {
                // Scores rise with i, from 42 for player 1 to 3705 for player 100, so there are no
                // ties and the expected order is simply the numbers backwards.
                await service.RegisterAsync("player" + i.ToString(CultureInfo.InvariantCulture), Nick(i), "secret99", kills: 30 + i * 3, deaths: 10 + i % 17, score: i * 37 + 5);
            }
            await service.SetRoleAsync("player100", AccountRole.Admin);
            await service.SetRoleAsync("player98", AccountRole.Moderator);
        }

        // Declared after the folder and so disposed before it: the program has ended by the time
        // its folder goes.
        await using var session = await DesktopSession.StartInAsync(folder.FullPath, "SignIn");
        var ready = await session.WaitForAsync(d => Shows(d, SignIn + "GuestButton"), "guest play to be offered");
        await session.ClickAsync(DesktopSession.Element(ready, SignIn + "GuestButton").Rect);
        var lobby = await session.WaitForAsync(d => d.Scenes.Contains("Lobby") && Shows(d, "Header/RankingButton"), "the lobby");
        // The window is absent from the document until it is opened, so finding it later proves
        // that the click did it.
        Assert.DoesNotContain(lobby.Elements, e => e.Path.Contains("RankingWindow", StringComparison.Ordinal));

        await session.ClickAsync(DesktopSession.Element(lobby, "Header/RankingButton").Rect);
        // Waits for rows and for the loading notice to go, as the window can be open before its
        // data has come.
        var board = await session.WaitForAsync(d => RowTexts(d, "NameText").Count > 0 && !Shows(d, "Scroll/Loading"), "the ranking rows");
        // Nick(100) is "Raven100" and Nick(99) "Lynx99"; staff have their role added after the
        // name, and player 99 between them shows that others do not.
        Assert.Equal([Nick(100) + " [Admin]", Nick(99), Nick(98) + " [Moderator]"], RowTexts(board, "NameText").Take(3));
        Assert.Equal(["1", "2", "3"], RowTexts(board, "RankText").Take(3));
        Assert.Equal("3705", RowTexts(board, "ScoreText")[0]);
        await session.WaitForStillAsync(_ => true, "the ranking window opened");
        var shot = await session.ScreenshotAsync("ranking");

        var list = DesktopSession.Element(board, "RankingWindow/Scroll").Rect;
        // Wheel turns go to whatever lies under the pointer, so it has to rest on the list first.
        await session.MoveToAsync(list);
        var end = board;
        // The limit of 40 turns, 400 wheel steps in all, ends the loop if the list never reaches
        // its last row; the check below then fails.
        for (var turn = 0; turn < 40 && !RowTexts(end, "RankText").Contains("100"); turn++)
        {
            // Button 5 is the wheel turned down in X11.
            await session.XdoAsync("click", "--repeat", "10", "--delay", "10", "5");
            // Inside the condition, end is still the document of the turn before, so a higher
            // sequence number means the view has changed since. The second half covers a last row
            // that is already in view.
            end = await session.WaitForAsync(d => d.Sequence > end.Sequence || RowTexts(d, "RankText").Contains("100"), "the list to scroll");
        }
        Assert.Contains("100", RowTexts(end, "RankText"));
        Assert.Contains(Nick(1), RowTexts(end, "NameText"));

        await session.ClickAsync(DesktopSession.Element(end, "RankingWindow/CloseButton").Rect);
        await session.WaitForAsync(d => !d.Elements.Any(e => e.Path.Contains("RankingWindow", StringComparison.Ordinal)), "the ranking window to close");
        // Comes last, so a picture from a failed run is not kept.
        ReadmeShots.Keep(shot, "ranking.png");
    }

    [WindowFact]
    public async Task After_signing_in_the_support_window_slides_out_with_the_answered_ticket()
    {
        using var folder = WindowTestFolder.Create();
        await using (var service = await ProfileService.StartAsync(Profile(folder.FullPath)))
        {
            await service.RegisterAsync("lostcoins", "Marlowe", "secret99");
            var id = await service.OpenTicketAsync("lostcoins", "secret99", "Coins gone",
                "After the last match on Harbour my 450 coins were gone from the lobby.");
            await service.AnswerAsync(id, "Sorry about that! A save failed on our side; we put the 450 coins back on your account.");
        }

        await using var session = await DesktopSession.StartInAsync(folder.FullPath, "SignIn");
        // Both parts are used from this one document, so it must hold them both.
        var ready = await session.WaitForAsync(d => Shows(d, SignIn + "UserNameInput") && Shows(d, "SupportWindow/SupportTab"), "the sign-in card and the support tab");
        var restingTab = DesktopSession.Element(ready, "SupportWindow/SupportTab").Rect;

        // Before sign-in the window slides out to its cover only, and back in.
        await session.ClickAsync(restingTab);
        // The window comes in from the right, so its tab moves left; 300 pixels is enough to tell
        // a slide from the resting place.
        var covered = await session.WaitForAsync(
            d => DesktopSession.Element(d, "SupportWindow/SupportTab").Rect.X < restingTab.X - 300, "the support window slid out");
        Assert.Equal("Sign in to write to our staff.", TextOf(covered, "SupportWindow/LoginBlock/Text"));
        // The cover takes the click meant for the title field, so nothing can be typed into the form.
        await session.ClickAsync(DesktopSession.Element(covered, "SupportWindow/Form/TitleInput").Rect);
        await session.TypeAsync("typed");
        // Nothing is expected to change, so there is no document to wait for: the sync lets the
        // program catch up with the input before the view is read.
        await session.SyncAsync();
        // An empty text and not null, which TextOf gives for a missing element, so this also shows
        // that the field is in the view.
        Assert.Equal("", TextOf(session.Read()!, "SupportWindow/Form/TitleInput"));
        // The slide may still be moving when the first "slid out" document arrives: click where the tab came to rest.
        await session.ClickAsync(await SettledTabAsync(session));
        // Compares for the exact resting position, so a window still sliding back does not pass.
        await session.WaitForAsync(d => DesktopSession.Element(d, "SupportWindow/SupportTab").Rect.X == restingTab.X, "the window back at rest");

        await session.ClickAsync(DesktopSession.Element(ready, SignIn + "UserNameInput").Rect);
        await session.TypeAsync("lostcoins");
        // Tab moves on to the password field and Return sends the form, so the password field need
        // not be found.
        await session.KeyAsync("Tab");
        await session.TypeAsync("secret99");
        await session.KeyAsync("Return");
        // The greeting holds the nick, not the login name that was typed, so it comes from the
        // account.
        var signedIn = await session.WaitForAsync(d => TextOf(d, "SignedInPanel/LoginSuccessText") == "Welcome Marlowe", "the signed-in panel");

        // Measured anew after sign-in, since a click on a moving or displaced tab would miss.
        var tab = await SettledTabAsync(session);
        await session.ClickAsync(tab);
        // The pattern turns down a missing element as well as an empty reply, so the wait ends
        // with both the answer loaded and the window on its way out.
        var open = await session.WaitForAsync(
            d => TextOf(d, "ReplyWindow/ReplyText") is { Length: > 0 } && DesktopSession.Element(d, "SupportWindow/SupportTab").Rect.X < tab.X - 300,
            "the window slid out with the reply");
        Assert.Equal("After the last match on Harbour my 450 coins were gone from the lobby.", TextOf(open, "ReplyWindow/MessageText"));
        Assert.StartsWith("Sorry about that!", TextOf(open, "ReplyWindow/ReplyText"), StringComparison.Ordinal);
        // The cover that took the clicks before sign-in has to be gone now.
        Assert.DoesNotContain(open.Elements, e => e.Path.EndsWith("SupportWindow/LoginBlock/Text", StringComparison.Ordinal));
        Assert.Contains(open.Elements, e => e.Path.EndsWith("ReplyWindow/CloseButton", StringComparison.Ordinal) && e.Interactable == true);
        await session.WaitForStillAsync(_ => true, "the support window at rest");
        var shot = await session.ScreenshotAsync("support-answered");
        ReadmeShots.Keep(shot, "support-answered.png");
    }

    [WindowFact]
    public async Task A_moderator_answers_a_ticket_in_the_admin_panel()
    {
        using var folder = WindowTestFolder.Create();
        await using (var service = await ProfileService.StartAsync(Profile(folder.FullPath)))
        {
            await service.RegisterAsync("warden1", "Sentinel", "secret99");
            await service.SetRoleAsync("warden1", AccountRole.Moderator);
            (string Login, string Nick, string Title, string Text)[] players =
            [
                ("lostcoins", "Marlowe", "Coins gone", "After the last match on Harbour my 450 coins were gone."),
                ("lagger", "Quill", "Lag spikes", "Every evening the ping jumps to 400 ms on the EU servers."),
                ("namefix", "Tamsin", "Nick name typo", "I typed my nick wrong when I registered, can it be changed?"),
            ];
            foreach (var (login, nick, title, text) in players)
            {
                await service.RegisterAsync(login, nick, "secret99");
                var id = await service.OpenTicketAsync(login, "secret99", title, text);
                // One ticket of the three has an answer beforehand, so the list is seen with both
                // kinds.
                if (login == "lagger")
                {
                    await service.AnswerAsync(id, "We are moving the EU servers this week.");
                }
            }
        }

        await using var session = await DesktopSession.StartInAsync(folder.FullPath, "SignIn");
        var ready = await session.WaitForAsync(d => Shows(d, SignIn + "UserNameInput"), "the sign-in card");
        await session.ClickAsync(DesktopSession.Element(ready, SignIn + "UserNameInput").Rect);
        await session.TypeAsync("warden1");
        await session.KeyAsync("Tab");
        await session.TypeAsync("secret99");
        await session.KeyAsync("Return");
        var signedIn = await session.WaitForAsync(d => Shows(d, "SignedInPanel/AdminPanelButon"), "the admin button of a moderator");
        await session.ClickAsync(DesktopSession.Element(signedIn, "SignedInPanel/AdminPanelButon").Rect);
        // Waits for all three rows, as the checks below pick rows by position.
        var panel = await session.WaitForAsync(d => d.Scenes.Contains("AdminPanel") && RowTexts(d, "NickText").Count == 3, "the three open tickets");
        Assert.Equal(["Marlowe", "Quill", "Tamsin"], RowTexts(panel, "NickText"));
        // Index 1 is the second row, Quill's: an answered ticket stays in the list and keeps its
        // place.
        Assert.Equal("answered: We are moving the EU servers this week.", RowTexts(panel, "StateText")[1]);

        await session.ClickAsync(FirstRow(panel, "TitleText").Rect);
        // A missing element makes the left side null, which is not true, so the wait goes on
        // instead of throwing.
        var chosen = await session.WaitForAsync(d => TextOf(d, "ReplyCard/SelectedText")?.Contains("Marlowe", StringComparison.Ordinal) == true, "the first ticket chosen");
        await session.ClickAsync(DesktopSession.Element(chosen, "ReplyCard/ReplyInput").Rect);
        await session.TypeAsync("We put the 450 coins back on your account.");
        // Keys arrive one after another; sending before the last one would cut the answer short,
        // and a click on a sleeping button would do nothing.
        var typed = await session.WaitForAsync(
            d => TextOf(d, "ReplyCard/ReplyInput") == "We put the 450 coins back on your account." && DesktopSession.Element(d, "ReplyCard/SendReplyButton").Interactable == true,
            "the whole answer typed and the send button awake");
        // Taken before the click, while the typed answer is still in its field.
        var shot = await session.ScreenshotAsync("admin-panel");
        await session.ClickAsync(DesktopSession.Element(typed, "ReplyCard/SendReplyButton").Rect);

        // The first row had no answer before, so this text can appear there only after the reply
        // was stored and the list brought up to date.
        var sent = await session.WaitForAsync(d => RowTexts(d, "StateText").FirstOrDefault() == "answered: We put the 450 coins back on your account.", "the list fetched again with the answer");
        // The ticket number is left out of the comparison because the test did not keep it.
        Assert.StartsWith("Reply sent to ticket #", TextOf(sent, "ReplyCard/StatusText"), StringComparison.Ordinal);
        ReadmeShots.Keep(shot, "admin-panel.png");
    }

    /// <summary>
    /// Topmost by position, not by place in the document. Throws if no row is in view, so wait for
    /// the rows first. The slash before the column name keeps a longer name with the same ending
    /// from matching.
    /// </summary>
    private static AutomationElement FirstRow(AutomationDocument doc, string column) =>
        doc.Elements.Where(e => e.Path.Contains("TicketsPanel/", StringComparison.Ordinal) && e.Path.EndsWith("/" + column, StringComparison.Ordinal))
            .OrderBy(e => e.Rect.Y).First();

    private static readonly string[] Callsigns =
        ["Raven", "Kestrel", "Vortex", "Nova", "Talon", "Ember", "Frost", "Jinx", "Onyx", "Blaze",
         "Cipher", "Drift", "Echo", "Flux", "Ghost", "Havoc", "Ion", "Jolt", "Karma", "Lynx"];

    /// <summary>
    /// The number makes nicks unique although the 20 callsigns repeat: 1 gives "Kestrel1" and 21
    /// gives "Kestrel21".
    /// </summary>
    private static string Nick(int i) => Callsigns[i % Callsigns.Length] + i.ToString(CultureInfo.InvariantCulture);

    private static string Profile(string folder) => Path.Combine(folder, "profile");

    /// <summary>
    /// Matches the end of the path, so callers can leave out the parents above; a short ending may
    /// fit more than one element.
    /// </summary>
    private static bool Shows(AutomationDocument doc, string pathEnd) =>
        doc.Elements.Any(e => e.Path.EndsWith(pathEnd, StringComparison.Ordinal));

    /// <summary>
    /// Null stands for a missing element or one without text; where several paths end alike, the
    /// first in the document counts.
    /// </summary>
    private static string? TextOf(AutomationDocument doc, string pathEnd) =>
        doc.Elements.FirstOrDefault(e => e.Path.EndsWith(pathEnd, StringComparison.Ordinal))?.Text;

    /// <summary>The texts of one column of the ranking or ticket rows in view, top down.</summary>
    private static List<string> RowTexts(AutomationDocument doc, string column) =>
        doc.Elements.Where(e => (e.Path.Contains(Rows, StringComparison.Ordinal) || e.Path.Contains("TicketsPanel/", StringComparison.Ordinal))
                && e.Path.EndsWith("/" + column, StringComparison.Ordinal))
            .OrderBy(e => e.Rect.Y).Select(e => e.Text ?? "").ToList();

    /// <summary>The support tab once the screen has stopped moving.</summary>
    private static async Task<AutomationRect> SettledTabAsync(DesktopSession session) =>
        DesktopSession.Element(await session.WaitForStillAsync(d => Shows(d, "SupportWindow/SupportTab"), "the support window at rest"), "SupportWindow/SupportTab").Rect;
}
