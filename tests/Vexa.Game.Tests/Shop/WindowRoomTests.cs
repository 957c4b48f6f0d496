/*
 * Tests which window sizes are offered for a reported screen, and what becomes of a size that was
 * dragged by hand or read from the store. The offer is tested directly on the room object of a
 * run's world, the resize through an open options window, and the stored sizes on a bare
 * preference store.
 */
using Vexa.Engine.Storage;
using Vexa.Engine.Ui.Controls;
using Vexa.Game.Scenes;
using Vexa.Game.Tests.Flows;

namespace Vexa.Game.Tests.Shop;

/// <summary>The window sizes the options offer on a given screen, and a resize by hand as the options see it.</summary>
public sealed class WindowRoomTests
{
    private const string SizeList = "OptionsWindow/WindowSizeRow/WindowSize";

    /// <summary>
    /// Columns are screen width and height, the window's own width and height, and the expected
    /// list. A size equal to the screen still fits, and a window already at a listed size adds no
    /// second entry: 1280 x 720 on a screen of that size gives two entries, not three.
    /// </summary>
    public static TheoryData<int, int, int, int, string> Screens => new()
    {
        // No window has said anything: every size.
        { 0, 0, 1280, 720, "1024 x 576|1280 x 720|1600 x 900|1920 x 1080" },
        { 1280, 720, 1280, 720, "1024 x 576|1280 x 720" },
        { 1920, 1200, 1600, 900, "1024 x 576|1280 x 720|1600 x 900|1920 x 1080" },
        // A size dragged by hand takes its place among them.
        { 1280, 720, 1100, 620, "1024 x 576|1100 x 620|1280 x 720" },
        // A screen too small for any: still the smallest, and the window's own.
        { 1000, 560, 960, 540, "960 x 540|1024 x 576" },
    };

    [Theory]
    [MemberData(nameof(Screens))]
    public void Only_sizes_that_fit_the_screen_are_offered_with_the_windows_own_size(int screenWidth, int screenHeight, int width, int height, string expected)
    {
        using var run = new GameRun();
        var room = WindowRoom.Of(run.World);
        room.ReportScreen(screenWidth, screenHeight);

        var offered = room.Offered((width, height));

        Assert.Equal(expected, string.Join("|", offered.Select(PlayerOptions.SizeText)));
    }

    [Fact]
    public void A_resize_by_hand_is_stored_and_the_open_options_show_it()
    {
        using var run = new GameRun();
        WindowRoom.Of(run.World).ReportScreen(1280, 720);
        run.World.Scenes.Load("Lobby");
        run.Step();
        run.Click("TabBar/OptionsTab");
        run.Step(20);
        var sizes = run.Find<UiDropdown>(SizeList);
        Assert.Equal(["1024 x 576", "1280 x 720"], sizes.Options.Select(o => o.Text));

        // No frame runs before the checks, so the open list and the file must both be up to date
        // when this call returns.
        PlayerOptions.NoteResizedByHand(run.World, 1100, 620);

        Assert.Equal("1100 x 620", sizes.Selected?.Text);
        var onDisk = PlayerOptions.Load(new PreferenceStore(run.Preferences.FilePath));
        Assert.Equal((1100, 620), (onDisk.WindowWidth, onDisk.WindowHeight));
        // Choosing from the list afterwards picks what it shows.
        sizes.Choose(0);
        // Index 0 is still 1024 x 576, since the dragged size was placed after it.
        var chosen = PlayerOptions.Load(run.Preferences);
        Assert.Equal((1024, 576), (chosen.WindowWidth, chosen.WindowHeight));
    }

    /// <summary>
    /// One side out of range discards both: 959 x 620 loads as 1280 x 720, not as 1280 x 620. The
    /// refused rows are one below 960, one below 540, and a width that is far too large.
    /// </summary>
    [Theory]
    [InlineData(1100, 620, 1100, 620)]
    [InlineData(959, 620, 1280, 720)]
    [InlineData(1100, 539, 1280, 720)]
    [InlineData(20000, 720, 1280, 720)]
    public void A_stored_size_is_kept_when_the_window_may_have_it(int width, int height, int loadedWidth, int loadedHeight)
    {
        using var folder = new TempFolder();
        var store = new PreferenceStore(Path.Combine(folder.Path, PreferenceStore.FileName));
        store.SetInt(PlayerOptions.WindowWidthKey, width);
        store.SetInt(PlayerOptions.WindowHeightKey, height);

        var options = PlayerOptions.Load(store);

        Assert.Equal((loadedWidth, loadedHeight), (options.WindowWidth, options.WindowHeight));
    }

    [Fact]
    public void A_resize_in_full_screen_or_below_the_least_size_is_not_stored()
    {
        using var run = new GameRun();
        // Below the least size on both sides. The missing key shows that nothing was written at
        // all, not even a default.
        PlayerOptions.NoteResizedByHand(run.World, 800, 500);
        Assert.False(run.Preferences.HasKey(PlayerOptions.WindowWidthKey));

        new PlayerOptions { FullScreen = true }.Save(run.Preferences);
        PlayerOptions.NoteResizedByHand(run.World, 1100, 620);
        // Saving the options has already written a width, so here the value must tell: the default
        // 1280 is still there and 1100 was not taken.
        Assert.Equal(1280, PlayerOptions.Load(run.Preferences).WindowWidth);
    }
}
