/*
 * Drives the real game window through a desktop session and checks its size and layout against the
 * automation documents the game reports. Each test starts a session, optionally on a folder
 * holding prepared preferences, then waits for a document that shows the expected state before it
 * clicks or asserts. The helpers carry a guest from the sign-in screen to the lobby and from tab
 * to tab, and each returns the settled document, whose rectangles the next click uses. The
 * expected numbers rest on a 1280 x 720 screen.
 */
using Vexa.Desktop.Automation;
using Vexa.Desktop.Input;

namespace Vexa.Desktop.Tests.Window;

/// <summary>
/// The window's size as a player meets it on a 1280 x 720 screen: clicks in full screen and after a
/// resize land where the pointer is, the window does not shrink below what the screens can be laid
/// out in, the options offer the sizes that fit and follow a resize by hand, and a size on the
/// command line wins over the stored one.
/// </summary>
public class WindowSizeWindowTests
{
    private const string SignIn = "SignInScreen/Panels/SignInPanel/";
    private const string Options = "LobbyScreen/OptionsWindow/";
    private const string SizeList = Options + "WindowSizeRow/WindowSize";

    private static bool Shows(AutomationDocument doc, string pathEnd) =>
        doc.Elements.Any(e => e.Path.EndsWith(pathEnd, StringComparison.Ordinal));

    private static AutomationElement Find(AutomationDocument doc, string pathEnd) => DesktopSession.Element(doc, pathEnd);

    /// <summary>
    /// Gives null when no element matches, so a wait condition can call it before the element
    /// exists and simply stay false.
    /// </summary>
    private static string? ValueOf(AutomationDocument doc, string pathEnd) =>
        doc.Elements.FirstOrDefault(e => e.Path.EndsWith(pathEnd, StringComparison.Ordinal))?.Value;

    /// <summary>
    /// With two dollar signs only double braces interpolate, so the single ones stay JSON. Full
    /// screen is stored as 1 or 0, not as a boolean.
    /// </summary>
    private static string Prefs(int width, int height, bool fullScreen) =>
        $$"""{ "format": 1, "entries": { "ADS": { "text": "NO" }, "options.window.fullscreen": { "int": {{(fullScreen ? 1 : 0)}} }, "options.window.width": { "int": {{width}} }, "options.window.height": { "int": {{height}} } } }""";

    /// <summary>
    /// The preferences must be on disk before the session starts on this folder. The caller owns
    /// the folder and disposes it.
    /// </summary>
    private static WindowTestFolder ProfileWith(string prefs)
    {
        var folder = WindowTestFolder.Create();
        Directory.CreateDirectory(Path.Combine(folder.FullPath, "profile"));
        File.WriteAllText(Path.Combine(folder.FullPath, "profile", "prefs.json"), prefs);
        return folder;
    }

    /// <summary>
    /// Must start from the sign-in screen. Waiting for both the Lobby scene and its options tab
    /// keeps a caller from clicking a tab that is not there yet.
    /// </summary>
    private static async Task<AutomationDocument> ToLobbyAsGuestAsync(DesktopSession session)
    {
        var ready = await session.WaitForAsync(d => Shows(d, SignIn + "GuestButton"), "guest play to be offered");
        await session.ClickAsync(Find(ready, SignIn + "GuestButton").Rect);
        return await session.WaitForStillAsync(d => d.Scenes.Contains("Lobby") && Shows(d, "TabBar/OptionsTab"), "the lobby and its tabs");
    }

    /// <summary>
    /// The tab's rectangle is read from a fresh document, because a resize may have moved the bar
    /// since the last one. The second wait ends only when an element whose path ends in
    /// shownPathEnd is there.
    /// </summary>
    private static async Task<AutomationDocument> OpenTabAsync(DesktopSession session, string tab, string shownPathEnd)
    {
        var doc = await session.WaitForAsync(d => Shows(d, "TabBar/" + tab), "the tab bar");
        await session.ClickAsync(Find(doc, "TabBar/" + tab).Rect);
        return await session.WaitForStillAsync(d => Shows(d, shownPathEnd), "the window of " + tab);
    }

