/*
 * Starts the real game in a fresh session for each test, works its showcase screen with pointer
 * and key events, and judges the outcome from the automation document. The tests share one path:
 * read a document, take an element's rectangle from it, click or type there, then wait until a
 * later document shows the effect. A document is a snapshot, so whatever appears or moves after an
 * action has to be looked up in the document the wait returns. Colours and drawn text are not in
 * that document, so ScreenshotProbe measures them from a screenshot. No state passes between tests
 * except the profile folder that one of them hands to two runs.
 */
using Vexa.Desktop.Automation;

namespace Vexa.Desktop.Tests.Window;

/// <summary>
/// The real program on a virtual display, driven with real X pointer and key events at the
/// places the automation view reports, and checked through the automation view again.
/// </summary>
public sealed class ShowcaseWindowTests
{
    private static AutomationElement Find(AutomationDocument doc, string pathEnd) => DesktopSession.Element(doc, pathEnd);

    /// <summary>
    /// Matches the end of the path, so "Form/Name" finds "Canvas/Form/Name", and takes the first
    /// match in document order. A missing element gives null rather than an exception, which lets a
    /// wait keep polling until the element turns up.
    /// </summary>
    private static string? TextOf(AutomationDocument doc, string pathEnd) => doc.Elements.FirstOrDefault(e => e.Path.EndsWith(pathEnd, StringComparison.Ordinal))?.Text;

    [WindowFact]
    public async Task Typing_replaces_a_selection_and_paste_brings_copied_text_into_another_field()
    {
        await using var session = await DesktopSession.StartAsync();
        var doc = session.Read()!;

        await session.ClickAsync(Find(doc, "Form/Name").Rect);
        await session.TypeAsync("Hello world");
        // The caret stands after the last letter, so five steps left select exactly "world";
        // typing "there" then has to leave "Hello " untouched.
        await session.KeyAsync("shift+Left", "shift+Left", "shift+Left", "shift+Left", "shift+Left");
        await session.TypeAsync("there");
        await session.WaitForAsync(d => TextOf(d, "Form/Name") == "Hello there", "the selection replaced by typing");

        // The copy must come before Tab, because the keys go to whichever field has the focus. The
        // Tab itself carries the focus from the name to the password.
        await session.KeyAsync("ctrl+a", "ctrl+c", "Tab", "ctrl+v");
        // The mask has one asterisk per character, so eleven of them show that all of "Hello
        // there" arrived without the text being readable.
        doc = await session.WaitForAsync(d => TextOf(d, "Form/Password") == new string('*', "Hello there".Length), "the pasted password, masked");
        await session.ClickAsync(Find(doc, "Form/Show").Rect);

        // The view never carries a password, shown or not; it says that the player has it shown.
        doc = await session.WaitForAsync(d => Find(d, "Form/Password").Revealed == true, "the password shown after Show");
        Assert.Equal("Hide", doc.Elements.Single(e => e.Path == "Canvas/Form/Show").Text);
        Assert.Equal(new string('*', "Hello there".Length), TextOf(doc, "Form/Password"));

        // What the clipboard carried, pasted again where the view may show it.
        await session.ClickAsync(Find(doc, "Form/Name").Rect);
        // The name field still holds "Hello there" from the typing above. Without emptying it
        // first, the wait after the paste would be met even if nothing had been pasted.
        await session.KeyAsync("ctrl+a", "BackSpace");
        await session.WaitForAsync(d => TextOf(d, "Form/Name") == string.Empty, "the name field emptied");
        await session.KeyAsync("ctrl+v");
        await session.WaitForAsync(d => TextOf(d, "Form/Name") == "Hello there", "the copied text pasted into the name field");
        var shot = await session.ScreenshotAsync("typed");
        // A rough floor in bytes for the image file; what the picture shows is not examined here.
        Assert.True(new FileInfo(shot).Length > 10_000, "the screenshot holds a picture");
    }

