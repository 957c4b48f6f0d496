using System.Globalization;
using Vexa.Desktop.Automation;
using Vexa.Desktop.Tests.Window;
using Vexa.Game.Ads;

namespace Vexa.Desktop.Tests.Shop;

/// <summary>
/// Plays the lobby shop through the window as a person would: signs in as a guest, switches
/// windows with the tab bar (closing an interstitial when one comes up), points at rows, presses
/// buttons and watches rewarded videos.
/// </summary>
internal sealed class ShopPlayer(DesktopSession session)
{
    private const string Shop = "ShopScreen/ShopArea/ShopWindow/";
    private const string RowPath = "ListView/Content/ShopItemRow";
    private const string FullScreen = "AdOverlay/FullScreenAd";

    public DesktopSession Session { get; } = session;

    /// <summary>A profile folder whose ad simulator answers quickly and plays short videos.</summary>
    /// <summary>A new install's profile whose test videos last <paramref name="videoSeconds"/>.</summary>
    public static WindowTestFolder NewProfile(double videoSeconds = 1.5)
    {
        var profile = WindowTestFolder.Create();
        var folder = profile.FullPath;
        var settings = Path.Combine(folder, "profile", "config", "settings");
        Directory.CreateDirectory(settings);
        File.WriteAllText(Path.Combine(settings, "AdSimulator.json"),
            "{ \"LoadDelaySeconds\": 0.2, \"VideoSeconds\": " + videoSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture) + " }");
        // Ads on, as on a new install: window changes may bring interstitials, which the player closes.
        File.WriteAllText(Path.Combine(folder, "profile", "prefs.json"), """{ "format": 1, "entries": { "ADS": { "text": "YES" } } }""");
        return profile;
    }

    public static async Task<ShopPlayer> OpenShopAsync(string folder)
    {
        var session = await DesktopSession.StartInAsync(folder, "SignIn");
        var player = new ShopPlayer(session);
        try
        {
            var ready = await session.WaitForAsync(d => Shows(d, "GuestButton"), "guest play to be offered");
            await session.ClickAsync(DesktopSession.Element(ready, "SignInPanel/GuestButton").Rect);
            await session.WaitForAsync(d => d.Scenes.Contains("Lobby") && Shows(d, "TabBar/ShopTab"), "the lobby and its tabs");
            await player.SwitchToAsync("ShopTab", d => Rows(d).Count > 0);
        }
        catch
        {
            await session.DisposeAsync();
            throw;
        }
        return player;
    }

    /// <summary>Clicks a tab, waits for its window and closes the interstitial the switch may bring.</summary>
    public async Task<AutomationDocument> SwitchToAsync(string tab, Func<AutomationDocument, bool> shown)
    {
        var doc = await Session.WaitForAsync(d => Shows(d, "TabBar/" + tab) && !ShowsAd(d), "the tab bar");
        var changes = WindowChanges();
        var shownBefore = Session.CountInOutput(WindowChangeAds.ShownLogText);
        await Session.ClickAsync(DesktopSession.Element(doc, "TabBar/" + tab).Rect);
        // Once the window has faded in, the lobby decides on an interstitial and says so in the log.
        await Session.WaitForAsync(d => shown(d) && WindowChanges() > changes, "the window of " + tab + " and the lobby's word on an interstitial");
        if (Session.CountInOutput(WindowChangeAds.ShownLogText) > shownBefore)
        {
            await Session.WaitForAsync(d => Shows(d, FullScreen + "/Creative/CloseButton"), "the interstitial");
        }
        return await CloseInterstitialAsync(shown);
    }

    private int WindowChanges() => Session.CountInOutput(WindowChangeAds.ShownLogText) + Session.CountInOutput(WindowChangeAds.NotShownLogText);

    public async Task<AutomationDocument> CloseInterstitialAsync(Func<AutomationDocument, bool> shown)
    {
        var doc = await Session.WaitForAsync(_ => true, "the screen");
        if (ShowsAd(doc) && !Shows(doc, FullScreen + "/Creative/Video/Track"))
        {
            await Session.ClickAsync(DesktopSession.Element(doc, FullScreen + "/Creative/CloseButton").Rect);
            doc = await Session.WaitForAsync(d => !ShowsAd(d) && shown(d), "the interstitial to close");
        }
        return doc;
    }

    public async Task<int> CoinsAsync()
    {
        var doc = await Session.WaitForAsync(d => Text(d, Shop + "CoinsText")?.StartsWith("COINS ", StringComparison.Ordinal) == true, "the balance line");
        return Coins(doc);
    }

    public static int Coins(AutomationDocument doc) =>
        int.Parse(Text(doc, Shop + "CoinsText")![Vexa.Game.Shop.WalletLabel.Prefix.Length..], CultureInfo.InvariantCulture);

    /// <summary>Presses FREE COINS or the preview's watch button and waits for the video to play.</summary>
    public async Task StartVideoAsync(string button)
    {
        var doc = await Session.WaitForAsync(d => Shows(d, button) && !ShowsAd(d), button + " to be there");
        await Session.ClickAsync(DesktopSession.Element(doc, button).Rect);
        await Session.WaitForAsync(d => Shows(d, FullScreen + "/Creative/Video/Track"), "the rewarded video");
    }

    /// <summary>Waits for the video's reward line and closes the video.</summary>
    public async Task WatchToTheEndAsync()
    {
        var doc = await Session.WaitForAsync(d => Text(d, "Creative/Video/Countdown") == "Reward earned", "the video to play to its end", 20);
        await Session.ClickAsync(DesktopSession.Element(doc, FullScreen + "/Creative/CloseButton").Rect);
        await Session.WaitForAsync(d => !ShowsAd(d), "the video to close");
    }

    public async Task CloseVideoAsync()
    {
        var doc = await Session.WaitForAsync(d => Shows(d, FullScreen + "/Creative/CloseButton"), "the video's close button");
        await Session.ClickAsync(DesktopSession.Element(doc, FullScreen + "/Creative/CloseButton").Rect);
        await Session.WaitForAsync(d => !ShowsAd(d), "the video to close");
    }

    /// <summary>Scrolls the list until a row that is <paramref name="wanted"/> is in view.</summary>
    public async Task<AutomationElement> FindRowAsync(Func<ShopRow, bool> wanted, string what)
    {
        var doc = await Session.WaitForAsync(d => Rows(d).Count > 0 && !ShowsAd(d), "the rows");
        await Session.MoveToAsync(DesktopSession.Element(doc, Shop + "ListView").Rect, 0.5f, 0.05f);
        for (var turn = 0; turn < 30; turn++)
        {
            if (Rows(doc).FirstOrDefault(r => wanted(r) && Inside(r.Row.Rect, DesktopSession.Element(doc, Shop + "ListView").Rect)) is { } row)
            {
                return row.Row;
            }
            // Down the list first, then back up from its end.
            await Session.XdoAsync("click", "--repeat", "2", "--delay", "30", turn < 15 ? "5" : "4");
            await Session.SyncAsync();
            doc = await Session.WaitForStillAsync(_ => true, "the list to scroll");
        }
        throw new InvalidOperationException("No row " + what + " among: " + string.Join(", ", Rows(doc).Select(r => r.Name)));
    }

    /// <summary>Points at a row, which shows it in the preview panel.</summary>
    public async Task<AutomationDocument> PreviewAsync(AutomationElement row)
    {
        await Session.MoveToAsync(row.Rect, 0.3f);
        return await Session.WaitForAsync(d => Text(d, "InfoPanel/PreviewName") == row.Text, "the preview of " + row.Text);
    }

    public async Task<AutomationDocument> ClickAsync(string pathEnd, Func<AutomationDocument, bool> then, string what)
    {
        var doc = await Session.WaitForAsync(d => Shows(d, pathEnd), pathEnd + " to be there");
        await Session.ClickAsync(DesktopSession.Element(doc, pathEnd).Rect);
        return await Session.WaitForAsync(then, what);
    }

    public static ShopRow? RowNamed(AutomationDocument doc, string name) => Rows(doc).FirstOrDefault(r => r.Name == name);

    public static List<ShopRow> Rows(AutomationDocument doc)
    {
        var parts = doc.Elements.Where(e => e.Path.Contains(RowPath + "/", StringComparison.Ordinal)).ToList();
        return doc.Elements.Where(e => e.Path.EndsWith(RowPath, StringComparison.Ordinal))
            .Select(row =>
            {
                var mine = parts.Where(p => Inside(p.Rect, row.Rect)).ToList();
                return new ShopRow(row, row.Text ?? "",
                    mine.FirstOrDefault(p => p.Path.EndsWith("PriceBox/Price", StringComparison.Ordinal))?.Text ?? "",
                    mine.Any(p => p.Path.EndsWith("OwnedBadge", StringComparison.Ordinal)));
            })
            .OrderBy(r => r.Row.Rect.Y)
            .ToList();
    }

    public static bool Shows(AutomationDocument doc, string pathEnd) =>
        doc.Elements.Any(e => e.Path.EndsWith(pathEnd, StringComparison.Ordinal));

    public static bool ShowsAd(AutomationDocument doc) => Shows(doc, FullScreen);

    public static string? Text(AutomationDocument doc, string pathEnd) =>
        doc.Elements.FirstOrDefault(e => e.Path.EndsWith(pathEnd, StringComparison.Ordinal))?.Text;

    private static bool Inside(AutomationRect inner, AutomationRect outer) =>
        inner.Y >= outer.Y && inner.Y + inner.H <= outer.Y + outer.H && inner.X >= outer.X && inner.X + inner.W <= outer.X + outer.W + 300;
}
