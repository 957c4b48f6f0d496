using System.Collections.Immutable;
using System.Globalization;
using Vexa.Engine;
using Vexa.Engine.Audio;
using Vexa.Engine.Logging;
using Vexa.Engine.Storage;
using Vexa.Game.Match.Play;
using Vexa.Game.Match.Screen;

namespace Vexa.Game.Scenes;

/// <summary>
/// The player's options as the preference store keeps them: sound, window and mouse. Values read
/// from the store are checked; one out of range (a hand-edited file) falls back to its default with
/// a log line. The mouse entries are the ones the match reads when it starts.
/// </summary>
public sealed record PlayerOptions
{
    public const string MasterVolumeKey = "options.volume.master";
    public const string MusicVolumeKey = "options.volume.music";
    public const string FullScreenKey = "options.window.fullscreen";
    public const string WindowWidthKey = "options.window.width";
    public const string WindowHeightKey = "options.window.height";
    public const float SensitivityStep = 0.05f;
    public const float MinSensitivity = 0.05f;
    public const float MaxSensitivity = 2f;

    /// <summary>The window sizes the options offer (those that fit the screen), smallest first.</summary>
    public static readonly ImmutableArray<(int Width, int Height)> WindowSizes = [(1024, 576), (1280, 720), (1600, 900), (1920, 1080)];

    /// <summary>
    /// The smallest window the game draws in: every screen is laid out for 1280 x 720 and shrunk to
    /// fit, and below three quarters of that the smallest print can no longer be read.
    /// </summary>
    public const int MinWindowWidth = 960;

    public const int MinWindowHeight = 540;

    public const int MaxWindowSide = 16384;

    public float MasterVolume { get; init; } = 1f;
    public float MusicVolume { get; init; } = 0.7f;
    public bool FullScreen { get; init; }
    public int WindowWidth { get; init; } = 1280;
    public int WindowHeight { get; init; } = 720;
    public float MouseSensitivity { get; init; } = MatchScreen.DefaultSensitivity;
    public bool InvertY { get; init; }

    public static PlayerOptions Load(PreferenceStore store)
    {
        ArgumentNullException.ThrowIfNull(store);
        var defaults = new PlayerOptions();
        var width = store.GetInt(WindowWidthKey, defaults.WindowWidth);
        var height = store.GetInt(WindowHeightKey, defaults.WindowHeight);
        // Any size the window may have is kept, a size chosen by dragging the window's edge as well.
        if (!IsWindowSize(width, height))
        {
            if (store.HasKey(WindowWidthKey))
            {
                Log.Warning($"Options: the stored window size {width} x {height} is not one the window can have; {defaults.WindowWidth} x {defaults.WindowHeight} is used.");
            }
            (width, height) = (defaults.WindowWidth, defaults.WindowHeight);
        }
        return new PlayerOptions
        {
            MasterVolume = Checked(store, MasterVolumeKey, defaults.MasterVolume, 0f, 1f),
            MusicVolume = Checked(store, MusicVolumeKey, defaults.MusicVolume, 0f, 1f),
            FullScreen = store.GetInt(FullScreenKey) == 1,
            WindowWidth = width,
            WindowHeight = height,
            MouseSensitivity = Checked(store, MatchScreen.SensitivityKey, defaults.MouseSensitivity, MinSensitivity, MaxSensitivity),
            InvertY = store.GetInt(MatchScreen.InvertYKey) == 1,
        };
    }

    /// <summary>Writes every option and saves the store now, so a change survives a crash as well as a restart.</summary>
    public void Save(PreferenceStore store)
    {
        ArgumentNullException.ThrowIfNull(store);
        store.SetFloat(MasterVolumeKey, MasterVolume);
        store.SetFloat(MusicVolumeKey, MusicVolume);
        store.SetInt(FullScreenKey, FullScreen ? 1 : 0);
        store.SetInt(WindowWidthKey, WindowWidth);
        store.SetInt(WindowHeightKey, WindowHeight);
        store.SetFloat(MatchScreen.SensitivityKey, MouseSensitivity);
        store.SetInt(MatchScreen.InvertYKey, InvertY ? 1 : 0);
        store.SaveIfChanged();
    }

    /// <summary>Whoever runs the window and the sound device of <paramref name="world"/> applies the options with <paramref name="apply"/>.</summary>
    public static void SetApplier(World world, Action<PlayerOptions> apply)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(apply);
        world.Services.Replace(new Applier(apply));
    }

    /// <summary>Applies <paramref name="options"/> in <paramref name="world"/> at once; headless there is nothing to apply to.</summary>
    public static void Apply(World world, PlayerOptions options)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(options);
        // The sound output is the world's own, headless too: volumes are figures the tests can read.
        world.Services.Get<SoundSystem>().SetVolumes(options.MasterVolume, options.MusicVolume);
        if (world.Services.Find<Applier>()?.Apply is { } apply)
        {
            try
            {
                apply(options);
            }
            catch (Exception ex)
            {
                Log.Error("Options: applying them failed: " + ex.Message);
            }
        }
    }

    /// <summary>Starts <paramref name="track"/> in the scene being built, at the volumes the player stored, from the first note.</summary>
    public static void StartMusic(World world, Setup.MusicTrack track)
    {
        ArgumentNullException.ThrowIfNull(world);
        var stored = Load(Vexa.Template.GameServices.Of(world).Preferences);
        world.Services.Get<SoundSystem>().SetVolumes(stored.MasterVolume, stored.MusicVolume);
        Setup.MusicTracks.PlayIn(world, track);
    }

    /// <summary>True for a window size between the smallest the game draws in and the largest a window may have.</summary>
    public static bool IsWindowSize(int width, int height) =>
        width is >= MinWindowWidth and <= MaxWindowSide && height is >= MinWindowHeight and <= MaxWindowSide;

    /// <summary>
    /// The window was resized by hand to <paramref name="width"/> x <paramref name="height"/>: the size is
    /// stored like one chosen in the options (the next run opens at it) and the options window shows it.
    /// </summary>
    public static void NoteResizedByHand(World world, int width, int height)
    {
        ArgumentNullException.ThrowIfNull(world);
        if (!IsWindowSize(width, height))
        {
            return;
        }
        var store = Vexa.Template.GameServices.Of(world).Preferences;
        var stored = Load(store);
        if (stored.FullScreen || (stored.WindowWidth == width && stored.WindowHeight == height))
        {
            return;
        }
        (stored with { WindowWidth = width, WindowHeight = height }).Save(store);
        WindowRoom.Of(world).RaiseResized();
    }

    public static string Percent(float volume) => ((int)MathF.Round(volume * 100f)).ToString(CultureInfo.InvariantCulture) + " %";

    public static string SizeText((int Width, int Height) size) =>
        size.Width.ToString(CultureInfo.InvariantCulture) + " x " + size.Height.ToString(CultureInfo.InvariantCulture);

    private static float Checked(PreferenceStore store, string key, float fallback, float min, float max)
    {
        var value = store.GetFloat(key, fallback);
        if (float.IsFinite(value) && value >= min && value <= max)
        {
            return value;
        }
        Log.Warning($"Options: the stored {key} {value.ToString(CultureInfo.InvariantCulture)} is outside {min.ToString(CultureInfo.InvariantCulture)} to {max.ToString(CultureInfo.InvariantCulture)}; {fallback.ToString(CultureInfo.InvariantCulture)} is used.");
        return fallback;
    }

    // The world's way to apply options, kept among its services.
    private sealed record Applier(Action<PlayerOptions> Apply);
}