    [WindowFact]
    public async Task A_password_is_masked_in_the_view_until_shown()
    {
        await using var session = await DesktopSession.StartAsync();

        var doc = await TypePasswordAsync(session);

        Assert.Equal("*******", TextOf(doc, "Form/Password"));
        // Searches the raw file rather than one element, so the password turning up under any path
        // or property fails the test. Leaving out the final "!" also catches a text cut short by
        // one character.
        Assert.DoesNotContain("s3cret", File.ReadAllText(session.AutomationFile), StringComparison.Ordinal);
    }

    [WindowFact]
    public async Task Showing_the_password_flips_its_button_while_the_view_keeps_the_mask()
    {
        await using var session = await DesktopSession.StartAsync();
        var doc = await TypePasswordAsync(session);
        // Pins the state before the click, so that the wait below can be met only by a change.
        Assert.False(Find(doc, "Form/Password").Revealed);

        await session.ClickAsync(Find(doc, "Form/Show").Rect);
        doc = await session.WaitForAsync(d => Find(d, "Form/Password").Revealed == true, "the password shown");

        Assert.Equal("Hide", Find(doc, "Form/Show").Text);
        Assert.Equal("*******", TextOf(doc, "Form/Password"));
        Assert.DoesNotContain("s3cret", File.ReadAllText(session.AutomationFile), StringComparison.Ordinal);
    }

    /// <summary>
    /// Clicks the password field, types seven characters and returns the document in which they
    /// have all arrived. The wait goes by length because the view gives only the mask; a missing
    /// element has a null length, which is not 7, so it keeps waiting.
    /// </summary>
    private static async Task<AutomationDocument> TypePasswordAsync(DesktopSession session)
    {
        await session.ClickAsync(Find(session.Read()!, "Form/Password").Rect);
        await session.TypeAsync("s3cret!");
        return await session.WaitForAsync(d => TextOf(d, "Form/Password")?.Length == 7, "seven typed characters");
    }

    [WindowFact]
    public async Task Tab_and_shift_tab_walk_the_fields_in_order()
    {
        await using var session = await DesktopSession.StartAsync();
        var doc = session.Read()!;
        // Gives the full path of the first focused element, or null while nothing has the focus.
        // The waits below compare whole paths, so they need the "Canvas/" prefix that the lookups
        // by ending leave out.
        static string? Focused(AutomationDocument d) => d.Elements.FirstOrDefault(e => e.Focused == true)?.Path;

        await session.ClickAsync(Find(doc, "Form/Name").Rect);
        await session.WaitForAsync(d => Focused(d) == "Canvas/Form/Name", "the name field focused by the click");
        await session.KeyAsync("Tab");
        await session.WaitForAsync(d => Focused(d) == "Canvas/Form/Password", "Tab to the password");
        await session.KeyAsync("Tab");
        await session.WaitForAsync(d => Focused(d) == "Canvas/Form/Remember", "Tab to the toggle");
        // Both steps go out in one call, from the toggle over the password to the name; only the
        // final stop is checked.
        await session.KeyAsync("shift+Tab", "shift+Tab");

        await session.WaitForAsync(d => Focused(d) == "Canvas/Form/Name", "Shift+Tab twice back to the name");
    }

    [WindowFact]
    public async Task Enter_in_the_name_field_submits_it()
    {
        await using var session = await DesktopSession.StartAsync();
        var doc = session.Read()!;

        await session.ClickAsync(Find(doc, "Form/Name").Rect);
        await session.TypeAsync("Zoe 42");
        await session.KeyAsync("Return");

        // The status line quotes what was submitted, so an exact match also shows that the
        // capital, the space and the digits came through.
        await session.WaitForAsync(d => TextOf(d, "Canvas/Status") == "Submitted 'Zoe 42'", "the submit reported");
    }

