using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Vexa.Desktop.Automation;

namespace Vexa.Desktop.Tests.Window;

/// <summary>
/// The game hosts a match (--host-match) with its embedded account service; a new account signs
/// in, presses Online, and plays in the hosted match: the match pass comes from the service, the
/// server checks it with the public key, and the screen shows the player and the bots.
/// </summary>
public class OnlineWindowTests
{
    private const string Screen = "MatchHud/";
    private const string Menu = "MatchHud/PausePanel/PauseCard/";

    private static bool Shows(AutomationDocument doc, string pathEnd) => AccountSteps.Shows(doc, pathEnd);

    private static string TextOf(AutomationDocument doc, string pathEnd) => AccountSteps.TextOf(doc, pathEnd);

    private static int FreeUdpPort()
    {
        using var probe = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)probe.Client.LocalEndPoint!).Port;
    }

    [WindowFact]
    public async Task A_signed_in_player_joins_the_match_this_game_hosts()
    {
        var port = FreeUdpPort().ToString(CultureInfo.InvariantCulture);
        await using var session = await DesktopSession.StartInAsync(null, "SignIn", "--host-match", port);
        await AccountSteps.RegisterAndSignInAsync(session, "onlineplayer", "Rover");
        var lobby = await session.WaitForAsync(d => d.Scenes.Contains("Lobby") && Shows(d, "Header/OnlineButton"), "the lobby");

        await session.ClickAsync(DesktopSession.Element(lobby, "Header/OnlineButton").Rect);
        var playing = await session.WaitForAsync(
            d => TextOf(d, Screen + "StatusText").StartsWith("Playing as Rover", StringComparison.Ordinal), "the online match");
        Assert.StartsWith("Latency", TextOf(playing, Screen + "NetworkText"), StringComparison.Ordinal);
        // The offline match's crosshair: its arms show once the server's word has the player up.
        await session.WaitForAsync(d => Shows(d, "MatchHud/CrossUp") && Shows(d, "MatchHud/CrossLeft"), "the crosshair's arms");
        // The player walks on until the server's kill feed reaches the screen (the bots fight from the start).
        await session.XdoAsync("keydown", "w");
        await session.WaitForAsync(d => TextOf(d, "MatchHud/FeedLine0").Contains(" [", StringComparison.Ordinal), "a line of the kill feed", seconds: 60);
        await session.XdoAsync("keyup", "w");
        var shot = await session.ScreenshotAsync("online");
        if (Environment.GetEnvironmentVariable("VEXA_UPDATE_SCREENSHOTS") == "1")
            File.Copy(shot, Path.Combine(RepositoryPaths.Root, "docs", "screenshots", "online.png"), overwrite: true);

        // Tab held shows the board of every match: the player among the bots of both sides.
        await session.XdoAsync("keydown", "Tab");
        var board = await session.WaitForAsync(d => Shows(d, "ScoreboardCard/ScoreRow1/Name"), "the board");
        Assert.Contains(board.Elements, e => e.Path.Contains("ScoreboardCard/ScoreRow", StringComparison.Ordinal) && e.Text == "> Rover");
        await session.XdoAsync("keyup", "Tab");
        // Escape opens the match's menu, with the way out.
        await session.KeyAsync("Escape");
        var menu = await session.WaitForAsync(d => Shows(d, Menu + "LeaveButton"), "the menu");
        await session.ClickAsync(DesktopSession.Element(menu, Menu + "LeaveButton").Rect);
        await session.WaitForAsync(d => d.Scenes.Contains("Lobby"), "the lobby again");
    }
}
