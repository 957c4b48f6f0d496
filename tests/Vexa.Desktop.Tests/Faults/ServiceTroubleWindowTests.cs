/*
 * Each test gives a loopback FaultServer a function from script name to reply, writes a settings
 * folder with Profile, and starts the program with its host path pointed at that server. It then
 * polls automation documents through Shows and Text, acts by clicks and keys, and checks the
 * screen together with how often a script was asked for. The theory runs one sign-in per fault
 * name, with SignInFault choosing the reply and MessageOf the expected text. The start-up tests
 * replace the server's Behaviour while the program runs, to let a failing or hanging service
 * recover. Every test ends by expecting exit code 0 from a polite stop.
 */
using System.Text.Json;
using Vexa.Desktop.Automation;
using Vexa.Desktop.Tests.Window;
using Vexa.Game.Account;
using Vexa.Game.Tests.Faults;

namespace Vexa.Desktop.Tests.Faults;

/// <summary>
/// The real program against a loopback service that misbehaves on purpose: whatever goes wrong,
/// the player reads on the sign-in screen what happened, and the form comes back.
/// </summary>
public class ServiceTroubleWindowTests
{
    private const string SignIn = "SignInScreen/Panels/SignInPanel/";
    private const string Healthy = "127.0.0.5|1.0.0";

    /// <summary>
    /// Each name has to agree with SignInFault and MessageOf. "refused" has no arm in SignInFault
    /// because the test sends that case to another host path, so this server is not asked.
    /// </summary>
    public static TheoryData<string> Faults => ["refused", "dropped mid-reply", "stalled past the timeout", "HTTP 500", "empty", "not UTF-8"];

    /// <summary>
    /// Called only when a script other than the two start-up ones is requested, so those checks
    /// stay healthy while the sign-in fails. An unknown name throws here, whereas MessageOf would
    /// quietly give it the connection message.
    /// </summary>
    private static Fault SignInFault(string fault) => fault switch
    {
        "dropped mid-reply" => Fault.CloseMidReply("success|alice|Ace|5|3|100|3660|0|42||250|ip|tok|x|"),
        "stalled past the timeout" => Fault.StallMidReply("success|alice|Ace|5|3|100|3660|0|42||250|ip|tok|x|"),
        "HTTP 500" => Fault.ServerError,
        "empty" => Fault.Empty,
        // "2" in UTF-16 after its byte-order mark: read as UTF-16 it would say "Password is incorrect!".
        "not UTF-8" => Fault.Bytes([0xFF, 0xFE, 0x32, 0x00]),
        _ => throw new ArgumentOutOfRangeException(nameof(fault), fault, null),
    };

    /// <summary>
    /// The default arm serves three cases, refused, dropped and stalled: in none of them does a
    /// complete reply arrive, and the player reads the same sentence.
    /// </summary>
    private static string MessageOf(string fault) => fault switch
    {
        "HTTP 500" => "The account service had a problem (HTTP 500). Please try again in a moment.",
        "empty" => ServiceTrouble.Empty,
        "not UTF-8" => ServiceTrouble.Unreadable,
        _ => "Can't reach the account service. Check your connection and try again.",
    };

    [WindowTheory]
    [MemberData(nameof(Faults))]
    public async Task A_sign_in_that_meets_a_fault_says_what_happened_on_the_message_line_and_gives_the_form_back(string fault)
    {
        using var server = new FaultServer(script => script switch
        {
            "vx_Init" => Fault.Text(Healthy),
            "vx_BanList" => Fault.Text("empty"),
            _ => SignInFault(fault),
        });
        // With the refusing path the start-up check meets the refusal too, not just the sign-in;
        // the form must still be usable.
        var hostPath = fault == "refused" ? FaultServer.RefusingHostPath() : server.HostPath;
        // Two seconds keeps the stalled case short, since its message can appear only after the
        // program gives up on the request.
        using var profile = Profile(requestTimeoutSeconds: 2);
        var folder = profile.FullPath;
        // Declared last, so disposed first: the program is gone before its profile folder and the
        // server are released.
        await using var session = await DesktopSession.StartInAsync(folder, "SignIn", "--host-path", hostPath);
        var ready = await session.WaitForAsync(d => Shows(d, SignIn + "UserNameInput"), "the sign-in panel");
        await session.ClickAsync(DesktopSession.Element(ready, SignIn + "UserNameInput").Rect);
        await session.TypeAsync("alice");
        await session.KeyAsync("Tab");
        await session.TypeAsync("hunter22");
        await session.KeyAsync("Return");

        // All three conditions sit in one poll because the message, the end of the busy line and
        // the error in the program's output need not arrive in the same instant.
        var shown = await session.WaitForAsync(
            d => Text(d, "SignInScreen/LogText") == MessageOf(fault) && !Shows(d, "LoadingUI/Text") && session.Output.Contains("Error: ", StringComparison.Ordinal),
            "the message of " + fault);
        Assert.True(DesktopSession.Element(shown, SignIn + "SignInButton").Interactable);
        Assert.Equal("alice", DesktopSession.Element(shown, SignIn + "UserNameInput").Text);
        // U+FFFD is what a decoder puts in place of bytes it can't read. The bytes 0xFF and 0xFE
        // never occur in valid UTF-8, so a lenient decode would show it here.
        Assert.DoesNotContain(shown.Elements, e => e.Text?.Contains('\uFFFD', StringComparison.Ordinal) == true);
        Assert.DoesNotContain("Password is incorrect!", Text(shown, "SignInScreen/LogText"), StringComparison.Ordinal);
        if (fault == "HTTP 500")
        {
            await session.WaitForStillAsync(_ => true, "the message line at rest");
            ReadmeShots.Keep(await session.ScreenshotAsync("service-http-500"), "service-http-500.png");
        }
        Assert.Equal(0, await session.StopPolitelyAsync());
    }