    [WindowFact]
    public async Task A_press_and_release_a_few_milliseconds_apart_still_clicks()
    {
        await using var session = await DesktopSession.StartAsync();
        var doc = session.Read()!;
        // Only the exact tap sees both halves of a click shorter than a frame; polling sees neither.
        Assert.Equal("exact", doc.Input);
        // The pointer has to be over the button beforehand, as the press and release below carry
        // no position of their own.
        await session.MoveToAsync(Find(doc, "Form/SignIn").Rect);

        // One xdotool call: the press and release reach the window within a millisecond or two.
        await session.XdoAsync("mousedown", "1", "mouseup", "1");

        await session.WaitForAsync(d => TextOf(d, "Canvas/Status")?.StartsWith("Sign in pressed 1", StringComparison.Ordinal) == true, "the quick click");
    }

    [WindowFact]
    public async Task A_disabled_button_ignores_clicks()
    {
        await using var session = await DesktopSession.StartAsync();
        var doc = session.Read()!;
        // Checks the precondition: if the button were enabled, the rest of the test would say
        // nothing about disabled ones.
        Assert.False(Find(doc, "Form/Disabled").Interactable);

        await session.ClickAsync(Find(doc, "Form/Disabled").Rect);
        await session.ClickAsync(Find(doc, "Widgets/ToastButton").Rect);

        // The toast button's report comes after the disabled button's would have; only it is there.
        doc = await session.WaitForAsync(d => TextOf(d, "Canvas/Status") == "Toast shown", "the toast button's click");
        // The session is new and the toast button was clicked once, hence number 1.
        Assert.Contains(doc.Toasts, t => t.Text == "Saved! Toast number 1.");
    }

    [WindowFact]
    public async Task Choosing_from_the_drop_down_list_sets_its_value()
    {
        await using var session = await DesktopSession.StartAsync();
        var doc = session.Read()!;

        await session.ClickAsync(Find(doc, "Widgets/Region").Rect);
        // The entries are listed only while the list is open, so their rectangles must come from
        // this later document and not from the first one.
        doc = await session.WaitForAsync(d => d.Elements.Any(e => e.Path.EndsWith("Region/item[3]", StringComparison.Ordinal)), "the open list");
        await session.ClickAsync(Find(doc, "Region/item[3]").Rect);

        doc = await session.WaitForAsync(d => Find(d, "Widgets/Region").Index == 3, "the chosen region");
        Assert.Equal("South America", Find(doc, "Widgets/Region").Value);
        // No entry may be left in the document, which shows that choosing also closed the list.
        Assert.DoesNotContain(doc.Elements, e => e.Path.Contains("item[", StringComparison.Ordinal));
        Assert.Equal("Region: South America", TextOf(doc, "Canvas/Status"));
    }

    [WindowFact]
    public async Task The_wheel_and_a_drag_of_the_bar_scroll_the_ranking_list()
    {
        await using var session = await DesktopSession.StartAsync();
        var doc = session.Read()!;
        // Kept from before the scroll, as the reference for how far the first row has moved.
        var firstRowTop = Find(doc, "Content/Row1").Rect.Y;

        await session.MoveToAsync(Find(doc, "Ranking/List").Rect);
        // Button 5 is the X pointer's wheel-down, sent here as three notches 40 ms apart.
        await session.XdoAsync("click", "--repeat", "3", "--delay", "40", "5");
        // The list reports its scroll position as text, "100" being the end. A missing value
        // counts as 0, so the wait goes on.
        doc = await session.WaitForAsync(d => int.Parse(Find(d, "Ranking/List").Value ?? "0", System.Globalization.CultureInfo.InvariantCulture) > 0, "the list scrolled by the wheel");
        // The first row may have scrolled out of the document altogether, and that passes too; if
        // it is still listed, it must sit higher than before.
        Assert.True(doc.Elements.All(e => !e.Path.EndsWith("Content/Row1", StringComparison.Ordinal) || e.Rect.Y < firstRowTop));

        var bar = Find(doc, "List/Scrollbar").Rect;
        // The two numbers are fractions of the rectangle: halfway across the bar and 30% down. The
        // button stays held from there to 95% down, which makes it a drag and not two clicks.
        await session.MoveToAsync(bar, 0.5f, 0.3f);
        await session.XdoAsync("mousedown", "1");
        await session.MoveToAsync(bar, 0.5f, 0.95f);
        await session.XdoAsync("mouseup", "1");

        doc = await session.WaitForAsync(d => Find(d, "Ranking/List").Value == "100", "the list dragged to its end");
        Assert.Contains(doc.Elements, e => e.Path.EndsWith("Content/Row30", StringComparison.Ordinal));
    }

