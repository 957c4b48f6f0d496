/*
 * Drives the account screens from outside the game: each step waits for an automation document
 * showing the wanted element, then clicks the rectangle that document gives or types into the
 * focused field. The two query helpers look at a single document and match on the end of an
 * element's path. The registration flow returns right after the click on Continue, so the caller
 * waits for the lobby itself.
 */
using Vexa.Desktop.Automation;

namespace Vexa.Desktop.Tests.Window;

/// <summary>What a new player does in a window before the lobby: register, sign in, continue.</summary>
internal static class AccountSteps
{
    /// <summary>
    /// Both panels hold a UserNameInput, so the panel stays in the path ending; the bare name would
    /// match either one.
    /// </summary>
    private const string SignIn = "SignInScreen/Panels/SignInPanel/";
    private const string Register = "SignInScreen/Panels/RegisterPanel/";

    public static bool Shows(AutomationDocument doc, string pathEnd) =>
        doc.Elements.Any(e => e.Path.EndsWith(pathEnd, StringComparison.Ordinal));

    /// <summary>
    /// Takes the first match; a missing element and one without text both give an empty string, so
    /// use Shows to tell whether it is there.
    /// </summary>
    public static string TextOf(AutomationDocument doc, string pathEnd) =>
        doc.Elements.FirstOrDefault(e => e.Path.EndsWith(pathEnd, StringComparison.Ordinal))?.Text ?? string.Empty;

    /// <summary>Registers <paramref name="user"/> (password "hunter22"), signs in and presses Continue.</summary>
    public static async Task RegisterAndSignInAsync(DesktopSession session, string user, string nick)
    {
        await session.FocusWindowAsync();
        var ready = await session.WaitForAsync(d => Shows(d, SignIn + "RegisterButton"), "the sign-in panel of " + nick);
        // Another window may still be taking the focus: press again if the first press was lost.
        AutomationDocument? form = null;
        // The first two presses get 8 seconds each and their timeouts are swallowed; the third
        // gets 30 and its timeout reaches the caller.
        for (var attempt = 0; form is null; attempt++)
        {
            await session.FocusWindowAsync();
            await session.ClickAsync(DesktopSession.Element(ready, SignIn + "RegisterButton").Rect);
            try
            {
                form = await session.WaitForAsync(d => Shows(d, Register + "UserNameInput"), "the registration panel", seconds: attempt < 2 ? 8 : 30);
            }
            catch (TimeoutException) when (attempt < 2)
            {
            }
        }
        await session.ClickAsync(DesktopSession.Element(form, Register + "UserNameInput").Rect);
        foreach (var field in new[] { user, nick, user + "@example.org", "hunter22", "hunter22" })
        {
            await session.TypeAsync(field);
            await session.KeyAsync("Tab");
        }
        await session.KeyAsync("Return");
        var registered = await session.WaitForAsync(d => Shows(d, "RegisteredPanel/BackButton"), "the registered panel");
        await session.ClickAsync(DesktopSession.Element(registered, "SignInScreen/Panels/RegisteredPanel/BackButton").Rect);
        var signIn = await session.WaitForAsync(d => Shows(d, SignIn + "UserNameInput"), "the sign-in panel again");
        await session.ClickAsync(DesktopSession.Element(signIn, SignIn + "UserNameInput").Rect);
        await session.TypeAsync(user);
        await session.KeyAsync("Tab");
        await session.TypeAsync("hunter22");
        await session.KeyAsync("Return");
        var signedIn = await session.WaitForAsync(d => Shows(d, "SignedInPanel/ContinueButton"), "the signed-in panel");
        await session.ClickAsync(DesktopSession.Element(signedIn, "SignedInPanel/ContinueButton").Rect);
    }
}
