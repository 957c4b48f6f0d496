using Vexa.Desktop.Automation;
using Vexa.Desktop.Tests.Shop;

namespace Vexa.Desktop.Tests.Window;

/// <summary>
/// A guest plays on: earns coins with a video in the shop, plays two short offline matches, and
/// comes back to the lobby each time under the same name with the coins still there.
/// </summary>
public class GuestKeepsWindowTests
{
    private const string Header = "LobbyScreen/Header/";

    private static bool Shows(AutomationDocument doc, string pathEnd) =>
        doc.Elements.Any(e => e.Path.EndsWith(pathEnd, StringComparison.Ordinal));

    private static string TextOf(AutomationDocument doc, string pathEnd) =>
        doc.Elements.FirstOrDefault(e => e.Path.EndsWith(pathEnd, StringComparison.Ordinal))?.Text ?? string.Empty;

    private static int Coins(AutomationDocument doc) =>
        int.TryParse(TextOf(doc, Header + "CoinsRow/CoinsText"), System.Globalization.CultureInfo.InvariantCulture, out var coins) ? coins : -1;

    [WindowFact]
    public async Task A_guest_keeps_one_name_and_the_coins_earned_across_two_matches()
    {
        using var profile = ShopPlayer.NewProfile();
        var match = new Dictionary<string, string> { ["VEXA_MATCH_SECONDS"] = "4" };
        await using var session = await DesktopSession.StartInAsync(profile.FullPath, "SignIn", environment: match);
        var shop = new ShopPlayer(session);
        var ready = await session.WaitForAsync(d => Shows(d, "SignInPanel/GuestButton"), "guest play to be offered");
        await session.ClickAsync(DesktopSession.Element(ready, "SignInPanel/GuestButton").Rect);
        var lobby = await session.WaitForAsync(d => d.Scenes.Contains("Lobby") && Coins(d) >= 0 && TextOf(d, Header + "PlayerNameText").Length > 0, "the lobby with the guest's name and coins");
        var name = TextOf(lobby, Header + "PlayerNameText");
        Assert.StartsWith("Guest", name, StringComparison.Ordinal);

        // Coins earned in this run: a video watched to its end in the shop.
        await shop.SwitchToAsync("ShopTab", d => ShopPlayer.Rows(d).Count > 0);
        var before = await shop.CoinsAsync();
        await shop.StartVideoAsync("FreeCoinsButton");
        await shop.WatchToTheEndAsync();
        var earned = ShopPlayer.Coins(await session.WaitForAsync(d => ShopPlayer.Coins(d) > before, "the video's coins"));
        var home = await shop.SwitchToAsync("HomeTab", d => Shows(d, Header + "PlayButton"));
        Assert.Equal(earned, Coins(home));

        var coins = earned;
        for (var round = 1; round <= 2; round++)
        {
            home = await shop.CloseInterstitialAsync(d => Shows(d, Header + "PlayButton"));
            await session.ClickAsync(DesktopSession.Element(home, Header + "PlayButton").Rect);
            await session.WaitForAsync(d => d.Scenes.Contains("Match"), "match " + round);
            var back = await session.WaitForAsync(d => d.Scenes.Contains("Lobby") && Coins(d) >= 0, "the lobby after match " + round, seconds: 90);

            Assert.Equal(name, TextOf(back, Header + "PlayerNameText"));
            // A match never takes coins away; what it pays is added to what the guest had.
            Assert.True(Coins(back) >= coins, $"after match {round} the lobby shows {Coins(back)} coins, the guest had {coins}");
            coins = Coins(back);
        }
        await session.ScreenshotAsync("guest-back-in-the-lobby");
    }
}
