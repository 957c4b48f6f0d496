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
    private const string Screen = "OnlineMatchScreen/Match/";
    private const string Board = "OnlineMatchScreen/Board/";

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
        await session.WaitForAsync(d => Shows(d, "OnlineMatchScreen/CrossUp") && Shows(d, "OnlineMatchScreen/CrossLeft"), "the crosshair's arms");
        // The player walks on until the server's kill feed reaches the screen (the bots fight from the start).
        await session.XdoAsync("keydown", "w");
        await session.WaitForAsync(d => TextOf(d, "OnlineMatchScreen/KillFeedText").Contains("killed", StringComparison.Ordinal), "a line of the kill feed", seconds: 60);
        await session.XdoAsync("keyup", "w");
        var shot = await session.ScreenshotAsync("online");
        if (Environment.GetEnvironmentVariable("VEXA_UPDATE_SCREENSHOTS") == "1")
            File.Copy(shot, Path.Combine(RepositoryPaths.Root, "docs", "screenshots", "online.png"), overwrite: true);

        // Escape opens the board: both sides, the player among the bots, and the way out.
        await session.KeyAsync("Escape");
        var board = await session.WaitForAsync(d => Shows(d, Board + "LeaveButton"), "the board");
        var sides = TextOf(board, Board + "Teams/Team1Text") + TextOf(board, Board + "Teams/Team2Text");
        Assert.Contains("Rover", sides, StringComparison.Ordinal);
        Assert.Contains("bot", sides, StringComparison.Ordinal);
        await session.ClickAsync(DesktopSession.Element(board, Board + "LeaveButton").Rect);
        await session.WaitForAsync(d => d.Scenes.Contains("Lobby"), "the lobby again");
    }
}
