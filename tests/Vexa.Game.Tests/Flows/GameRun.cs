using Vexa.Engine;
using Vexa.Engine.Http;
using Vexa.Engine.Storage;
using Vexa.Engine.Ui;
using Vexa.Game.Account;
using Vexa.Game.Data;
using Vexa.Game.Scenes;
using Vexa.Template;

namespace Vexa.Game.Tests.Flows;

/// <summary>
/// One run of the game in a test: a world with the game's scenes, a preference file in a temp
/// folder, account settings pointing at the given host, and a stepped clock.
/// </summary>
public sealed class GameRun : IDisposable
{
    public const string Secret = "s3cret";
    public const float Frame = 1f / 60f;

    private readonly TempFolder _temp;
    private readonly bool _ownsTemp;
    private readonly IDisposable _current;

    public GameRun(IHttpTransport? transport = null, Action<vx_WardenDataBase>? configure = null, string host = "http://127.0.0.1:9/game", TempFolder? profile = null)
    {
        _ownsTemp = profile is null;
        _temp = profile ?? new TempFolder();
        // Everything the game keeps for a run lives in this world, so nothing is left to reset.
        World = new World(makeCurrent: false);
        _current = World.MakeCurrent();
        GameSettings.Apply(new GameSettingsAsset { GameVersion = "1.0.0", InitialCoins = 100 });
        Settings = new vx_WardenDataBase { PhpHostPath = host, SecretKey = Secret, OnLoginLoadLevel = "Lobby" };
        configure?.Invoke(Settings);
        vx_WardenDataBase.SetInstance(Settings);

        var services = GameServices.Of(World);
        if (transport is not null)
        {
            services.UseTransport(transport);
        }
        services.Preferences = new PreferenceStore(Path.Combine(_temp.Path, PreferenceStore.FileName));
        GameScenes.Register(World);
    }

    public World World { get; }

    public vx_WardenDataBase Settings { get; }

    public PreferenceStore Preferences => GameServices.Of(World).Preferences;

    public vx_Warden Warden => World.FindFirst<vx_Warden>() ?? throw new InvalidOperationException("No sign-in screen");

    public vx_DataBase? DataBase => vx_DataBase.Instance;

    public string ActiveScene => World.Scenes.ActiveScene.Name;

    /// <summary>Loads the sign-in scene and runs its first frame.</summary>
    public vx_Warden Start()
    {
        World.Scenes.Load(SignInScene.Name);
        Step();
        return Warden;
    }

    public void Step(int frames = 1, float seconds = Frame)
    {
        for (var i = 0; i < frames; i++)
        {
            World.Step(seconds);
        }
    }

    /// <summary>Steps frames until <paramref name="done"/> holds, failing after <paramref name="maxFrames"/>.</summary>
    public void StepUntil(Func<bool> done, int maxFrames = 600, float seconds = Frame)
    {
        for (var i = 0; i < maxFrames && !done(); i++)
        {
            World.Step(seconds);
        }
        Assert.True(done(), $"Condition not reached within {maxFrames} frames");
    }

    /// <summary>
    /// Runs frames of no duration until every request of this world has come back and been
    /// handled: real replies arrive on their own time, the game clock does not move meanwhile.
    /// </summary>
    public void SettleIo(int timeoutSeconds = 30)
    {
        var http = GameServices.Of(World).Http;
        var deadline = DateTime.UtcNow.AddSeconds(timeoutSeconds);
        World.Step(0f);
        while (http.InFlight > 0 || World.MainThread.Count > 0)
        {
            Assert.True(DateTime.UtcNow < deadline, "Requests still in flight after " + timeoutSeconds + " s");
            // Asleep until a reply is handed to the frame loop: tests side by side leave the cores
            // to the sockets instead of spinning.
            World.MainThread.WaitForWork(TimeSpan.FromMilliseconds(20));
            World.Step(0f);
        }
        World.Step(0f);
    }

    /// <summary>Steps past the start-up request and the ban list check.</summary>
    public void SettleStartUp() => Step(90);

    /// <summary>The control of type <typeparamref name="T"/> at <paramref name="path"/> under the scene root.</summary>
    public T Find<T>(string path)
        where T : class
    {
        foreach (var obj in World.Objects)
        {
            if (obj.Parent is null && obj.FindChild(path) is { } found && found.Get<T>() is { } trait)
            {
                return trait;
            }
        }
        throw new InvalidOperationException("Nothing at " + path);
    }

    public SceneObject Object(string path)
    {
        foreach (var obj in World.Objects)
        {
            if (obj.Parent is null && obj.FindChild(path) is { } found)
            {
                return found;
            }
        }
        throw new InvalidOperationException("Nothing at " + path);
    }

    public int VisiblePanel() => Warden.Panels.FindIndex(p => p.IsSelfActive);

    public string MessageLine => Warden.LogText!.Text;

    public void Type(string path, string text) => Find<Vexa.Engine.Ui.Controls.UiInputField>(path).Text = text;

    public void Click(string path) => Assert.True(Find<Vexa.Engine.Ui.Controls.UiButton>(path).Click(), "Button not usable: " + path);

    public string Label(string path) => Find<UiText>(path).Text;

    public void Dispose()
    {
        GameServices.Of(World).Http.Dispose();
        _current.Dispose();
        if (_ownsTemp)
        {
            _temp.Dispose();
        }
    }
}
