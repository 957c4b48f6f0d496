/*
 * Signs in through the real desktop window while the configured account service address has
 * nothing listening on it. The test writes a WardenConfig.json into a temporary profile, starts
 * the program on that folder, types a login once and submits it twice. Each pass waits for the
 * refusal in the program's output and then for a usable form, and a clean exit code closes the
 * run.
 */
using System.Net;
using System.Net.Sockets;
using System.Text.Json;
using Vexa.Desktop.Automation;
using Vexa.Desktop.Tests.Window;

namespace Vexa.Desktop.Tests.Faults;

/// <summary>The real window against an account service that is not there: sign-in fails, the screen comes back, the game runs on.</summary>
public class RefusedServiceWindowTests
{
    private const string SignIn = "SignInScreen/Panels/SignInPanel/";

    [WindowFact]
    public async Task A_sign_in_to_a_refusing_service_gives_the_form_back_each_time_and_the_game_closes_normally()
    {
        using var profile = WindowTestFolder.Create("vexa-refused-");
        var folder = profile.FullPath;
        var settings = Path.Combine(folder, "profile", "config", "settings");
        Directory.CreateDirectory(settings);
        // The settings must be on disk before the session starts, because the program gets the
        // refusing address only from this file.
        await File.WriteAllTextAsync(Path.Combine(settings, "WardenConfig.json"),
            JsonSerializer.Serialize(new { PhpHostPath = RefusingHostPath(), SecretKey = "window-test-secret" }));
        await using var session = await DesktopSession.StartInAsync(folder, "SignIn");
        var ready = await session.WaitForAsync(d => Shows(d, SignIn + "UserNameInput"), "the sign-in panel");
        await session.ClickAsync(DesktopSession.Element(ready, SignIn + "UserNameInput").Rect);
        await session.TypeAsync("alice");
        await session.KeyAsync("Tab");
        await session.TypeAsync("hunter22");

        // The second pass presses Return without retyping, so it also relies on the form keeping
        // its text after the first refusal.
        for (var attempt = 1; attempt <= 2; attempt++)
        {
            await session.KeyAsync("Return");
            // The output accumulates, so attempt 2 needs two occurrences; a plain contains check
            // would be met by the first refusal.
            await session.WaitForAsync(_ => session.CountInOutput("Cannot connect to destination host") >= attempt, $"refusal {attempt} in the log");
            var released = await session.WaitForAsync(
                d => !d.Elements.Any(e => e.Path.Contains("LoadingUI", StringComparison.Ordinal))
                    && DesktopSession.Element(d, SignIn + "SignInButton").Interactable,
                $"the form back after refusal {attempt}");
            Assert.Equal("alice", DesktopSession.Element(released, SignIn + "UserNameInput").Text);
        }

        Assert.Equal(0, await session.StopPolitelyAsync());
    }

    private static bool Shows(AutomationDocument doc, string pathEnd) =>
        doc.Elements.Any(e => e.Path.EndsWith(pathEnd, StringComparison.Ordinal));

    /// <summary>
    /// Binding to port 0 lets the system pick a free port; stopping the listener then leaves an
    /// address where connections are refused.
    /// </summary>
    private static string RefusingHostPath()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return $"http://127.0.0.1:{port}/game/";
    }
}
