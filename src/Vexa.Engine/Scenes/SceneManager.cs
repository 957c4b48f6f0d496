using Vexa.Engine.Logging;

namespace Vexa.Engine.Scenes;

/// <summary>
/// The build list and scene loading. A load replaces the current scene: every object that
/// is not kept across loads (and is not a template) is switched off and destroyed, then
/// the new scene is built and <see cref="SceneLoaded"/> is raised. A load asked for during
/// a frame happens at the end of that frame, after the end-of-frame tasks, so nothing is
/// torn down under a running hook; asked for between frames it happens at once. When
/// several loads are asked for in one frame, the last one wins.
/// </summary>
public sealed class SceneManager
{
    private readonly World _world;
    private readonly List<SceneDefinition> _scenes = [];
    private SceneDefinition? _pending;
    private bool _loading;

    internal SceneManager(World world) => _world = world;

    public IReadOnlyList<SceneDefinition> BuildList => _scenes;

    public SceneInfo ActiveScene { get; private set; } = SceneInfo.None;

    /// <summary>The scene waiting for the end of the frame, if any.</summary>
    public SceneInfo? PendingScene => _pending is null ? null : new SceneInfo(_pending.Name, _pending.Index);

    public event Action<SceneInfo>? SceneLoaded;

    /// <summary>Appends a scene to the build list; the first one registered is index 0, the sign-in scene.</summary>
    public SceneDefinition RegisterScene(string name, Action<World> build)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(build);
        if (Find(name) is not null)
        {
            throw new ArgumentException($"Scene '{name}' is already in the build list.", nameof(name));
        }
        var scene = new SceneDefinition(name, _scenes.Count, build);
        _scenes.Add(scene);
        return scene;
    }

    /// <returns>False (with an error in the log) when no scene of that name is in the build list.</returns>
    public bool Load(string name)
    {
        var scene = name is null ? null : Find(name);
        if (scene is null)
        {
            Log.Error($"Scene '{name}' is not in the build list.");
            return false;
        }
        Request(scene);
        return true;
    }

    /// <returns>False (with an error in the log) when the index is outside the build list.</returns>
    public bool Load(int index)
    {
        if (index < 0 || index >= _scenes.Count)
        {
            Log.Error($"Scene index {index} is not in the build list ({_scenes.Count} scenes).");
            return false;
        }
        Request(_scenes[index]);
        return true;
    }

    internal void ApplyPending()
    {
        if (_pending is null)
        {
            return;
        }
        var scene = _pending;
        _pending = null;
        Replace(scene);
    }

    private SceneDefinition? Find(string name)
    {
        foreach (var scene in _scenes)
        {
            if (scene.Name == name)
            {
                return scene;
            }
        }
        return null;
    }

    private void Request(SceneDefinition scene)
    {
        if (_world.IsInFrame || _loading)
        {
            _pending = scene;
            return;
        }
        Replace(scene);
    }

    private void Replace(SceneDefinition scene)
    {
        _loading = true;
        try
        {
            _world.DestroyAllButKept();
            ActiveScene = new SceneInfo(scene.Name, scene.Index);
            try
            {
                scene.Build(_world);
            }
            catch (Exception ex)
            {
                Log.Error($"Building scene '{scene.Name}' failed: {ex}");
            }
        }
        finally
        {
            _loading = false;
        }
        try
        {
            SceneLoaded?.Invoke(ActiveScene);
        }
        catch (Exception ex)
        {
            Log.Error($"A scene-loaded listener failed for '{scene.Name}': {ex}");
        }
    }
}
