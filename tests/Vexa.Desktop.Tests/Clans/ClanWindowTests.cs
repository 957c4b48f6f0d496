/*
 * Drives the clan menu through the real desktop program with mouse and keyboard, and reads the
 * result from its automation documents. The test first seeds a profile through a service of its
 * own: one clan of five, two players asking to join, and two rival clans. Only when that service
 * has been disposed does the program start on the same folder. The test then signs in as the
 * leader, accepts one request and checks the ranking, finding elements by the end of their path
 * and reading list columns from top to bottom.
 */
using Vexa.Desktop.Automation;
using Vexa.Desktop.Tests.Community;
using Vexa.Desktop.Tests.Window;

namespace Vexa.Desktop.Tests.Clans;

/// <summary>The clan menu in the real program, against the embedded service of the test's profile, seeded before the program starts.</summary>
public class ClanWindowTests
{
    private const string SignIn = "SignInScreen/Panels/SignInPanel/";

    [WindowFact]
    public async Task A_leader_signs_in_opens_the_clan_menu_lets_a_player_in_and_reads_the_clan_ranking()
    {
        // Declared first and so disposed last, after both the seeding service and the desktop
        // session that use the folder.
        using var folder = WindowTestFolder.Create();
        // The block's end disposes the service before the program is started on this profile.
        await using (var service = await ProfileService.StartAsync(Path.Combine(folder.FullPath, "profile")))
        {
            (string Login, string Nick, int Kills, int Deaths, int Score)[] owls =
            [
                ("marlowe", "Marlowe", 212, 130, 4820), ("quill", "Quill", 175, 160, 3910), ("tamsin", "Tamsin", 98, 77, 2750),
                ("vortex", "Vortex", 64, 90, 1630), ("ember", "Ember", 41, 52, 980),
            ];
            // The first entry, marlowe, becomes the leader; the scores matter later, as the clan's
            // total is checked in the ranking.
            foreach (var (login, nick, kills, deaths, score) in owls)
            {
                await service.RegisterAsync(login, nick, "secret99", kills, deaths, score);
            }

            var leader = await service.SignInAsync("marlowe", "secret99");
            Assert.StartsWith("success|", await service.ClanAsync("marlowe", leader, 1, ("clanname", "Night Owls"), ("tag", "OWL")), StringComparison.Ordinal);
            // The second field of the reply, split at the bars, is the clan's id, which the join
            // calls below need.
            var clan = (await service.ClanAsync("marlowe", leader, 3, ("clan", "0"))).Split('|')[1];
            // These four must join before the clan is closed further down: the same call answers
            // "joined" while it is open and "asked" afterwards.
            foreach (var (login, _, _, _, _) in owls.Skip(1))
            {
                Assert.Equal("success|joined", await service.ClanAsync(login, await service.SignInAsync(login, "secret99"), 4, ("clan", clan)));
            }

            // Members are named by nick here, not by login. Role 2 is what the roster later shows
            // as Officer.
            Assert.Equal("success", await service.ClanAsync("marlowe", leader, 8, ("member", "Quill"), ("role", "2")));
            // Sending open as 0 closes the clan, so the next two players end up as requests
            // instead of members.
            Assert.Equal("success", await service.ClanAsync("marlowe", leader, 10, ("message", "Scrims on Friday at 20:00. Be on time."), ("open", "0")));
            foreach (var (login, nick, score) in new[] { ("kestrel", "Kestrel", 2210), ("nova", "Nova", 1420) })
            {
                await service.RegisterAsync(login, nick, "secret99", 60, 40, score);
                Assert.Equal("success|asked", await service.ClanAsync(login, await service.SignInAsync(login, "secret99"), 4, ("clan", clan)));
            }

            // The scores 9100 and 5200 lie well below the first clan's total, which fixes the
            // expected order of the ranking.
            foreach (var (login, nick, name, tag, score) in new[] { ("talon", "Talon", "Iron Wolves", "WOLF", 9100), ("jinx", "Jinx", "Harbour Rats", "RATS", 5200) })
            {
                await service.RegisterAsync(login, nick, "secret99", 100, 80, score);
                Assert.StartsWith("success|", await service.ClanAsync(login, await service.SignInAsync(login, "secret99"), 1, ("clanname", name), ("tag", tag)), StringComparison.Ordinal);
            }
        }

        await using var session = await DesktopSession.StartInAsync(folder.FullPath, "SignIn");
        var ready = await session.WaitForAsync(d => Shows(d, SignIn + "UserNameInput"), "the sign-in card");
        // The click puts the focus in the name field; Tab then moves on to the password and Return
        // submits.
        await session.ClickAsync(DesktopSession.Element(ready, SignIn + "UserNameInput").Rect);
        await session.TypeAsync("marlowe");
        await session.KeyAsync("Tab");
        await session.TypeAsync("secret99");
        await session.KeyAsync("Return");
        var signedIn = await session.WaitForAsync(d => Shows(d, "SignedInPanel/ClanButton"), "the Clans button of a signed-in player");
        await session.ClickAsync(DesktopSession.Element(signedIn, "SignedInPanel/ClanButton").Rect);

        // Waits for the rows as well as the scene, since the scene can be present before the
        // roster has been filled.
        var menu = await session.WaitForAsync(d => d.Scenes.Contains("ClanMenu") && Cells(d, "RosterRows", "Cell0").Count == 5, "the roster of five");
        Assert.Equal("[OWL] Night Owls", TextOf(menu, "ClanPanel/ClanTitle"));
        Assert.Equal(["Marlowe", "Quill", "Tamsin", "Vortex", "Ember"], Cells(menu, "RosterRows", "Cell0"));
        Assert.Equal(["Leader", "Officer", "Member", "Member", "Member"], Cells(menu, "RosterRows", "Cell1"));
        Assert.Equal(["Kestrel", "Nova"], Cells(menu, "RequestsRows", "Cell0"));
        await session.WaitForStillAsync(_ => true, "the clan menu at rest");
        var shot = await session.ScreenshotAsync("clan-menu");

        // The topmost button belongs to Kestrel, because the request names were read in the same
        // order by height and Kestrel came first.
        var accept = menu.Elements.Where(e => e.Path.Contains("RequestsRows/", StringComparison.Ordinal) && e.Path.EndsWith("/AcceptButton", StringComparison.Ordinal))
            .OrderBy(e => e.Rect.Y).First();
        await session.ClickAsync(accept.Rect);
        // Six rows alone are not enough: the loading sign must be gone too before the status text
        // and the remaining requests are read.
        var grown = await session.WaitForAsync(d => Cells(d, "RosterRows", "Cell0").Count == 6 && !Shows(d, "ClanMenuScreen/Loading"), "Kestrel on the roster");
        Assert.Equal("Kestrel is now in the clan.", TextOf(grown, "ClanMenuScreen/StatusText"));
        Assert.Equal(["Nova"], Cells(grown, "RequestsRows", "Cell0"));

        await session.ClickAsync(DesktopSession.Element(grown, "ClanMenuScreen/RankingTab").Rect);
        var ranking = await session.WaitForAsync(d => Cells(d, "RankingRows", "Cell1").Count == 3, "the clan ranking");
        Assert.Equal(["[OWL] Night Owls", "[WOLF] Iron Wolves", "[RATS] Harbour Rats"], Cells(ranking, "RankingRows", "Cell1"));
        // The five members sum to 4820 + 3910 + 2750 + 1630 + 980 = 14090, and Kestrel's 2210
        // makes 16300. Nova's 1420 must not count, as that request is still open.
        Assert.Equal("16300", Cells(ranking, "RankingRows", "Cell3")[0]);
        await session.WaitForStillAsync(_ => true, "the clan ranking at rest");
        var rankingShot = await session.ScreenshotAsync("clan-ranking");

        await session.KeyAsync("Escape");
        await session.WaitForAsync(d => d.Scenes.Contains("SignIn"), "Escape back to the sign-in screen");
        // Pictures are kept only at the very end, so a run that fails an earlier check leaves none
        // behind.
        ReadmeShots.Keep(shot, "clan-menu.png");
        ReadmeShots.Keep(rankingShot, "clan-ranking.png");
    }

    private static bool Shows(AutomationDocument doc, string pathEnd) =>
        doc.Elements.Any(e => e.Path.EndsWith(pathEnd, StringComparison.Ordinal));

    /// <summary>
    /// Gives null when no element matches or the match has no text, so a missing element fails the
    /// caller's comparison instead of throwing here. If several paths end alike, the first in
    /// document order wins.
    /// </summary>
    private static string? TextOf(AutomationDocument doc, string pathEnd) =>
        doc.Elements.FirstOrDefault(e => e.Path.EndsWith(pathEnd, StringComparison.Ordinal))?.Text;

    /// <summary>One column of a list's rows in view, top down.</summary>
    private static List<string> Cells(AutomationDocument doc, string list, string cell) =>
        doc.Elements.Where(e => e.Path.Contains(list + "/", StringComparison.Ordinal) && e.Path.EndsWith("/" + cell, StringComparison.Ordinal))
            .OrderBy(e => e.Rect.Y).Select(e => e.Text ?? "").ToList();
}
