using System.Globalization;
using Vexa.Desktop.Automation;
using Vexa.Desktop.Input;

namespace Vexa.Desktop.Tests.Window;

/// <summary>
/// The same player's moves on both input paths: the exact tap (Linux) and per-frame polling, the
/// path every system has. Clicks, typing with a held modifier, copy and paste, the wheel and a drag.
/// </summary>
public sealed class InputPathWindowTests
{
    private static AutomationElement Find(AutomationDocument doc, string pathEnd) => DesktopSession.Element(doc, pathEnd);

    private static string? TextOf(AutomationDocument doc, string pathEnd) => doc.Elements.FirstOrDefault(e => e.Path.EndsWith(pathEnd, StringComparison.Ordinal))?.Text;

    private static int ListValue(AutomationDocument doc) => int.Parse(Find(doc, "Ranking/List").Value ?? "0", CultureInfo.InvariantCulture);

    [WindowFact]
    public Task The_polled_path_clicks_types_pastes_scrolls_and_drags() => PlayAsync(InputPath.Polled, "polled");

    [WindowFact]
    public Task The_exact_path_clicks_types_pastes_scrolls_and_drags() => PlayAsync(InputPath.Auto, "exact");

    private static async Task ChordAsync(DesktopSession session, string chord)
    {
        await session.SyncAsync();
        await session.KeyAsync(chord);
        await session.SyncAsync();
    }

    private static async Task PlayAsync(InputPath path, string expected)
    {
        await using var session = await DesktopSession.StartAsync(input: path);
        var doc = session.Read()!;
        Assert.Equal(expected, doc.Input);

        // Polling keeps the order of keys and of typed text, but not between the two inside one frame,
        // and a modifier pressed in a frame holds for the rest of it; so typing waits for the keys before
        // it, and a chord that a later key must not inherit waits too, as a person's pace would.
        await session.ClickAsync(Find(doc, "Form/Name").Rect);
        await session.TypeAsync("Hello world");
        await session.WaitForAsync(d => TextOf(d, "Form/Name") == "Hello world", "the typed name");
        await session.KeyAsync("shift+Left", "shift+Left", "shift+Left", "shift+Left", "shift+Left");
        await session.SyncAsync();
        await session.TypeAsync("there");
        await session.WaitForAsync(d => TextOf(d, "Form/Name") == "Hello there", "the selection replaced by typing");
        await session.KeyAsync("ctrl+a", "ctrl+c");
        await ChordAsync(session, "Tab");
        await session.KeyAsync("ctrl+v");
        doc = await session.WaitForAsync(d => TextOf(d, "Form/Password") == new string('*', "Hello there".Length), "the pasted password");

        await session.ClickAsync(Find(doc, "Form/Show").Rect);
        doc = await session.WaitForAsync(d => Find(d, "Form/Password").Revealed == true, "the password shown after Show");

        await session.MoveToAsync(Find(doc, "Ranking/List").Rect);
        await session.XdoAsync("click", "--repeat", "3", "--delay", "40", "5");
        doc = await session.WaitForAsync(d => ListValue(d) > 0, "the list scrolled by the wheel");

        var bar = Find(doc, "List/Scrollbar").Rect;
        await session.MoveToAsync(bar, 0.5f, 0.3f);
        await session.PressAsync();
        await session.MoveToAsync(bar, 0.5f, 0.95f);
        await session.ReleaseAsync();
        await session.WaitForAsync(d => Find(d, "Ranking/List").Value == "100", "the list dragged to its end");
    }
}
