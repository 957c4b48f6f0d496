/*
 * Drives the real program through its window to check the shop's offers and the saved options.
 * Each test starts from a new profile folder, opens the shop, finds a row by its state instead of
 * by a fixed name, and acts through ShopPlayer or the session beneath it. Clicks take effect in a
 * later frame, so steps wait for a condition or for a still screen before they read anything.
 * Where the outcome must outlive the window, the preference file in the profile folder is read
 * directly.
 */
using Vexa.Desktop.Automation;
using Vexa.Desktop.Tests.Window;
using Vexa.Engine.Storage;
using Vexa.Template;

namespace Vexa.Desktop.Tests.Shop;

/// <summary>
/// What the shop offers, played through the window: a video weapon only for its video, an owned
/// item for nothing, the buy window as the only thing that reacts while it is open; and the
/// lobby's options, kept across a restart.
/// </summary>
public class ShopOfferWindowTests
{
    private const string Preview = "ShopWindow/InfoPanel/";
    private const string BuyWindow = "ShopWindow/BuyWindow/";
    private const string Options = "OptionsWindow/";

    [WindowFact]
    public async Task A_video_weapon_offers_only_its_video_and_stays_locked_without_one()
    {
        using var profile = ShopPlayer.NewProfile();
        var folder = profile.FullPath;
        // Declared after the profile and so disposed before it: the program has ended by the time
        // its folder goes.
        await using var session = new Ending((await ShopPlayer.OpenShopAsync(folder)).Session);
        var shop = new ShopPlayer(session.Session);
        var row = await shop.FindRowAsync(r => r.Price == "Watch Video", "with a video weapon");
        var name = row.Text!;

        var preview = await shop.PreviewAsync(row);
        // A preview shows one of three things: the buy button, the video button or the owned
        // label. The tests check all three, so that an extra one is noticed too.
        Assert.False(ShopPlayer.Shows(preview, Preview + "BuyPreviewButton"));
        Assert.True(ShopPlayer.Shows(preview, Preview + "WatchPreviewButton"));
        Assert.False(ShopPlayer.Shows(preview, Preview + "PreviewOwned"));

        // Clicking where BUY sits for other weapons opens nothing and marks nothing.
        var watch = DesktopSession.Element(preview, Preview + "WatchPreviewButton").Rect;
        await session.Session.ClickAsync(watch with { X = watch.X - 230 });
        // The click has been handled; a buy window would be on its way in and the screen not still.
        var after = await session.Session.WaitForStillAsync(_ => true, "the shop after the click");
        Assert.False(ShopPlayer.Shows(after, "ShopWindow/BuyBlocker"));
        Assert.False(ShopPlayer.Shows(after, BuyWindow + "ConfirmButton"));
        // A row that is no longer listed counts as not owned. The stored mark is checked as well,
        // since the screen alone would not show a mark that only takes effect later.
        Assert.False(ShopPlayer.RowNamed(after, name)?.Owned ?? false);
        Assert.False(StoredMark(folder, name));
    }

    [WindowFact]
    public async Task An_owned_weapon_shows_owned_in_its_preview_and_offers_no_buy()
    {
        using var profile = ShopPlayer.NewProfile();
        var folder = profile.FullPath;
        await using var session = new Ending((await ShopPlayer.OpenShopAsync(folder)).Session);
        var shop = new ShopPlayer(session.Session);
        var row = await shop.FindRowAsync(r => r.Owned, "that is owned");

        var preview = await shop.PreviewAsync(row);

        Assert.True(ShopPlayer.Shows(preview, Preview + "PreviewOwned"));
        Assert.False(ShopPlayer.Shows(preview, Preview + "BuyPreviewButton"));
        Assert.False(ShopPlayer.Shows(preview, Preview + "WatchPreviewButton"));
    }

    [WindowFact]
    public async Task The_buy_window_dims_the_shop_nothing_behind_it_reacts_and_escape_closes_it()
    {
        using var profile = ShopPlayer.NewProfile();
        var folder = profile.FullPath;
        await using var session = new Ending((await ShopPlayer.OpenShopAsync(folder)).Session);
        var shop = new ShopPlayer(session.Session);
        var coins = await shop.CoinsAsync();
        // The cost check leaves out rows that are not sold for coins, such as the video weapons.
        var row = await shop.FindRowAsync(r => !r.Owned && r.Cost > 0, "for sale");
        var doc = await shop.PreviewAsync(row);
        // Another row to point at later. Its Y has to be positive, so that a row scrolled off
        // above the top is not picked.
        var other = ShopPlayer.Rows(doc).First(r => r.Name != row.Text && r.Row.Rect.Y > 0);

        await shop.ClickAsync(Preview + "BuyPreviewButton", d => ShopPlayer.Text(d, BuyWindow + "BuyName") == row.Text, "the buy window");
        // The window slides in, so its place is part of the condition: its centre must be within 2
        // px of 640, half of the 1280 px width. The "is var r" pattern always matches and only
        // gives the rectangle a name.
        var open = await session.Session.WaitForAsync(
            d => ShopPlayer.Shows(d, "ShopWindow/BuyBlocker") && DesktopSession.Element(d, "ShopWindow/BuyWindow").Rect is var r && Math.Abs(r.X + (r.W / 2) - 640) <= 2,
            "the buy window in the middle over the dimmed shop");
        await session.Session.WaitForStillAsync(_ => true, "the buy window at rest");
        var shot = await session.Session.ScreenshotAsync("shop-buy-window");

        // The pointer over another row and a click on the categories: the shop behind does not react.
        await session.Session.MoveToAsync(other.Row.Rect, 0.3f);
        await session.Session.ClickAsync(DesktopSession.Element(open, "ShopWindow/Categories").Rect);
        await session.Session.ClickAsync(DesktopSession.Element(open, "TabBar/HomeTab").Rect);
        var behind = await session.Session.WaitForStillAsync(_ => true, "the shop after the clicks");
        // Each check answers one attempt: the preview still names the first row despite the
        // pointer, no category list opened, and the home tab's play button did not appear. The buy
        // window itself is still there.
        Assert.Equal(row.Text, ShopPlayer.Text(behind, Preview + "PreviewName"));
        Assert.DoesNotContain(behind.Elements, e => e.Kind == "dropdown-item");
        Assert.True(ShopPlayer.Shows(behind, BuyWindow + "ConfirmButton"));
        Assert.False(ShopPlayer.Shows(behind, "Header/PlayButton"));

        await session.Session.KeyAsync("Escape");
        var closed = await session.Session.WaitForAsync(d => !ShopPlayer.Shows(d, BuyWindow + "ConfirmButton") && !ShopPlayer.Shows(d, "ShopWindow/BuyBlocker"), "Escape to close the buy window");
        // Unchanged coins show that Escape closed the window without buying.
        Assert.Equal(coins, ShopPlayer.Coins(closed));
        // The picture is kept only once all the checks have passed.
        ReadmeShots.Keep(shot, "shop-buy-window.png");
    }

