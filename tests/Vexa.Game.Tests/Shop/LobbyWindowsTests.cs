/*
 * Exercises the lobby's window switching together with what depends on it: the shop list, the
 * interstitial drawn on a change, the home banner, the ads preference and the profile figures. The
 * constructor starts an ad rig on the run's world and then builds the lobby there, so both live in
 * one world. A test clicks a tab by its object path, moves time on through the ad rig, then reads
 * objects, the current window or the ad stage. Where the random draw matters, a seeded shared
 * generator has to be in place before the click.
 */
using Vexa.Engine.Random;
using Vexa.Engine.Ui.Controls;
using Vexa.Game.Ads;
using Vexa.Game.Scenes;
using Vexa.Game.Shop;
using Vexa.Game.Tests.Ads;
using Vexa.Game.Tests.Flows;
using Vexa.Template;
using Vexa.Template.Ads;

namespace Vexa.Game.Tests.Shop;

public sealed class LobbyWindowsTests : IDisposable
{
    private readonly GameRun _run = new();
    private readonly AdRig _ads;
    private readonly LobbyWindows _windows;

    public LobbyWindowsTests()
    {
        _ads = new AdRig(_run);
        _ads.Start();
        // Set before the lobby is built, with shuffling off, so that the shop built there starts
        // from this data.
        vx_ShopData.SetInstance(new vx_ShopData { randomizeItemsInShop = false });
        var lobby = LobbyScene.Build(_run.World);
        _windows = lobby.Owner.Get<LobbyWindows>()!;
        _ads.Frame();
    }

    public void Dispose()
    {
        // Released in reverse order of creation, because the ad rig was built on the run.
        _ads.Dispose();
        _run.Dispose();
    }

    /// <summary>
    /// The names are compared as an ordered list, so moving a tab fails here too. Home has no root
    /// object of its own in these checks; it is recognised by the header and its play button.
    /// </summary>
    [Fact]
    public void The_lobby_opens_on_home_with_one_tab_per_window()
    {
        Assert.Equal([LobbyWindows.Home, LobbyWindows.Shop, LobbyWindows.Ranking, LobbyWindows.Profile, LobbyWindows.Options, LobbyWindows.Friends], _windows.Names);
        Assert.Equal(LobbyWindows.Home, _windows.Current);
        Assert.True(_run.Object("Header").IsActive);
        Assert.True(_run.Object("Header/PlayButton").IsActive);
        Assert.False(_run.Object("ShopScreen").IsActive);
        Assert.False(_run.Object("OptionsWindow").IsActive);
    }

    /// <summary>
    /// Each row pairs a tab with the root object of its window.
    /// </summary>
    [Theory]
    [InlineData("ShopTab", "ShopScreen")]
    [InlineData("ProfileTab", "ProfileWindow")]
    [InlineData("OptionsTab", "OptionsWindow")]
    public void A_tab_shows_its_window_alone(string tab, string window)
    {
        _run.Click("TabBar/" + tab);
        _ads.Frame();
        Assert.True(_run.Object(window).IsActive);
        Assert.False(_run.Object("Header").IsActive);
        // "Profile" is a different object from "ProfileWindow": it is hidden even in the row where
        // the profile window is the one shown.
        Assert.False(_run.Object("Profile").IsActive);

        _run.Click("TabBar/HomeTab");
        _ads.Frame();
        Assert.False(_run.Object(window).IsActive);
        Assert.True(_run.Object("Header").IsActive);
    }

    /// <summary>
    /// Building the lobby must leave the row cache empty; the rows appear only after the tab is
    /// clicked and two frames have run, one for each weapon in the settings.
    /// </summary>
    [Fact]
    public void The_shop_window_fills_its_list_the_first_time_it_is_shown()
    {
        var shop = _run.Find<vx_ShopManager>("ShopScreen/ShopArea/ShopWindow");
        Assert.Empty(shop.cacheUI);
        _run.Click("TabBar/ShopTab");
        _ads.Frame(2);
        Assert.Equal(GameSettings.AllWeapons.Count, shop.cacheUI.Count);
        Assert.Same(shop, vx_ShopManager.Instance);
        Assert.Same(_ads.Manager, AdmobManagar.Inst);
    }

    [Fact]
    public void The_buy_window_of_a_shop_that_started_hidden_flies_to_the_middle_of_the_shop()
    {
        // A draw on the side that shows nothing keeps an interstitial from covering the shop
        // during the flight.
        using var shared = RandomSource.UseShared(new RandomSource(SeedDrawing(showing: false)));
        _run.Click("TabBar/ShopTab");
        _ads.Frame(2);
        var shop = vx_ShopManager.Instance!;
        // Takes the first row with no reason against its sale, since the buy window needs a weapon
        // that can be bought. Entering the row with the pointer puts it in the preview.
        shop.cacheUI.Select(r => r.Get<vx_ShopItemUI>()!).First(r => vx_ShopManager.WhyNotForSale(r.Info!) is null).OnPointerEnter(default);
        shop.ShowCurrentPreview();
        _ads.Wait(2f);

        var middle = _run.Find<Vexa.Engine.Ui.UiRect>("ShopScreen/ShopArea/ShopWindow").WorldPosition;
        // Compared to one decimal place, which leaves room for rounding at the end of the
        // movement.
        Assert.Equal(middle.X, shop.buyRect!.WorldPosition.X, 1);
        Assert.Equal(middle.Y, shop.buyRect.WorldPosition.Y, 1);
    }

