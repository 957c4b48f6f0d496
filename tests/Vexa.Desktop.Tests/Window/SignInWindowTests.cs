/*
 * Drives the real program window through one long test, using X input and the automation document
 * the session reads back. A step acts, then waits until a snapshot meets a condition, and the
 * snapshot that met it supplies the rectangles for the next click or the texts to assert. The
 * order is fixed: the account registered first is the one signed in later, and the lobby is
 * reached only from the signed-in panel. Elements are found by the end of their path through three
 * small helpers.
 */
using Vexa.Desktop.Automation;

namespace Vexa.Desktop.Tests.Window;

/// <summary>
/// The sign-in scene as a new player meets it: a fresh profile, the embedded account service,
/// a new account made through the registration form, then a sign-in by keyboard alone.
/// </summary>
public class SignInWindowTests
{
    private const string SignIn = "SignInScreen/Panels/SignInPanel/";
    private const string Register = "SignInScreen/Panels/RegisterPanel/";

    /// <summary>
    /// Ordinal suffix match, so the constants can leave out whatever precedes the screen in the
    /// path.
    /// </summary>
    private static bool Shows(AutomationDocument doc, string pathEnd) =>
        doc.Elements.Any(e => e.Path.EndsWith(pathEnd, StringComparison.Ordinal));

    /// <summary>
    /// Null when no element matches, so a wait comparing it with an expected text goes on instead
    /// of throwing.
    /// </summary>
    private static string? TextOf(AutomationDocument doc, string pathEnd) =>
        doc.Elements.FirstOrDefault(e => e.Path.EndsWith(pathEnd, StringComparison.Ordinal))?.Text;

    /// <summary>
    /// Focused is nullable: comparing with true makes an unset value count as not focused.
    /// </summary>
    private static bool Focused(AutomationDocument doc, string pathEnd) =>
        doc.Elements.Any(e => e.Path.EndsWith(pathEnd, StringComparison.Ordinal) && e.Focused == true);

    [WindowFact]
    public async Task A_new_player_registers_signs_in_with_the_keyboard_and_reaches_the_lobby()
    {
        await using var session = await DesktopSession.StartAsync("SignIn");
        await session.FocusWindowAsync();
        var ready = await session.WaitForAsync(d => Shows(d, SignIn + "GuestButton"), "the start-up check to release guest play");
        var signInShot = await ShotAfterTheFadeAsync(session, "signin");

        await session.ClickAsync(DesktopSession.Element(ready, SignIn + "RegisterButton").Rect);
        var form = await session.WaitForAsync(d => Shows(d, Register + "UserNameInput"), "the registration panel");
        await session.ClickAsync(DesktopSession.Element(form, Register + "UserNameInput").Rect);
        await session.TypeAsync("window_player");
        await session.KeyAsync("Tab");
        await session.TypeAsync("Windy");
        await session.KeyAsync("Tab");
        await session.TypeAsync("windy@example.org");
        await session.KeyAsync("Tab");
        await session.TypeAsync("hunter22");
        await session.KeyAsync("Tab");
        await session.TypeAsync("hunter22");
        await session.KeyAsync("Return");
        // Both must hold in the same snapshot, because its button rectangle is what the next click
        // uses.
        var registered = await session.WaitForAsync(
            d => TextOf(d, "SignInScreen/LogText") == "Register success!" && Shows(d, "RegisteredPanel/BackButton"), "the registered panel");

        await session.ClickAsync(DesktopSession.Element(registered, "SignInScreen/Panels/RegisteredPanel/BackButton").Rect);
        await session.WaitForAsync(d => Shows(d, SignIn + "UserNameInput"), "the sign-in panel again");

        // From here on the keyboard only: Tab into the name field, type, Tab, type, Enter.
        await session.KeyAsync("Tab");
        // Typing before the focus arrives would send the keys elsewhere, so the test waits for it
        // first.
        await session.WaitForAsync(d => Focused(d, SignIn + "UserNameInput"), "the name field to take the focus");
        await session.TypeAsync("windowplayer");
        await session.KeyAsync("Tab");
        await session.TypeAsync("hunter22");
        await session.KeyAsync("Return");
        // Windy is the second value typed into the form, so the greeting must come from the stored
        // nick name, not the sign-in name.
        var signedIn = await session.WaitForAsync(d => TextOf(d, "SignedInPanel/LoginSuccessText") == "Welcome Windy", "the signed-in panel");
        Assert.Equal("Sign In success!", TextOf(signedIn, "SignInScreen/LogText"));
        var signedInShot = await ShotAfterTheFadeAsync(session, "signed-in");

        await session.KeyAsync("Tab");
        await session.WaitForAsync(d => Focused(d, "SignedInPanel/ContinueButton"), "the play button to take the focus");
        await session.KeyAsync("Return");
        var lobby = await session.WaitForAsync(d => d.Scenes.Contains("Lobby") && TextOf(d, "Header/PlayerNameText") == "Windy", "the lobby with the nick name");
        // Read from the snapshot that satisfied the wait: the new account's coins must already be
        // there when the nick name shows.
        Assert.Equal("100", TextOf(lobby, "Header/CoinsRow/CoinsText"));

        // Reached only after the assertions above pass, so a failed run keeps neither picture.
        ReadmeShots.Keep(signInShot, "signin.png");
        ReadmeShots.Keep(signedInShot, "signed-in.png");
    }

    // The panel change fades for 0.4 s of the real window's clock; the shot waits until the screen is still.
    private static async Task<string> ShotAfterTheFadeAsync(DesktopSession session, string name)
    {
        // The condition accepts any document, leaving stillness as the only thing waited for.
        await session.WaitForStillAsync(_ => true, "the panel's fade");
        return await session.ScreenshotAsync(name);
    }
}