    [WindowFact]
    public async Task The_options_are_kept_and_applied_again_after_a_restart()
    {
        using var profile = ShopPlayer.NewProfile();
        var folder = profile.FullPath;
        // The block ends the first program before its file is read and before a second one opens
        // the same folder.
        await using (var first = new Ending((await ShopPlayer.OpenShopAsync(folder)).Session))
        {
            var shop = new ShopPlayer(first.Session);
            var options = await shop.SwitchToAsync("OptionsTab", d => ShopPlayer.Shows(d, Options + "MasterVolumeRow/DownButton"));
            Assert.Equal("100 %", ShopPlayer.Text(options, Options + "MasterVolumeRow/Value"));
            // One step down takes the volume from 100 % to 90 %. Each click waits for its own
            // result, so the next starts from a settled screen.
            await shop.ClickAsync(Options + "MasterVolumeRow/DownButton", d => ShopPlayer.Text(d, Options + "MasterVolumeRow/Value") == "90 %", "the master volume to go down");
            await shop.ClickAsync(Options + "SensitivityRow/UpButton", d => ShopPlayer.Text(d, Options + "SensitivityRow/Value") == "0.20", "the sensitivity to go up");
            await shop.ClickAsync(Options + "InvertYToggle", d => DesktopSession.Element(d, Options + "InvertYToggle").On == true, "invert Y on");
            await shop.ClickAsync(Options + "WindowSizeRow/WindowSize", d => d.Elements.Any(e => e.Kind == "dropdown-item" && e.Text == "1024 x 576"), "the window sizes");
            // The condition is always true: this only fetches the current document, which holds
            // the rectangle of the list item to click.
            var list = await first.Session.WaitForAsync(_ => true, "the list");
            await first.Session.ClickAsync(list.Elements.First(e => e.Kind == "dropdown-item" && e.Text == "1024 x 576").Rect);
            await first.Session.WaitForAsync(d => d.WindowWidth == 1024 && d.WindowHeight == 576, "the window to take the new size");
            // The program is asked to stop and has to exit with code 0, so the saved options come
            // from a normal exit.
            Assert.Equal(0, await first.Session.StopPolitelyAsync());
        }

        var store = new PreferenceStore(Path.Combine(folder, "profile", PreferenceStore.FileName));
        // The volume is stored as a fraction, so the 90 % on screen is 0.9 in the file. It is
        // compared to three decimals because it is a float.
        Assert.Equal(0.9f, store.GetFloat(Vexa.Game.Scenes.PlayerOptions.MasterVolumeKey), 3);
        await using var again = new Ending((await ShopPlayer.OpenShopAsync(folder)).Session);
        var reopened = await new ShopPlayer(again.Session).SwitchToAsync("OptionsTab", d => ShopPlayer.Shows(d, Options + "MasterVolumeRow/Value"));
        // The window size is checked on the window itself, which shows that the option was applied
        // at start and not merely displayed.
        Assert.Equal((1024, 576), (reopened.WindowWidth, reopened.WindowHeight));
        Assert.Equal("90 %", ShopPlayer.Text(reopened, Options + "MasterVolumeRow/Value"));
        Assert.Equal("0.20", ShopPlayer.Text(reopened, Options + "SensitivityRow/Value"));
        Assert.True(DesktopSession.Element(reopened, Options + "InvertYToggle").On);
        Assert.Equal("1024 x 576", DesktopSession.Element(reopened, Options + "WindowSizeRow/WindowSize").Value);
    }

    /// <summary>
    /// Opens the preference file anew on each call, so it sees what is on disk at that moment.
    /// Without a file, nothing has been marked and the answer is false.
    /// </summary>
    private static bool StoredMark(string folder, string weapon)
    {
        var path = Path.Combine(folder, "profile", PreferenceStore.FileName);
        return File.Exists(path) && new PreferenceStore(path).HasKey(OwnedWeaponMarks.KeyFor(weapon));
    }

    /// <summary>Ends the program with the test; the profile folder goes with its <see cref="WindowTestFolder"/>.</summary>
    private sealed class Ending(DesktopSession session) : IAsyncDisposable
    {
        public DesktopSession Session { get; } = session;

        public ValueTask DisposeAsync() => Session.DisposeAsync();
    }
}