    /// <summary>
    /// The stored sizes lie on both sides of the screen's 1280 x 720, one smaller and one larger,
    /// so a click that was scaled by the stored size instead of the real one would miss. The
    /// smaller size is run again with polled input.
    /// </summary>
    [WindowTheory]
    [InlineData(1024, 576, InputPath.Auto)]
    [InlineData(1920, 1080, InputPath.Auto)]
    [InlineData(1024, 576, InputPath.Polled)]
    public async Task In_full_screen_a_click_lands_where_the_pointer_is(int width, int height, InputPath input)
    {
        // Declared before the session and therefore disposed after it, so the folder outlives the
        // game that uses it.
        using var profile = ProfileWith(Prefs(width, height, fullScreen: true));
        await using var session = await DesktopSession.StartInAsync(profile.FullPath, "SignIn", input,
            extraArgs: ["--width", width.ToString(System.Globalization.CultureInfo.InvariantCulture), "--height", height.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
        var lobby = await ToLobbyAsGuestAsync(session);
        // Full screen takes the screen's size, whatever width and height were stored or given.
        Assert.Equal((1280, 720), (lobby.WindowWidth, lobby.WindowHeight));

        // Each click is only made once the game has seen the pointer where xdotool put it.
        await OpenTabAsync(session, "ShopTab", "ShopArea/ShopWindow/ListView");
        var options = await OpenTabAsync(session, "OptionsTab", Options + "FullScreenToggle");
        Assert.True(Find(options, Options + "FullScreenToggle").On);
        await session.ScreenshotAsync("full-screen-options");

        // A 1920 x 1080 window would not fit the screen, so only the 1024 x 576 rows go back to a
        // window.
        if (width <= 1280)
        {
            // Back to a window, the pointer reads one to one again.
            await session.ClickAsync(Find(options, Options + "FullScreenToggle").Rect);
            await session.WaitForStillAsync(d => d.WindowWidth == width && d.WindowHeight == height, "the window at its own size");
            // Opening another tab is the check itself: the wait fails if the click misses.
            await OpenTabAsync(session, "ShopTab", "ShopArea/ShopWindow/ListView");
        }
    }

    [WindowFact]
    public async Task The_window_stays_large_enough_to_lay_out_every_lobby_window_and_the_size_list_follows_a_resize()
    {
        await using var session = await DesktopSession.StartInAsync(null, "SignIn");
        await ToLobbyAsGuestAsync(session);
        var windowId = await session.WindowIdAsync();

        // A resize by hand: the size list shows the new size, and a click lands under the pointer.
        var options = await OpenTabAsync(session, "OptionsTab", SizeList);
        Assert.Equal("1280 x 720", Find(options, SizeList).Value);
        await session.XdoAsync("windowsize", "--sync", windowId, "1100", "620");
        // Waits for the list's text as well as the window's size, as the two need not change in
        // the same document.
        options = await session.WaitForStillAsync(d => d.WindowWidth == 1100 && d.WindowHeight == 620 && ValueOf(d, SizeList) == "1100 x 620", "the size list at the dragged size");
        await session.ClickAsync(Find(options, SizeList).Rect);
        // The items exist only while the list is open, so their presence tells open from closed
        // here and after Escape.
        var open = await session.WaitForStillAsync(d => d.Elements.Any(e => e.Kind == "dropdown-item"), "the open size list");
        // Only what fits this screen is offered, and the window's own size among it.
        Assert.Equal(["1024 x 576", "1100 x 620", "1280 x 720"], open.Elements.Where(e => e.Kind == "dropdown-item").Select(e => e.Text ?? string.Empty).ToArray());
        // The list is closed first, so that it does not lie over the tabs clicked below.
        await session.KeyAsync("Escape");
        await session.WaitForStillAsync(d => !d.Elements.Any(e => e.Kind == "dropdown-item"), "the size list closed");

        // Each side is held to its own minimum, 960 wide and 540 high: 1200 x 400 keeps its width
        // and grows to 1200 x 540, while 320 x 240 grows on both sides to 960 x 540.
        foreach (var (w, h, grown) in new[] { ("1200", "400", (1200, 540)), ("320", "240", (960, 540)) })
        {
            // No --sync: the game grows the window again before xdotool would see the size it asked for.
            await session.XdoAsync("windowsize", windowId, w, h);
            var doc = await session.WaitForStillAsync(d => (d.WindowWidth, d.WindowHeight) == grown, $"the window grown from {w} x {h} to {grown}");
            Assert.Equal($"{grown.Item1} x {grown.Item2}", ValueOf(doc, SizeList));
            foreach (var (tab, window) in new[] { ("HomeTab", "LobbyScreen/Header"), ("ShopTab", "ShopArea/ShopWindow/"), ("RankingTab", "LobbyScreen/RankingWindow"), ("ProfileTab", "LobbyScreen/ProfileWindow"), ("OptionsTab", "LobbyScreen/OptionsWindow") })
            {
                // An entry ending in a slash names a container, so its ListView is awaited:
                // "ShopArea/ShopWindow/" becomes "ShopArea/ShopWindow/ListView". The other entries
                // are complete path ends.
                var shown = await OpenTabAsync(session, tab, window + (window.EndsWith('/') ? "ListView" : string.Empty));
                // Y grows downward, so the largest Y plus height is the bar's lower edge, and the
                // window's topmost element must start at or below it.
                var barBottom = shown.Elements.Where(e => e.Path.StartsWith("LobbyScreen/TabBar/", StringComparison.Ordinal)).Max(e => e.Rect.Y + e.Rect.H);
                var top = shown.Elements.Where(e => e.Path.Contains(window, StringComparison.Ordinal)).Min(e => e.Rect.Y);
                Assert.True(top >= barBottom, $"{window} starts at {top}, below the tab bar's bottom at {barBottom}, in {grown.Item1} x {grown.Item2}");
                // Collects the paths of elements that cross any edge of the grown window, so a
                // failure names them. Backdrops are exempt from this check.
                var outside = shown.Elements.Where(e => e.Rect.X < 0 || e.Rect.Y < 0 || e.Rect.X + e.Rect.W > grown.Item1 || e.Rect.Y + e.Rect.H > grown.Item2)
                    .Where(e => !e.Path.EndsWith("Backdrop", StringComparison.Ordinal)).Select(e => e.Path).ToList();
                Assert.Empty(outside);
            }
            await session.ScreenshotAsync($"least-size-{w}x{h}");
        }
    }

    [WindowTheory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task A_size_on_the_command_line_wins_over_the_stored_one(bool given)
    {
        // The stored size differs from the one on the command line, so the final size shows which
        // was used: 1280 x 720 when given, 1024 x 576 otherwise.
        using var profile = ProfileWith(Prefs(1024, 576, fullScreen: false));
        string[] size = given ? ["--width", "1280", "--height", "720"] : [];
        await using var session = await DesktopSession.StartInAsync(profile.FullPath, "SignIn", extraArgs: size);

        var doc = await session.WaitForStillAsync(d => Shows(d, SignIn + "GuestButton"), "the sign-in screen");

        Assert.Equal(given ? (1280, 720) : (1024, 576), (doc.WindowWidth, doc.WindowHeight));
    }
}