    [WindowFact]
    public async Task After_a_resize_every_element_stays_inside_the_window()
    {
        await using var session = await DesktopSession.StartAsync();
        var window = await session.WindowIdAsync();

        // --sync holds xdotool until the window has its new size; the game lays itself out
        // afterwards, so the wait below is still needed.
        await session.XdoAsync("windowsize", "--sync", window, "1000", "600");

        var doc = await session.WaitForAsync(d => d.WindowWidth == 1000 && d.WindowHeight == 600, "the smaller window");
        // Tests all four edges. An element at X 900 with width 120 ends at 1020 and is outside,
        // while one ending at exactly 1000 still counts as inside.
        var outside = doc.Elements.Where(e => e.Rect.X < 0 || e.Rect.Y < 0 || e.Rect.X + e.Rect.W > 1000 || e.Rect.Y + e.Rect.H > 600).Select(e => e.Path).ToList();
        Assert.Empty(outside);
        Assert.True(Find(doc, "Form/SignIn").Rect.W < 332, "the form scaled down with the window");
        await session.ScreenshotAsync("resized");
    }

    [WindowFact]
    public async Task A_polite_stop_saves_the_preferences_and_the_next_run_reads_them()
    {
        // Both runs use this folder. Declared first, it is disposed last, after the second session
        // has ended.
        using var profile = WindowTestFolder.Create();
        var folder = profile.FullPath;
        // The block ends the first session before the second starts on the same folder.
        await using (var first = await DesktopSession.StartInAsync(folder))
        {
            var doc = first.Read()!;
            await first.ClickAsync(Find(doc, "Widgets/Region").Rect);
            doc = await first.WaitForAsync(d => d.Elements.Any(e => e.Path.EndsWith("Region/item[4]", StringComparison.Ordinal)), "the open list");
            await first.ClickAsync(Find(doc, "Region/item[4]").Rect);
            await first.WaitForAsync(d => Find(d, "Widgets/Region").Index == 4, "Asia chosen");

            Assert.Equal(0, await first.StopPolitelyAsync());
        }
        // Looking at the file between the runs tells a failed save apart from a failed load.
        Assert.Contains(Showcase.ShowcaseScene.RegionKey, File.ReadAllText(Path.Combine(folder, "profile", "prefs.json")), StringComparison.Ordinal);

        await using var second = await DesktopSession.StartInAsync(folder);

        // Nothing is clicked in this run, so the value is the one the game came up with.
        Assert.Equal("Asia", Find(second.Read()!, "Widgets/Region").Value);
    }

    [WindowFact]
    public async Task The_screen_shows_the_main_button_in_its_colour_with_its_caption_drawn()
    {
        await using var session = await DesktopSession.StartAsync();
        var doc = session.Read()!;

        var shot = await session.ScreenshotAsync("showcase");

        var button = await ScreenshotProbe.RegionAsync(shot, Find(doc, "Form/SignIn").Rect);
        // Orange in figures from 0 to 1: strong red, middling green, little blue. The limits are
        // wide because the mean also takes in the caption's pixels.
        Assert.True(button.R > 0.8 && button.G is > 0.45 and < 0.7 && button.B < 0.4, $"the sign-in button is orange, not {button}");
        // Spread is the standard deviation of the region: a flat fill lies near 0, and drawn
        // letters raise it.
        Assert.True(button.Spread > 0.03, "the caption stands out from the button");
        var caption = Find(doc, "Form/Heading").Rect;
        Assert.True((await ScreenshotProbe.RegionAsync(shot, caption)).Spread > 0.05, "the heading's text is drawn");
        // Fixed window pixels, x 60 to 360 and y 600 to 640, not looked up from an element. A
        // layout change that puts something there breaks this check.
        var empty = await ScreenshotProbe.RegionAsync(shot, new AutomationRect(60, 600, 300, 40));
        Assert.True(empty.Spread < 0.01, "an empty stretch of the card is plain");
    }

