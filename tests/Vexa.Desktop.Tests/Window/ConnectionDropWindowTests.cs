using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using Microsoft.Extensions.Logging;
using Vexa.AccountService;
using Vexa.AccountService.Configuration;
using Vexa.Desktop.Automation;
using Vexa.MatchServer;

namespace Vexa.Desktop.Tests.Window;

/// <summary>
/// An online match in the real window through a UDP relay that goes dead: the match says the
/// connection is interrupted at once, the relay stays dead until the server has given up on the
/// player (LiteNetLib's five seconds), and when it comes back the game takes its place again by
/// itself: the same fighter, back in the match, without the lobby in between.
/// </summary>
public class ConnectionDropWindowTests
{
    private const string Secret = "drop-window-secret";

    private static string TextOf(AutomationDocument doc, string pathEnd) => AccountSteps.TextOf(doc, pathEnd);

    [WindowFact]
    public async Task A_connection_dropped_for_five_seconds_comes_back_into_the_same_place()
    {
        var key = Vexa.Protocol.MatchTicket.NewPrivateKeyText();
        var folder = Path.Combine(Path.GetTempPath(), "vexa-drop-" + Guid.NewGuid().ToString("N")[..10]);
        Directory.CreateDirectory(folder);
        await using var service = await WindowTestService.StartAsync(Secret, key, folder);
        using var server = MatchServer.MatchServer.Start(new MatchServerSettings
        {
            Port = 0,
            FightersPerTeam = 2,
            MaxPlayersPerMatch = 2,
            TicketPublicKey = Vexa.Protocol.MatchTicket.PublicKeyTextOf(key)!,
        }) ?? throw new InvalidOperationException("no match server");
        // Every time the player takes a place, new or coming back: (account, fighter).
        var joins = new ConcurrentQueue<(int Account, int Fighter)>();
        server.PlayerJoined += (_, account, fighter) => joins.Enqueue((account, fighter.Id));
        using var relay = new UdpRelay(new IPEndPoint(IPAddress.Loopback, server.Port));
        using var stop = new CancellationTokenSource();
        var loop = new Thread(() => server.Run(stop.Token)) { IsBackground = true, Name = "test match server" };
        loop.Start();
        try
        {
            string[] options = ["--host-path", service.BaseUrl, "--join", "127.0.0.1:" + relay.Port.ToString(CultureInfo.InvariantCulture)];
            var environment = new Dictionary<string, string> { ["VEXA_WardenConfig__SecretKey"] = Secret };
            await using var session = await DesktopSession.StartInAsync(Path.Combine(folder, "game"), "SignIn", environment: environment, extraArgs: options);
            await AccountSteps.RegisterAndSignInAsync(session, "dropplayer", "Dropper");
            await session.WaitForAsync(d => TextOf(d, "MatchHud/StatusText").StartsWith("Playing as Dropper", StringComparison.Ordinal), "the player in the match", seconds: 60);
            Assert.True(joins.TryPeek(out var first));

            // From the cut on, every view read is still the match's: the lobby never comes in between.
            var leftTheMatch = false;
            bool InMatch(AutomationDocument d)
            {
                leftTheMatch |= !AccountSteps.Shows(d, "MatchHud/StatusText");
                return true;
            }
            relay.Blocked = true;
            await session.WaitForAsync(d => InMatch(d) && TextOf(d, "MatchHud/StatusText") == "Connection interrupted\u2026", "the interruption shown in the match", seconds: 5);
            // Dead until the server has let go of the player: its bot holds the place meanwhile.
            await session.WaitForAsync(d => InMatch(d) && server.ConnectedCount == 0, "the server giving up on the silent player", seconds: 15);
            var shot = await session.ScreenshotAsync("connection-interrupted");
            Assert.True(File.Exists(shot));
            Assert.True(relay.Dropped > 0);
            Assert.Equal("Connection interrupted\u2026", TextOf(session.Read()!, "MatchHud/StatusText"));

            relay.Blocked = false;
            await session.WaitForAsync(d => InMatch(d) && TextOf(d, "MatchHud/StatusText").StartsWith("Playing as Dropper", StringComparison.Ordinal) && joins.Count >= 2,
                "the player back in the match", seconds: 20);
            Assert.False(leftTheMatch, "the game went through the lobby");
            var back = joins.ToArray()[^1];
            Assert.Equal(first, back);
            Assert.Equal(1, server.ConnectedCount);
            Assert.Equal(1, server.MatchCount);
        }
        finally
        {
            stop.Cancel();
            loop.Join(TimeSpan.FromSeconds(5));
            Directory.Delete(folder, recursive: true);
        }
    }
}
