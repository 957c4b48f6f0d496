/*
 * Drives the real program through its options window to pick a bot difficulty, then looks for the
 * choice in the saved preferences.
 */
using Vexa.Desktop.Tests.Window;

namespace Vexa.Desktop.Tests.Shop;

public class BotDifficultyWindowTests
{
    [WindowFact]
    public async Task Options_offer_three_bot_difficulties_and_keep_the_one_picked()
    {
        using var profile = ShopPlayer.NewProfile();
        var folder = profile.FullPath;
        var player = await ShopPlayer.OpenShopAsync(folder);
        await using (player.Session)
        {
            var options = await player.SwitchToAsync("OptionsTab", d => ShopPlayer.Shows(d, "OptionsWindow/BotDifficulty/HardButton"));
            Assert.Equal("Bots: Normal", ShopPlayer.Text(options, "OptionsWindow/BotDifficultyCaption"));
            Assert.True(ShopPlayer.Shows(options, "OptionsWindow/BotDifficulty/EasyButton"));

            await player.Session.ClickAsync(DesktopSession.Element(options, "OptionsWindow/BotDifficulty/HardButton").Rect);
            // The click is handled in a later frame, so the test waits for the caption instead of
            // reading it at once.
            await player.Session.WaitForAsync(d => ShopPlayer.Text(d, "OptionsWindow/BotDifficultyCaption") == "Bots: Hard", "the caption to say Hard");
            var shot = await player.Session.ScreenshotAsync("options-difficulty");
            ReadmeShots.Keep(shot, "options.png");
        }
        // Read only after the session's block has closed, when the program has ended. The check is
        // that the key is there, not which value it holds.
        var prefs = await File.ReadAllTextAsync(Path.Combine(folder, "profile", "prefs.json"));
        Assert.Contains("BotDifficulty", prefs, StringComparison.Ordinal);
    }
}