    [WindowFact]
    public async Task The_fade_overlay_covers_the_screen_and_clears_again()
    {
        await using var session = await DesktopSession.StartAsync();
        var doc = session.Read()!;

        await session.ClickAsync(Find(doc, "Widgets/FadeButton").Rect);

        // The overlay must be seen before its absence is awaited; otherwise the second wait would
        // pass at once, before the fade had begun.
        await session.WaitForAsync(d => d.Elements.Any(e => e.Path == "Overlay/Fade"), "the overlay fading in");
        await session.WaitForAsync(d => d.Elements.All(e => e.Path != "Overlay/Fade"), "the overlay gone again");
    }

    [WindowFact]
    public async Task Holding_backspace_keeps_deleting_until_it_is_released()
    {
        await using var session = await DesktopSession.StartAsync();
        var doc = session.Read()!;
        await session.ClickAsync(Find(doc, "Form/Name").Rect);
        await session.TypeAsync("abcdefghijklmnop");
        await session.WaitForAsync(d => TextOf(d, "Form/Name") == "abcdefghijklmnop", "the typed name");

        // Sixteen letters are in the field, so fewer than ten left means at least seven deletions
        // from this single press. A missing element counts as 99 and is not taken for a deletion.
        await session.XdoAsync("keydown", "BackSpace");
        // One press deletes one character; the display's key repeat deletes the rest while the key is held.
        doc = await session.WaitForAsync(d => (TextOf(d, "Form/Name")?.Length ?? 99) < 10, "several characters deleted by repeat");
        await session.XdoAsync("keyup", "BackSpace");

        // What is left must be a beginning of the typed text, so the deletions ate only from the
        // end.
        Assert.StartsWith(TextOf(doc, "Form/Name")!, "abcdefghijklmnop", StringComparison.Ordinal);
    }

    [WindowFact(Needs = "xclip")]
    public async Task Paste_takes_the_system_clipboard_within_the_limit_and_cut_gives_it_back()
    {
        await using var session = await DesktopSession.StartAsync();
        var doc = session.Read()!;
        await session.ClickAsync(Find(doc, "Form/Name").Rect);
        // The text has 20 characters, so the paste loses its last four and "from another pro"
        // remains.
        await ClipboardAsync(session, "from another program");

        await session.KeyAsync("ctrl+v");

        // The name field takes at most 16 characters.
        await session.WaitForAsync(d => TextOf(d, "Form/Name") == "from another pro", "the pasted text cut to the limit");
        await session.KeyAsync("ctrl+a", "ctrl+x");
        // Waiting for the cut to take effect matters: read too early, the clipboard could still
        // hold the longer text put there above.
        await session.WaitForAsync(d => TextOf(d, "Form/Name") == "", "the field emptied by cut");
        Assert.Equal("from another pro", await ToolRunner.RunAsync("xclip", ["-o", "-selection", "clipboard"], session.Display));
    }

