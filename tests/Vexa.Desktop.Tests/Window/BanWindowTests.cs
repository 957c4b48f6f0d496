using System.Diagnostics;
using Vexa.Desktop.Automation;

namespace Vexa.Desktop.Tests.Window;

/// <summary>
/// A ban made by an operator while the player sits in the lobby: the operator runs the account
/// service's command line against the embedded service's database, the running game goes back to
/// the sign-in scene at its next ban check, and signing in again shows the banned notice.
/// </summary>
public class BanWindowTests
{
    private const string SignIn = "SignInScreen/Panels/SignInPanel/";
    private const string Register = "SignInScreen/Panels/RegisterPanel/";

    /// <summary>The shipped settings check for bans every this many seconds.</summary>
    private const int CheckBanEach = 10;

    private static bool Shows(AutomationDocument doc, string pathEnd) =>
        doc.Elements.Any(e => e.Path.EndsWith(pathEnd, StringComparison.Ordinal));

    private static string? TextOf(AutomationDocument doc, string pathEnd) =>
        doc.Elements.FirstOrDefault(e => e.Path.EndsWith(pathEnd, StringComparison.Ordinal))?.Text;

    [WindowFact]
    public async Task An_operator_ban_sends_the_player_in_the_lobby_back_to_sign_in_where_the_notice_shows()
    {
        await using var session = await DesktopSession.StartAsync("SignIn");
        await session.FocusWindowAsync();
        var ready = await session.WaitForAsync(d => Shows(d, SignIn + "GuestButton"), "the start-up check to release guest play");

        await session.ClickAsync(DesktopSession.Element(ready, SignIn + "RegisterButton").Rect);
        var form = await session.WaitForAsync(d => Shows(d, Register + "UserNameInput"), "the registration panel");
        await session.ClickAsync(DesktopSession.Element(form, Register + "UserNameInput").Rect);
        await session.TypeAsync("cheater");
        await session.KeyAsync("Tab");
        await session.TypeAsync("Sneaky");
        await session.KeyAsync("Tab");
        await session.TypeAsync("sneaky@example.org");
        await session.KeyAsync("Tab");
        await session.TypeAsync("hunter22");
        await session.KeyAsync("Tab");
        await session.TypeAsync("hunter22");
        await session.KeyAsync("Return");
        var registered = await session.WaitForAsync(d => Shows(d, "RegisteredPanel/BackButton"), "the registered panel");
        await session.ClickAsync(DesktopSession.Element(registered, "SignInScreen/Panels/RegisteredPanel/BackButton").Rect);
        await SignInAsync(session);

        var signedIn = await session.WaitForStillAsync(d => Shows(d, "SignedInPanel/ContinueButton"), "the signed-in panel");
        await session.ClickAsync(DesktopSession.Element(signedIn, "SignedInPanel/ContinueButton").Rect);
        await session.WaitForAsync(d => d.Scenes.Contains("Lobby") && TextOf(d, "Header/PlayerNameText") == "Sneaky", "the lobby");
        await session.ScreenshotAsync("lobby-before-ban");

        var said = await OperatorAsync(session, "ban", "--name", "cheater", "--reason", "wall hacks", "--by", "Mod");
        Assert.Contains("cheater is banned", said, StringComparison.Ordinal);
        var clock = Stopwatch.StartNew();
        await session.WaitForAsync(d => d.Scenes.Contains("SignIn") && Shows(d, SignIn + "UserNameInput"), "the sign-in scene after the ban", seconds: CheckBanEach + 5);
        // The check runs on the game's clock; the slack covers the reply and the automation file's refresh.
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(CheckBanEach + 2), $"back at sign-in only after {clock.Elapsed}");

        // As the player: wait for the screen to open again, then try to sign in.
        await session.WaitForAsync(d => Shows(d, SignIn + "GuestButton") && !Shows(d, "SignInScreen/FadeAlpha"), "the sign-in screen to open again");
        await SignInAsync(session);
        var banned = await session.WaitForAsync(d => Shows(d, "BanSystem/BannedUI/BannedText"), "the banned notice");
        // The automation view gives the label as shown, without its markup.
        Assert.Equal("You has been permanently banned from the game due wall hacks by Mod.", TextOf(banned, "BannedUI/BannedText"));
        await session.ScreenshotAsync("banned");
    }

    private static async Task SignInAsync(DesktopSession session)
    {
        var panel = await session.WaitForAsync(d => Shows(d, SignIn + "UserNameInput"), "the sign-in panel");
        await session.ClickAsync(DesktopSession.Element(panel, SignIn + "UserNameInput").Rect);
        await session.TypeAsync("cheater");
        await session.KeyAsync("Tab");
        await session.TypeAsync("hunter22");
        await session.KeyAsync("Return");
    }

    /// <summary>The operator's command line, run as its own program against the game's embedded database.</summary>
    private static Task<string> OperatorAsync(DesktopSession session, params string[] command)
    {
        var service = Path.Combine(AppContext.BaseDirectory, "Vexa.AccountService.Host.dll");
        var database = "ConnectionStrings__Accounts=Data Source=" + Path.Combine(session.DataDir, "accounts.db");
        return ToolRunner.RunAsync("env", [database, "dotnet", service, .. command], display: null, TimeSpan.FromSeconds(60));
    }
}
