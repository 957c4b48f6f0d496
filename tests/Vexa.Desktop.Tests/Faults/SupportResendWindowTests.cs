/*
 * Signs in through the real window, opens the support window and sends one ticket twice with the
 * same button. The server answers support requests by their order, so the ticket check after
 * sign-in must arrive before the first send. That send meets a 503 page, and the test checks the
 * message, the button and the kept title before pressing again. Shows and Text read each polled
 * document by the end of an element's path.
 */
using System.Text.Json;
using Vexa.Desktop.Automation;
using Vexa.Desktop.Tests.Window;
using Vexa.Game.Tests.Faults;

namespace Vexa.Desktop.Tests.Faults;

/// <summary>The support window in the real program when the service fails the first send: the message says try again, and Send is there to do it.</summary>
public class SupportResendWindowTests
{
    private const string SignIn = "SignInScreen/Panels/SignInPanel/";
    private const string Form = "SupportWindow/Form/";
    /// <summary>
    /// Fields are separated by bars. The third, Marlowe, is the name the signed-in panel greets,
    /// while lostcoins is what gets typed.
    /// </summary>
    private const string SignInReply = "success|lostcoins|Marlowe|5|3|100|3660|0|42||250|127.0.0.5|tok-7|x|";

    [WindowFact]
    public async Task A_ticket_whose_send_failed_is_sent_again_with_the_same_button()
    {
        // Shared by all calls of the handler and raised with Interlocked in case requests overlap.
        // Increment returns the new value, so the first request sees 1.
        var supportAsked = 0;
        using var server = new FaultServer(script => script switch
        {
            "vx_Init" => Fault.Text("127.0.0.5|1.0.0"),
            "vx_BanList" => Fault.Text("empty"),
            "vx_Login" => Fault.Text(SignInReply),
            // The check after sign-in finds no ticket; the first send meets an error page, the second goes through.
            "vx_Support" => Interlocked.Increment(ref supportAsked) switch
            {
                1 => Fault.Text("nothing"),
                2 => Fault.Text("<h1>503 Service Unavailable</h1>", 503),
                _ => Fault.Text("ticket saved: success"),
            },
            _ => Fault.Text("nothing"),
        });
        using var profile = WindowTestFolder.Create("vexa-resend-");
        var folder = profile.FullPath;
        var settings = Path.Combine(folder, "profile", "config", "settings");
        Directory.CreateDirectory(settings);
        await File.WriteAllTextAsync(Path.Combine(settings, "WardenConfig.json"),
            JsonSerializer.Serialize(new { SecretKey = "window-test-secret", RequestTimeoutSeconds = 10 }));
        await using var session = await DesktopSession.StartInAsync(folder, "SignIn", "--host-path", server.HostPath);

        var ready = await session.WaitForAsync(d => Shows(d, SignIn + "GuestButton") && Shows(d, "SupportWindow/SupportTab"), "the sign-in card and the support tab");
        await session.ClickAsync(DesktopSession.Element(ready, SignIn + "UserNameInput").Rect);
        await session.TypeAsync("lostcoins");
        await session.KeyAsync("Tab");
        await session.TypeAsync("secret99");
        await session.KeyAsync("Return");
        await session.WaitForAsync(d => Text(d, "SignedInPanel/LoginSuccessText") == "Welcome Marlowe", "the signed-in panel");
        // Sending before this check was counted could swap the replies: the ticket would get
        // "nothing" and the check the 503.
        await session.WaitForAsync(_ => server.CountOf("vx_Support") >= 1, "the ticket check after sign-in");

        var tab = DesktopSession.Element(await session.WaitForStillAsync(d => Shows(d, "SupportWindow/SupportTab"), "the screen at rest"), "SupportWindow/SupportTab").Rect;
        await session.ClickAsync(tab);
        // The tab's resting place is the baseline: the window counts as out once the tab has moved
        // more than 300 to the left, say from X 1000 to below 700, and loading is over.
        var open = await session.WaitForStillAsync(
            d => DesktopSession.Element(d, "SupportWindow/SupportTab").Rect.X < tab.X - 300 && !Shows(d, "SupportWindow/Loading"), "the support window out");
        await session.ClickAsync(DesktopSession.Element(open, Form + "TitleInput").Rect);
        await session.TypeAsync("Coins gone");
        await session.ClickAsync(DesktopSession.Element(open, Form + "ContentInput").Rect);
        await session.TypeAsync("My 450 coins were gone after the last match.");
        // The button's position is taken only once it is interactable, since a click before that
        // might do nothing.
        var typed = await session.WaitForAsync(d => DesktopSession.Element(d, Form + "SummitButton").Interactable == true, "Send awake");
        await session.ClickAsync(DesktopSession.Element(typed, Form + "SummitButton").Rect);

        // Waits for any text at all, not the expected sentence, so a wrong message fails in the
        // comparison below and shows what it said.
        var failed = await session.WaitForAsync(
            d => Text(d, "SupportWindow/StatusText") is { Length: > 0 } && !Shows(d, "SupportWindow/Loading"), "the failure on the window's line");
        Assert.Equal("The account service had a problem (HTTP 503). Please try again in a moment.", Text(failed, "SupportWindow/StatusText"));
        Assert.True(DesktopSession.Element(failed, Form + "SummitButton").Interactable, "Send is usable again after the failed send");
        // The title must survive the failure, because the second press sends the form without
        // typing anything again.
        Assert.Equal("Coins gone", Text(failed, Form + "TitleInput"));

        await session.ClickAsync(DesktopSession.Element(failed, Form + "SummitButton").Rect);
        var sent = await session.WaitForAsync(d => Text(d, "ReplyWindow/ReplyText") == "AWAITING FOR REPLY...", "the ticket sent on the second press");
        Assert.Equal("My 450 coins were gone after the last match.", Text(sent, "ReplyWindow/MessageText"));
        // One check, one failed send and one good send make three; a fourth would mean a request
        // the player did not ask for.
        Assert.Equal(3, server.CountOf("vx_Support"));
        Assert.Equal(0, await session.StopPolitelyAsync());
    }

    private static bool Shows(AutomationDocument doc, string pathEnd) =>
        doc.Elements.Any(e => e.Path.EndsWith(pathEnd, StringComparison.Ordinal));

    /// <summary>
    /// Null covers both a missing element and one without text.
    /// </summary>
    private static string? Text(AutomationDocument doc, string pathEnd) =>
        doc.Elements.FirstOrDefault(e => e.Path.EndsWith(pathEnd, StringComparison.Ordinal))?.Text;
}