    [WindowFact]
    public async Task A_sign_in_that_waits_offers_cancel_after_three_seconds_and_escape_gives_the_form_back()
    {
        using var server = new FaultServer(script => script switch
        {
            "vx_Init" => Fault.Text(Healthy),
            "vx_BanList" => Fault.Text("empty"),
            _ => Fault.NeverAnswer,
        });
        // The timeout must outlast the wait for Cancel; otherwise the request could end by itself
        // and Escape would prove nothing.
        using var profile = Profile(requestTimeoutSeconds: 60);
        var folder = profile.FullPath;
        await using var session = await DesktopSession.StartInAsync(folder, "SignIn", "--host-path", server.HostPath);
        // Guest play is missing while the start-up check fails or hangs, so waiting for its button
        // means the busy line seen later belongs to the sign-in.
        var ready = await session.WaitForAsync(d => Shows(d, SignIn + "GuestButton"), "the sign-in panel with guest play");
        await session.ClickAsync(DesktopSession.Element(ready, SignIn + "UserNameInput").Rect);
        await session.TypeAsync("alice");
        await session.KeyAsync("Tab");
        await session.TypeAsync("hunter22");
        await session.KeyAsync("Return");

        var busy = await session.WaitForAsync(d => Shows(d, "LoadingUI/Text"), "the busy line");
        // Checked on the very document that first showed the busy line, so Cancel has to come
        // later than the line itself.
        Assert.False(Shows(busy, "LoadingUI/CancelButton"));
        var offered = await session.WaitForAsync(d => Shows(d, "LoadingUI/CancelButton"), "Cancel on the busy line", 15);
        // The busy line stays clear of the form.
        var card = DesktopSession.Element(offered, "Panels/SignInPanel").Rect;
        // Each part must begin at or beyond the card's far edge: for a card with Y 200 and H 300,
        // a part needs a Y of at least 500. The part's name is the failure message.
        Assert.All(["LoadingUI/Spinner", "LoadingUI/Text", "LoadingUI/CancelButton"], part => Assert.True(DesktopSession.Element(offered, part).Rect.Y >= card.Y + card.H, part));
        await session.WaitForStillAsync(_ => true, "the busy line at rest");
        ReadmeShots.Keep(await session.ScreenshotAsync("sign-in-cancel"), "sign-in-cancel.png");
        await session.KeyAsync("Escape");

        var back = await session.WaitForAsync(d => !Shows(d, "LoadingUI/Text") && Text(d, "SignInScreen/LogText") == ServiceTrouble.Cancelled, "the form back");
        Assert.True(DesktopSession.Element(back, SignIn + "SignInButton").Interactable);
        // Exactly one request shows that cancelling did not send the sign-in again.
        Assert.Equal(1, server.CountOf("vx_Login"));
        Assert.Equal(0, await session.StopPolitelyAsync());
    }

