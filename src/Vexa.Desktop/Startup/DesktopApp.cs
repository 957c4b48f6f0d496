/*
 * Runs one session from start to exit code. Run opens the profile folder, file log and preference
 * store, starts the services, then hands a shared DesktopContext to RunWindow, which opens the
 * window and sound, builds the world, loads the first scene and drives the frame loop. The
 * services must start before the world exists, because they leave the account settings in the
 * context for it. Both methods end in a finally block that goes through RunEnding, so preferences
 * are saved on a normal close, an early return or an exception.
 */
using Vexa.Desktop.Audio;
using Vexa.Desktop.Automation;
using Vexa.Desktop.Bench;
using Vexa.Desktop.Input;
using Vexa.Desktop.Loop;
using Vexa.Desktop.Options;
using Vexa.Desktop.Showcase;
using Vexa.Engine;
using Vexa.Engine.Audio;
using Vexa.Engine.Logging;
using Vexa.Engine.Storage;

namespace Vexa.Desktop.Startup;

/// <summary>
/// One run of the game: profile folder and log, services, window, sound, world and scenes,
/// the frame loop, and a shutdown that saves the preference store whatever happened.
/// </summary>
public sealed class DesktopApp(DesktopOptions options)
{
    public const string Title = "Vexa";

    /// <summary>
    /// Returns RunWindow's code: 0 after the loop ends, 2 for an unknown scene, 3 when no window
    /// opens. Exceptions pass through to the caller once the finally block has run.
    /// </summary>
    public int Run()
    {
        var folders = GameFolders.Resolve(options.DataDir);
        using var fileLog = new RotatingFileSink(folders.LogsFolder);
        Log.Default.AddSink(fileLog);
        var preferences = PreferenceStore.Open(folders);
        var context = new DesktopContext(options, folders.DataFolder) { Preferences = preferences, Folders = folders };
        var services = DesktopServices.Create(options);
        var started = new List<IDesktopService>();
        try
        {
            // List order matters: the account service puts its match ticket key in the context,
            // and the match host started after it reads that key.
            foreach (var service in services)
            {
                service.Start(context);
                // Added only after Start returns, so the finally block stops just the services
                // that came up.
                started.Add(service);
            }
            return RunWindow(context);
        }
        finally
        {
            // Saves once more when the window never opened (a no-op when nothing changed since).
            RunEnding.Finish(context.World, preferences);
            // Last started, first stopped: the match host ends before the account service.
            for (var i = started.Count - 1; i >= 0; i--)
            {
                Stop(started[i]);
            }
            // Detached only now, so messages from stopping services still reach the file, and
            // before the using disposes the sink.
            Log.Default.RemoveSink(fileLog);
        }
    }

    private int RunWindow(DesktopContext context)
    {
        using var window = GameWindow.Open(options.Width, options.Height, Title);
        if (window is null)
        {
            Console.Error.WriteLine("Vexa could not open its window: the display refused an OpenGL window.");
            return 3;
        }
        using var audio = AudioDevice.Open();
        // Without a ready audio device this stays null, and the run goes on with the world's sound
        // backend left as it was.
        using var sound = audio.IsReady ? new RaylibSoundBackend() : null;
        try
        {
            var world = new World();
            context.World = world;
            Vexa.Game.Setup.RunSettings.Use(world, options.RunSettings);
            if (sound is not null)
            {
                world.Services.Get<SoundSystem>().Backend = sound;
            }
            // The account settings the services decided on belong to this world (it is current).
            if (context.AccountSettings is not null)
            {
                Vexa.Game.Account.Service.vx_WardenDataBase.SetInstance(context.AccountSettings);
            }
            var applier = new PlayerOptionsApplier();
            // The applier has to be set before the stored options are applied on the next line.
            Vexa.Game.Scenes.PlayerOptions.SetApplier(world, applier.Apply);
            ApplyStoredOptions(world, context.Preferences!);
            // Reads the settings instance set above, so it must come after SetInstance.
            UseRequestTimeout(world);
            // The toast bridge shows its notices in this window's toast overlay.
            using var toasts = Vexa.Game.Ads.ScreenToastSink.Install(world);
            using var view = new UiFrameView(world);
            SceneCatalog.Register(world, context);
            // Scenes must be registered first: FirstScene takes entry 0 of the build list.
            if (!world.Scenes.Load(options.Scene ?? SceneCatalog.FirstScene(world)))
            {
                Console.Error.WriteLine($"Vexa has no scene named '{options.Scene}'. Scenes: {string.Join(", ", world.Scenes.BuildList.Select(s => s.Name))}");
                return 2;
            }
            var input = InputSources.Open(options.Input);
            view.InputName = input.Name;
            var automation = options.AutomationFile is null ? null : new AutomationWriter(options.AutomationFile);
            using var shutdown = new ShutdownSignal();
            var loop = new FrameLoop(world, window, input, view, automation) { Shutdown = shutdown };
            if (sound is not null)
            {
                loop.AfterFrame += sound.Tick;
            }
            if (options.BenchFrames is { } frames)
            {
                var stats = new FrameStats(frames);
                loop.Run(frames, stats);
                Console.WriteLine(FrameStats.Format(stats.Summarise()));
                Console.WriteLine($"text textures: {view.TextCacheCount} cached, {view.TextRebuilds} built in all");
            }
            else
            {
                loop.Run();
            }
            return 0;
        }
        finally
        {
            // The world ends while the window and the sound device are still there for its last hooks.
            RunEnding.Finish(context.World, context.Preferences!);
            // Cleared so that the second RunEnding call, in Run, only saves and does not shut this
            // world down again.
            context.World = null;
        }
    }

    // The options the player chose last time; a window size given on the command line wins over the stored one.
    private void ApplyStoredOptions(World world, PreferenceStore preferences)
    {
        var stored = Vexa.Game.Scenes.PlayerOptions.Load(preferences);
        // With 1280 x 720 stored and 800 x 600 on the command line, the window gets 800 x 600. The
        // options' size also serves when no width is stored; other stored choices are kept.
        if (options.SizeGiven || !preferences.HasKey(Vexa.Game.Scenes.PlayerOptions.WindowWidthKey))
        {
            stored = stored with { WindowWidth = options.Width, WindowHeight = options.Height };
        }
        Vexa.Game.Scenes.PlayerOptions.Apply(world, stored);
    }

    private static void UseRequestTimeout(World world)
    {
        if (Vexa.Game.Account.Service.vx_WardenDataBase.Instance is not { } settings)
        {
            return;
        }
        var seconds = settings.RequestTimeoutSeconds;
        // Zero, negatives, NaN and infinity are refused, while exactly 600 is accepted. A refused
        // value leaves the world's HTTP facility untouched.
        if (!float.IsFinite(seconds) || seconds <= 0f || seconds > 600f)
        {
            Log.Warning($"WardenConfig: RequestTimeoutSeconds {seconds} is not between 0 and 600; requests time out after 30 s.");
            return;
        }
        var services = Vexa.Template.GameServices.Of(world);
        services.Http = new Vexa.Engine.Http.HttpFacility(world.MainThread, null, new Vexa.Engine.Http.HttpFacilityOptions { Timeout = TimeSpan.FromSeconds(seconds) });
    }

    private static void Stop(IDesktopService service)
    {
        // Caught per service, so one failing Dispose cannot keep the others from being stopped.
        try
        {
            service.Dispose();
        }
        catch (Exception ex)
        {
            Log.Error($"Shutdown: {service.Name} did not stop cleanly: {ex.Message}");
        }
    }
}
