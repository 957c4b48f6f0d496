using Vexa.Desktop.Automation;

namespace Vexa.Desktop.Tests.Window;

/// <summary>
/// The game started with no match server named: Online asks the account service for a match. The
/// embedded service has no match servers beating to it, so the lobby says there is no room, in words.
/// </summary>
public class MatchSearchWindowTests
{
    [WindowFact]
    public async Task Online_without_a_server_with_room_says_so_in_the_lobby()
    {
        await using var session = await DesktopSession.StartInAsync(null, "SignIn");
        await AccountSteps.RegisterAndSignInAsync(session, "searcher", "Seeker");
        var lobby = await session.WaitForAsync(d => d.Scenes.Contains("Lobby") && AccountSteps.Shows(d, "Header/OnlineButton"), "the lobby");

        await session.ClickAsync(DesktopSession.Element(lobby, "Header/OnlineButton").Rect);
        var told = await session.WaitForAsync(
            d => AccountSteps.TextOf(d, "Header/OnlineMessage") == Vexa.Protocol.FindMatchFields.NoRoom, "the lobby's answer");

        Assert.Contains("Lobby", told.Scenes);
        Assert.False(AccountSteps.Shows(told, "SearchPanel/CancelButton"));
        var shot = await session.ScreenshotAsync("match-search-no-room");
        if (Environment.GetEnvironmentVariable("VEXA_UPDATE_SCREENSHOTS") == "1")
            File.Copy(shot, Path.Combine(RepositoryPaths.Root, "docs", "screenshots", "match-search-no-room.png"), overwrite: true);
    }
}