    [WindowFact]
    public async Task A_failed_start_up_check_counts_down_retries_and_guest_play_appears_once_the_service_is_back()
    {
        using var server = new FaultServer(script => Fault.ServerError);
        using var profile = Profile(requestTimeoutSeconds: 5);
        var folder = profile.FullPath;
        await using var session = await DesktopSession.StartInAsync(folder, "SignIn", "--host-path", server.HostPath);
        // Only the start of the line is compared, because the rest is a countdown that changes
        // between polls.
        var offline = await session.WaitForAsync(
            d => Text(d, "BanSystem/CheckingBanUI")?.StartsWith("The account service is having trouble, retrying in ", StringComparison.Ordinal) == true,
            "the trouble line");
        Assert.Equal("The account service had a problem (HTTP 500). Please try again in a moment.", Text(offline, "SignInScreen/LogText"));
        Assert.False(Shows(offline, SignIn + "GuestButton"));
        await session.WaitForStillAsync(_ => true, "the offline line at rest");
        ReadmeShots.Keep(await session.ScreenshotAsync("service-offline"), "service-offline.png");
        // It asks again by itself, more than once, and says so.
        await session.WaitForAsync(_ => server.CountOf("vx_Init") >= 2, "a second start-up check", 20);

        // From here the program's own next retry gets a healthy answer; the test presses nothing,
        // so the guest button can return only through that retry.
        server.Behaviour = script => script == "vx_Init" ? Fault.Text(Healthy) : Fault.Text("empty");
        var back = await session.WaitForAsync(d => Shows(d, SignIn + "GuestButton"), "guest play without a restart", 40);
        Assert.True(DesktopSession.Element(back, SignIn + "GuestButton").Interactable);
        Assert.False(Shows(back, "BanSystem/CheckingBanUI"));
        // Text gives null when the line is gone, and the empty string stands in for it, so a
        // missing line passes as well as a changed one.
        Assert.NotEqual(
            "The account service had a problem (HTTP 500). Please try again in a moment.",
            Text(back, "SignInScreen/LogText") ?? string.Empty);
        Assert.True(server.CountOf("vx_BanList") >= 1);
        Assert.Equal(0, await session.StopPolitelyAsync());
    }

    [WindowFact]
    public async Task A_hanging_start_up_check_can_be_cancelled_and_retried_at_once()
    {
        using var server = new FaultServer(script => Fault.NeverAnswer);
        // Long enough that the check is still hanging when Cancel is pressed, which keeps the
        // count of one below exact.
        using var profile = Profile(requestTimeoutSeconds: 60);
        var folder = profile.FullPath;
        await using var session = await DesktopSession.StartInAsync(folder, "SignIn", "--host-path", server.HostPath);
        var offered = await session.WaitForAsync(
            d => Shows(d, "CheckingBanUI/CancelButton") && Shows(d, "CheckingBanUI/RetryButton"), "Cancel and Retry beside the hanging check", 15);
        Assert.Equal(vx_Warden.CheckingText, Text(offered, "BanSystem/CheckingBanUI"));
        Assert.False(Shows(offered, SignIn + "GuestButton"));

        await session.ClickAsync(DesktopSession.Element(offered, "CheckingBanUI/CancelButton").Rect);
        var stopped = await session.WaitForAsync(
            d => Text(d, "BanSystem/CheckingBanUI") == ServiceTrouble.Cancelled && !Shows(d, "CheckingBanUI/CancelButton"), "the check given up");
        Assert.True(Shows(stopped, "CheckingBanUI/RetryButton"));
        // Giving up must not start another check by itself; the next request has to come from
        // Retry.
        Assert.Equal(1, server.CountOf("vx_Init"));

        // Must be set before the click, or the retried check would hang like the first.
        server.Behaviour = script => script == "vx_Init" ? Fault.Text(Healthy) : Fault.Text("empty");
        await session.ClickAsync(DesktopSession.Element(stopped, "CheckingBanUI/RetryButton").Rect);
        var back = await session.WaitForAsync(d => Shows(d, SignIn + "GuestButton"), "guest play after Retry", 20);
        Assert.True(DesktopSession.Element(back, SignIn + "GuestButton").Interactable);
        Assert.Equal(2, server.CountOf("vx_Init"));
        Assert.Equal(0, await session.StopPolitelyAsync());
    }

    /// <summary>A profile whose account settings give up on a request after <paramref name="requestTimeoutSeconds"/>.</summary>
    private static WindowTestFolder Profile(int requestTimeoutSeconds)
    {
        // The settings have to be on disk before the program starts. The caller owns the returned
        // folder and disposes it.
        var profile = WindowTestFolder.Create("vexa-trouble-");
        var folder = profile.FullPath;
        var settings = Path.Combine(folder, "profile", "config", "settings");
        Directory.CreateDirectory(settings);
        // The property names of the anonymous object become the JSON keys, so renaming one changes
        // the setting that is written.
        File.WriteAllText(Path.Combine(settings, "WardenConfig.json"),
            JsonSerializer.Serialize(new { SecretKey = "window-test-secret", RequestTimeoutSeconds = requestTimeoutSeconds }));
        return profile;
    }

    /// <summary>
    /// Being listed in the document counts as shown, whether or not the element is interactable.
    /// Matching on the path's end lets callers give just enough of it to be unambiguous.
    /// </summary>
    private static bool Shows(AutomationDocument doc, string pathEnd) =>
        doc.Elements.Any(e => e.Path.EndsWith(pathEnd, StringComparison.Ordinal));

    /// <summary>
    /// Takes the first match, and gives null both for no such element and for one without text, so
    /// a poll comparing it with a message simply goes on.
    /// </summary>
    private static string? Text(AutomationDocument doc, string pathEnd) =>
        doc.Elements.FirstOrDefault(e => e.Path.EndsWith(pathEnd, StringComparison.Ordinal))?.Text;
}
