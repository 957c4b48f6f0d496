using Vexa.Engine;
using Vexa.Engine.Http;
using Vexa.Engine.Settings;
using Vexa.Engine.Storage;

namespace Vexa.Template;

/// <summary>
/// The shared facilities the game's traits reach through their world: the HTTP facility, the
/// device's preference store and the settings loader. One set per world, kept among the world's
/// services, so tests that run worlds side by side never share a transport or a preference file.
/// </summary>
public sealed class GameServices
{
    private HttpFacility? _http;
    private PreferenceStore? _preferences;

    private GameServices(World world) => World = world;

    public static GameServices Of(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return world.Services.GetOrAdd(static w => new GameServices(w));
    }

    public World World { get; }

    /// <summary>The world's HTTP facility; by default real sockets with completions on the world's main thread.</summary>
    public HttpFacility Http
    {
        get => _http ??= new HttpFacility(World.MainThread);
        set => _http = value;
    }

    /// <summary>The device's preference store; by default the one in the user's data folder.</summary>
    public PreferenceStore Preferences
    {
        get => _preferences ??= PreferenceStore.Open(UserFolders.Resolve().EnsureCreated());
        set => _preferences = value;
    }

    /// <summary>The world's settings loader (the same one <see cref="SettingsAssets.Default"/> reads in this world).</summary>
    public SettingsAssets Settings
    {
        get => World.Services.Get<SettingsAssets>();
        set => World.Services.Replace(value);
    }

    /// <summary>Uses <paramref name="transport"/> for every request of this world (tests script replies with it).</summary>
    public GameServices UseTransport(IHttpTransport transport)
    {
        Http = new HttpFacility(World.MainThread, transport);
        return this;
    }
}