    [WindowFact]
    public async Task A_press_that_is_released_away_from_the_button_does_not_fire_it()
    {
        await using var session = await DesktopSession.StartAsync();
        var doc = session.Read()!;
        var button = Find(doc, "Form/SignIn").Rect;

        await session.MoveToAsync(button);
        await session.XdoAsync("mousedown", "1");
        // A strip 10 pixels high that begins 200 below the button's top. The pointer travels there
        // with the button still held.
        await session.MoveToAsync(new AutomationRect(button.X, button.Y + 200, button.W, 10));
        await session.XdoAsync("mouseup", "1");
        await session.ClickAsync(Find(doc, "Widgets/ToastButton").Rect);

        doc = await session.WaitForAsync(d => TextOf(d, "Canvas/Status") == "Toast shown", "the later click");
        Assert.DoesNotContain(doc.Elements, e => e.Text?.StartsWith("Sign in pressed", StringComparison.Ordinal) == true);
    }

    [WindowFact]
    public async Task A_button_lights_up_while_the_pointer_is_over_it()
    {
        await using var session = await DesktopSession.StartAsync();
        var doc = session.Read()!;
        var button = Find(doc, "Widgets/ToastButton").Rect;
        // A strip at the button's left end, 4 pixels in from the left, top and bottom edges, so
        // the border does not weigh on the measured colour. All three shots measure this same
        // strip.
        var edge = new AutomationRect(button.X + 4, button.Y + 4, 30, button.H - 8);
        static double Light((double R, double G, double B, double Spread) c) => c.R + c.G + c.B;

        var before = Light(await ScreenshotProbe.RegionAsync(await session.ScreenshotAsync("before"), edge));
        // Each shot waits until the game has seen the pointer and the button's change of look has played out.
        await session.MoveToAsync(button);
        // The condition accepts any document, so stillness alone is waited for.
        await session.WaitForStillAsync(_ => true, "the hovered look");
        var over = Light(await ScreenshotProbe.RegionAsync(await session.ScreenshotAsync("over"), edge));
        await session.MoveToAsync(new AutomationRect(button.X, doc.WindowHeight - 12, 10, 10));
        await session.WaitForStillAsync(_ => true, "the normal look");
        var after = Light(await ScreenshotProbe.RegionAsync(await session.ScreenshotAsync("after"), edge));

        Assert.True(over > before + 0.05, $"hovered {over:0.000} is lighter than normal {before:0.000}");
        // Compares to two decimals: once the pointer has left, the look must come back to where it
        // started, not just get darker.
        Assert.Equal(before, after, 2);
    }

    [WindowFact]
    public async Task Dragging_the_rows_themselves_scrolls_the_list()
    {
        await using var session = await DesktopSession.StartAsync();
        var list = Find(session.Read()!, "Ranking/List").Rect;

        await session.MoveToAsync(list, 0.4f, 0.8f);
        await session.XdoAsync("mousedown", "1");
        // Moves up in five steps, from 0.8 of the list's height through 0.7, 0.6, 0.5 and 0.4 to
        // 0.3, with the button held. Pulling the rows up brings later ones into view, so the
        // reported position rises above 0.
        for (var step = 1; step <= 5; step++)
        {
            await session.MoveToAsync(list, 0.4f, 0.8f - (step * 0.1f));
        }
        await session.XdoAsync("mouseup", "1");

        await session.WaitForAsync(d => int.Parse(Find(d, "Ranking/List").Value ?? "0", System.Globalization.CultureInfo.InvariantCulture) > 0, "the list dragged up");
    }

    /// <summary>
    /// Puts text on the clipboard of the session's display from outside the game. It goes through a
    /// file because ToolRunner feeds no standard input, and is written without a line end so that
    /// the paste matches exactly. Output is not captured: the xclip left behind would hold the
    /// pipes open, and reading them to the end would not finish.
    /// </summary>
    private static async Task ClipboardAsync(DesktopSession session, string text)
    {
        var file = Path.Combine(session.Folder, "clipboard.txt");
        await File.WriteAllTextAsync(file, text);
        // xclip keeps serving the selection from the background after it returns.
        await ToolRunner.RunAsync("xclip", ["-selection", "clipboard", "-i", file], session.Display, capture: false);
    }
}