    /// <summary>
    /// Pins the order of events: one frame after the click there is no advert yet, and only once
    /// the fade time has passed has the switch been announced, exactly once, with the interstitial
    /// on screen.
    /// </summary>
    [Fact]
    public void The_interstitial_is_asked_for_once_the_new_window_has_faded_in_when_the_draw_is_39_or_less()
    {
        using var shared = RandomSource.UseShared(new RandomSource(SeedDrawing(showing: true)));
        var switched = new List<string>();
        _windows.Switched += switched.Add;
        _run.Click("TabBar/ShopTab");
        _ads.Frame();
        Assert.Null(Stage().FullScreen);

        _ads.Wait(_windows.FadeSeconds);
        Assert.Equal([LobbyWindows.Shop], switched);
        Assert.IsType<InterstitialOnScreen>(Stage().FullScreen);
    }

    /// <summary>
    /// With a fade of zero there is no frame between the click and the checks, so the announcement
    /// and the advert must both happen inside the click itself. The three frames afterwards show
    /// that the change is not announced a second time.
    /// </summary>
    [Fact]
    public void Without_a_fade_the_change_counts_at_once_and_asks_for_the_interstitial_before_the_next_frame()
    {
        using var shared = RandomSource.UseShared(new RandomSource(SeedDrawing(showing: true)));
        var switched = new List<string>();
        _windows.Switched += switched.Add;
        _windows.FadeSeconds = 0f;

        _run.Click("TabBar/ShopTab");

        Assert.Equal([LobbyWindows.Shop], switched);
        Assert.IsType<InterstitialOnScreen>(Stage().FullScreen);
        _ads.Frame(3);
        Assert.Equal([LobbyWindows.Shop], switched);
    }

    [Fact]
    public void A_draw_above_39_shows_no_interstitial_and_the_same_tab_twice_is_no_change()
    {
        // Only the first draw is chosen by the seed. That is enough here because the second click
        // on the same tab is no change and must not lead to an advert either.
        using var shared = RandomSource.UseShared(new RandomSource(SeedDrawing(showing: false)));
        var switched = new List<string>();
        _windows.Switched += switched.Add;
        _run.Click("TabBar/ProfileTab");
        // The extra tenth of a second puts the check clearly past the end of the fade.
        _ads.Wait(_windows.FadeSeconds + 0.1f);
        _run.Click("TabBar/ProfileTab");
        _ads.Wait(_windows.FadeSeconds + 0.1f);

        Assert.Equal([LobbyWindows.Profile], switched);
        Assert.Null(Stage().FullScreen);
    }

    /// <summary>
    /// Ranking lies over home instead of replacing it, so the header stays active while it is open.
    /// Coming from the shop, it must therefore hide the shop and bring the header back in the same
    /// change.
    /// </summary>
    [Fact]
    public void The_ranking_window_opens_over_home_from_its_tab_or_home_s_button_and_closing_it_goes_home()
    {
        _run.Click("TabBar/ShopTab");
        _ads.Frame();
        _run.Click("TabBar/RankingTab");
        _ads.Frame();
        Assert.True(_run.Object("RankingWindow").IsActive);
        Assert.True(_run.Object("Header").IsActive);
        Assert.False(_run.Object("ShopScreen").IsActive);
        _run.Click("TabBar/HomeTab");
        _ads.Frame();
        Assert.False(_run.Object("RankingWindow").IsActive);

        _run.Click("Header/RankingButton");
        _ads.Frame(2);
        Assert.Equal(LobbyWindows.Ranking, _windows.Current);
        Assert.True(_run.Object("Header").IsActive);

        _run.Click("RankingWindow/CloseButton");
        _ads.Frame(2);
        Assert.Equal(LobbyWindows.Home, _windows.Current);
        Assert.True(_run.Object("Header").IsActive);
    }

    [Fact]
    public void The_banner_is_gone_while_a_match_runs_and_back_in_the_lobby()
    {
        _ads.Wait(1f);
        Assert.Single(Stage().Banners);

        _run.Click("Header/PlayButton");
        _ads.Wait(1f);
        Assert.Equal(Vexa.Game.Match.Online.OnlineMatchScene.OfflineName, _run.ActiveScene);
        Assert.Empty(Stage().Banners);

        // Loads the scene directly, so the banner has to return through the lobby's own start and
        // not through a tab click.
        _run.World.Scenes.Load(LobbyScene.Name);
        _ads.Wait(1f);
        Assert.Single(Stage().Banners);
    }

    [Fact]
    public void Home_shows_a_bottom_banner_that_other_windows_take_down_and_the_ads_preference_keeps_away()
    {
        _ads.Wait(1f);
        var banner = Assert.Single(Stage().Banners);
        Assert.Equal(BannerPlacement.Bottom, banner.Placement);

        _run.Click("TabBar/ShopTab");
        _ads.Frame();
        Assert.Empty(Stage().Banners);

        _run.Click("TabBar/OptionsTab");
        _ads.Frame();
        var toggle = _run.Find<UiToggle>("OptionsWindow/AdsToggle");
        Assert.True(toggle.IsOn);
        // Switched off while no banner is up, so what is tested is that going home does not bring
        // one back. The wait below is as long as the one that was enough for the first banner.
        toggle.IsOn = false;
        _run.Click("TabBar/HomeTab");
        _ads.Wait(1f);
        Assert.Empty(Stage().Banners);
    }

    [Fact]
    public void The_ads_toggle_shows_the_stored_preference_and_writes_it_for_the_running_manager()
    {
        // Written before the options are first opened, so the toggle has to take its state from
        // the store when it is shown.
        _run.Preferences.SetText(AdsPreference.Key, AdsPreference.Hidden);
        _run.Click("TabBar/OptionsTab");
        _ads.Frame();
        var toggle = _run.Find<UiToggle>("OptionsWindow/AdsToggle");
        Assert.False(toggle.IsOn);

        toggle.IsOn = true;
        Assert.Equal(AdsPreference.Visible, _run.Preferences.GetText(AdsPreference.Key, ""));
        Assert.True(_ads.Manager.isAdsVisible);

        // The options window has no banner of its own, so one is requested here to give the toggle
        // something to take down.
        _ads.Manager.ShowBanner(BannerPlacement.Bottom, isSmart: false);
        _ads.Wait(1f);
        _ads.Manager.ShowHideBanner(true);
        _ads.Frame();
        Assert.NotEmpty(Stage().Banners);
        toggle.IsOn = false;
        _ads.Frame();
        Assert.Equal(AdsPreference.Hidden, _run.Preferences.GetText(AdsPreference.Key, ""));
        Assert.False(_ads.Manager.isAdsVisible);
        Assert.Empty(Stage().Banners);
    }

    [Fact]
    public void The_profile_window_lists_every_weapon_this_device_owns_free_ones_included_and_the_account_figures()
    {
        _run.Click("TabBar/ProfileTab");
        _ads.Frame();
        // Video weapons are left out even at a price of zero, because they must be earned first.
        // The window has to list the rest in the same order as the settings.
        var free = GameSettings.AllWeapons.Where(w => w.Price <= 0 && !w.isVideo).Select(w => w.Name).ToList();
        Assert.NotEmpty(free);
        Assert.Equal(string.Join(", ", free), _run.Label("ProfileWindow/WeaponsText"));
        Assert.DoesNotContain("Havoc RPG", _run.Label("ProfileWindow/WeaponsText"), StringComparison.Ordinal);
        // A guest has no account figures.
        Assert.Equal(ProfilePanel.NoValue, _run.Label("ProfileWindow/KillsRow/Value"));
        Assert.Equal(LobbyScene.AccountCoinsCaption, _run.Label("ProfileWindow/AccountCoinsRow/Caption"));
        Assert.StartsWith(LobbyScene.DeviceCoinsCaption + ": ", _run.Label("ProfileWindow/DeviceCoinsText"), StringComparison.Ordinal);

        // The mark goes straight into the preferences, past the shop, so the window learns of it
        // only by being left and shown again.
        OwnedWeaponMarks.Write(_run.Preferences, "Havoc RPG");
        _run.Click("TabBar/HomeTab");
        _run.Click("TabBar/ProfileTab");
        _ads.Frame();
        Assert.Contains("Havoc RPG", _run.Label("ProfileWindow/WeaponsText"), StringComparison.Ordinal);
    }

    /// <summary>
    /// Takes a new snapshot on each call, so a test must call it again after moving time on.
    /// </summary>
    private AdStageSnapshot Stage() => ((AdStage)_ads.Client.Presenter).Snapshot();

    /// <summary>
    /// Finds the first seed from 0 to 99 whose first draw falls on the wanted side of the limit.
    /// The comparison binds before the equality: with a limit of 39, a roll of 39 gives true and
    /// suits showing, while 40 gives false and suits not showing. Only the first draw is
    /// controlled, so nothing else may draw from the shared generator before the window change
    /// does.
    /// </summary>
    private static int SeedDrawing(bool showing) =>
        Enumerable.Range(0, 100).First(s => new RandomSource(s).Range(0, 100) <= WindowChangeAds.HighestShowingRoll == showing);
}
