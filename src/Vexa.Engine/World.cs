using Vexa.Engine.Audio;
using Vexa.Engine.Copying;
using Vexa.Engine.Core;
using Vexa.Engine.Logging;
using Vexa.Engine.Network;
using Vexa.Engine.Physics;
using Vexa.Engine.Random;
using Vexa.Engine.Scenes;
using Vexa.Engine.Scheduling;
using Vexa.Engine.Settings;
using Vexa.Engine.Storage;
using Vexa.Engine.Tasks;
using Vexa.Engine.Threading;

namespace Vexa.Engine;

/// <summary>
/// Everything of one running game: the clock, the objects and their traits, the scenes,
/// the tasks and delayed calls, and the queue of work handed over from other threads.
/// <see cref="Current"/> is the world of the running flow, so game code can reach it
/// statically while tests running side by side each have their own. Everything long-lived that
/// game code finds through a static entry point lives in <see cref="Services"/>.
/// </summary>
public sealed class World
{
    private static readonly AsyncLocal<World?> Ambient = new();

    private readonly Destroyer _destroyer;

    // The managed id of the thread inside Step, 0 between frames.
    private int _frameThread;
    private readonly ObjectFinder _finder;

    /// <param name="makeCurrent">Make this world <see cref="Current"/> for the calling flow.</param>
    public World(bool makeCurrent = true)
    {
        Services = new WorldServices(this);
        RegisterDefaults(Services);
        Registry = new ObjectRegistry();
        _destroyer = new Destroyer(Registry);
        _finder = new ObjectFinder(Registry);
        Tasks = new TaskRunner(this);
        Calls = new CallScheduler(this);
        Scenes = new SceneManager(this);
        if (makeCurrent)
        {
            Ambient.Value = this;
        }
    }

    /// <summary>The world of the running flow, or null when none was made current.</summary>
    public static World? Current => Ambient.Value;

    /// <summary>The world of the running flow, for a static entry point that writes to it.</summary>
    /// <param name="what">What belongs to the world, for the refusal ("The settings loader").</param>
    /// <exception cref="InvalidOperationException">No world is current in this flow.</exception>
    public static World RequireCurrent(string what) =>
        Ambient.Value ?? throw new InvalidOperationException(what + " belongs to a world; make one current first.");

    public Clock Clock { get; } = new();

    /// <summary>The world's services, one per type; see <see cref="WorldServices"/>.</summary>
    public WorldServices Services { get; }

    public SceneManager Scenes { get; }

    /// <summary>Work posted from other threads, run at the start of each frame.</summary>
    public MainThreadQueue MainThread { get; } = new();

    /// <summary>True while <see cref="Step"/> runs.</summary>
    public bool IsInFrame { get; private set; }

    /// <summary>All objects, templates included, in creation order.</summary>
    public IReadOnlyList<SceneObject> Objects => Registry.Objects;

    /// <summary>Raised first in every frame: the desktop feeds its queued input events here.</summary>
    public event Action<World>? InputPhase;

    /// <summary>Raised after the after-frame calls: the desktop draws the frame here.</summary>
    public event Action<World>? Drawing;

    internal ObjectRegistry Registry { get; }

    internal TaskRunner Tasks { get; }

    internal CallScheduler Calls { get; }

    /// <summary>Makes this world <see cref="Current"/> for the calling flow until the result is disposed.</summary>
    public IDisposable MakeCurrent()
    {
        var previous = Ambient.Value;
        Ambient.Value = this;
        return new Restore(previous);
    }

    /// <summary>
    /// Runs one frame of <paramref name="deltaSeconds"/>. The order of a frame:
    /// <list type="number">
    /// <item>the clock moves on;</item>
    /// <item>input: <see cref="InputPhase"/>, then the work posted to <see cref="MainThread"/>;</item>
    /// <item>each-frame: traits added since the last frame join, first-frame hooks, then every each-frame hook;</item>
    /// <item>tasks waiting for the next frame, seconds, a condition, pending work or another task;</item>
    /// <item>delayed and repeating calls that are due;</item>
    /// <item>after-frame hooks;</item>
    /// <item>draw: <see cref="Drawing"/>;</item>
    /// <item>tasks waiting for the end of the frame;</item>
    /// <item>destroys asked for during the frame, then a scene load asked for during the frame;</item>
    /// <item>clean-up of ended tasks and calls.</item>
    /// </list>
    /// </summary>
    public void Step(float deltaSeconds)
    {
        if (IsInFrame)
        {
            throw new InvalidOperationException("A frame cannot be stepped from inside a frame.");
        }
        if (!(deltaSeconds >= 0) || float.IsInfinity(deltaSeconds))
        {
            Log.Warning($"Frame time {deltaSeconds} is not a duration; the frame runs with 0 s.");
            deltaSeconds = 0f;
        }
        IsInFrame = true;
        Volatile.Write(ref _frameThread, Environment.CurrentManagedThreadId);
        // The frame's hooks find their own world through the static entry points, even when the
        // stepping flow has another one current (or none).
        var outside = Ambient.Value;
        if (outside != this)
        {
            Ambient.Value = this;
        }
        try
        {
            Clock.Advance(deltaSeconds);

            Raise(InputPhase, nameof(InputPhase));
            MainThread.RunPending();

            Registry.RunFrame();

            Tasks.ResumeWaiting();

            Calls.RunDue();

            Registry.RunAfterFrame();

            Raise(Drawing, nameof(Drawing));

            Tasks.ResumeEndOfFrame();

            _destroyer.Flush();
            Scenes.ApplyPending();

            // Still inside the frame: the finally blocks of tasks that ended run here, and
            // whatever they ask for (a destroy, a load) waits for the next frame's end.
            Tasks.Sweep();
            Calls.Sweep();
            Registry.Sweep();
        }
        finally
        {
            if (outside != this)
            {
                Ambient.Value = outside;
            }
            Volatile.Write(ref _frameThread, 0);
            IsInFrame = false;
        }
    }

    /// <summary>
    /// Work that touches the frame's own lists (tasks) cannot be started from a second thread
    /// while the frame walks them; such work goes through <see cref="MainThread"/>.
    /// </summary>
    internal void ThrowIfSteppedByAnotherThread(string what)
    {
        var stepping = Volatile.Read(ref _frameThread);
        if (stepping != 0 && stepping != Environment.CurrentManagedThreadId)
        {
            throw new InvalidOperationException(what + " was started on another thread while the world runs a frame; post it to World.MainThread instead.");
        }
    }

    /// <summary>
    /// Creates the traits of <paramref name="obj"/> and everything under it now, even while they are
    /// switched off, so that switching them on later costs no allocation: a pool filled at load
    /// hands out bullet holes mid-fight without making their timers and lists then.
    /// </summary>
    public void CreateAhead(SceneObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        if (obj.World != this || obj.IsDestroyed)
        {
            throw new ArgumentException($"'{obj.Name}' is not a live object of this world.", nameof(obj));
        }
        var traits = obj.Traits;
        for (var i = 0; i < traits.Count; i++)
        {
            traits[i].CreateAhead();
        }
        var children = obj.Children;
        for (var i = 0; i < children.Count; i++)
        {
            CreateAhead(children[i]);
        }
    }

    /// <summary>Makes an active object at the top level or under <paramref name="parent"/>.</summary>
    public SceneObject Create(string name, SceneObject? parent = null)
    {
        var obj = CreateSilently(name, parent);
        obj.RefreshActiveState();
        return obj;
    }

    /// <summary>
    /// Makes a template: an object that is never live (its traits get no hooks), is not found
    /// by the find calls, survives scene loads, and serves as the source of <see cref="Spawn(SceneObject, SceneObject?)"/>.
    /// </summary>
    public SceneObject CreateTemplate(string name)
    {
        var template = new SceneObject(this, name, isTemplate: true);
        Registry.AddObject(template);
        return template;
    }

    /// <summary>
    /// A deep copy of <paramref name="template"/> and everything under it, placed under
    /// <paramref name="parent"/> (or at the top level). The copy keeps the template's active
    /// flags; its traits get their created and enabled hooks at once, like new ones.
    /// </summary>
    public SceneObject Spawn(SceneObject template, SceneObject? parent = null)
    {
        ArgumentNullException.ThrowIfNull(template);
        if (template.IsDestroyed)
        {
            throw new InvalidOperationException($"Cannot spawn from '{template.Name}': it was destroyed.");
        }
        var copy = TreeCopier.Copy(this, template);
        if (parent is null)
        {
            copy.RefreshActiveState();
        }
        else
        {
            copy.SetParent(parent);
        }
        return copy;
    }

    /// <summary>Spawns the object of <paramref name="templateTrait"/> and returns the matching trait of the copy.</summary>
    public T Spawn<T>(T templateTrait, SceneObject? parent = null) where T : Trait
    {
        ArgumentNullException.ThrowIfNull(templateTrait);
        if (templateTrait.IsDestroyed)
        {
            throw new InvalidOperationException($"Cannot spawn from a destroyed {templateTrait.GetType().Name}.");
        }
        var source = templateTrait.Owner;
        var index = 0;
        foreach (var trait in source.Traits)
        {
            if (trait == templateTrait)
            {
                break;
            }
            if (!trait.IsDestroyed)
            {
                index++;
            }
        }
        var copy = Spawn(source, parent);
        return (T)copy.Traits[index];
    }

    /// <summary>Destroys the object and everything under it at the end of the current frame.</summary>
    public void Destroy(SceneObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        _destroyer.Request(obj);
    }

    /// <summary>Destroys the object <paramref name="delaySeconds"/> from now (at the end of that frame).</summary>
    public void Destroy(SceneObject obj, float delaySeconds)
    {
        ArgumentNullException.ThrowIfNull(obj);
        if (!(delaySeconds > 0))
        {
            Destroy(obj);
            return;
        }
        Calls.ScheduleInternal(() => Destroy(obj), delaySeconds);
    }

    /// <summary>Removes one trait from its object at the end of the current frame.</summary>
    public void Destroy(Trait trait)
    {
        ArgumentNullException.ThrowIfNull(trait);
        _destroyer.Request(trait);
    }

    /// <summary>Destroys at once. Not for use on an object whose hooks are running right now.</summary>
    public void DestroyNow(SceneObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        _destroyer.DestroyNow(obj);
    }

    /// <summary>
    /// Keeps the object (and everything under it) alive through scene loads. A kept object
    /// is moved to the top level, so that the end of its old parent cannot take it along.
    /// </summary>
    public void KeepAcrossLoads(SceneObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        if (obj.IsDestroyed)
        {
            return;
        }
        obj.SetParent(null);
        obj.IsKeptAcrossLoads = true;
    }

    /// <summary>The first trait of type <typeparamref name="T"/> in the world, in creation order; templates never count.</summary>
    public T? FindFirst<T>(bool includeInactive = false) where T : class => _finder.First<T>(includeInactive);

    /// <summary>Every trait of type <typeparamref name="T"/>, in creation order; templates never count.</summary>
    public List<T> FindAll<T>(bool includeInactive = false) where T : class => _finder.All<T>(includeInactive);

    /// <summary>Like <see cref="FindAll{T}(bool)"/>, into <paramref name="results"/> (cleared first), for searches made every frame.</summary>
    public void FindAll<T>(List<T> results, bool includeInactive = false) where T : class
    {
        ArgumentNullException.ThrowIfNull(results);
        _finder.AllInto(results, includeInactive);
    }

    /// <summary>The first active object carrying <paramref name="tag"/>.</summary>
    public SceneObject? FindByTag(string tag) => _finder.FirstActive(static (o, tag) => o.Tag == tag, tag);

    public List<SceneObject> FindAllByTag(string tag) => _finder.AllActive(static (o, tag) => o.Tag == tag, tag);

    /// <summary>The first active object named <paramref name="name"/>.</summary>
    public SceneObject? FindByName(string name) => _finder.FirstActive(static (o, name) => o.Name == name, name);

    /// <summary>
    /// Tells the traits on <paramref name="trigger"/>'s object that <paramref name="other"/>
    /// entered it. Only active, enabled traits hear it, and only when the trigger itself is live.
    /// </summary>
    public void RaiseTriggerEnter(TriggerCollider trigger, TriggerCollider other)
    {
        ArgumentNullException.ThrowIfNull(trigger);
        ArgumentNullException.ThrowIfNull(other);
        if (!trigger.IsActiveAndEnabled)
        {
            return;
        }
        var traits = trigger.Owner.Traits;
        for (var i = 0; i < traits.Count; i++)
        {
            if (traits[i].IsActiveAndEnabled)
            {
                traits[i].RunTriggerEnter(other);
            }
        }
    }

    internal SceneObject CreateSilently(string name, SceneObject? parent)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (parent is not null && (parent.World != this || parent.IsDestroyed))
        {
            throw new ArgumentException($"'{parent.Name}' cannot take children here.", nameof(parent));
        }
        var obj = new SceneObject(this, name, isTemplate: false);
        Registry.AddObject(obj);
        if (parent is not null)
        {
            obj.LinkUnderSilently(parent);
        }
        return obj;
    }

    /// <summary>
    /// Ends the game: every object, kept ones included, is switched off and destroyed, so
    /// the traits' disabled and removed hooks run (saving what they hold) before the program
    /// quits. Called between frames; a call during a frame waits for the frame's end.
    /// </summary>
    public void Shutdown()
    {
        if (IsInFrame)
        {
            foreach (var obj in Registry.Objects)
            {
                if (obj.Parent is null)
                {
                    _destroyer.Request(obj);
                }
            }
            return;
        }
        DestroyTopLevelNow(static _ => true);
        _destroyer.Flush();
        Registry.Sweep();
        Tasks.Sweep();
        Calls.Sweep();
    }

    /// <summary>The first half of a scene load: every top-level object that is neither kept nor a template goes.</summary>
    internal void DestroyAllButKept() => DestroyTopLevelNow(static o => !o.IsKeptAcrossLoads && !o.IsTemplate);

    private void DestroyTopLevelNow(Func<SceneObject, bool> which)
    {
        foreach (var obj in Registry.Objects.ToArray())
        {
            if (obj.Parent is null && !obj.IsDestroyed && which(obj))
            {
                _destroyer.DestroyNow(obj);
            }
        }
        Registry.Sweep();
    }

    // What a world has before anybody hands it anything: settings beside the executable with the
    // user's overrides, a silent sound output, an unseeded random source, a reachable network.
    private static void RegisterDefaults(WorldServices services)
    {
        services.Register(static _ => new AssetCatalog());
        services.Register(static w => new SettingsAssets(
            SettingsAssets.DefaultResourceFolder, UserFolders.Resolve().SettingsOverrideFolder, w.Services.Get<AssetCatalog>()));
        services.Register(static _ => new SoundSystem());
        services.Register(static _ => new RandomSource());
        services.Register(static _ => new ReachabilityProvider());
    }

    private void Raise(Action<World>? handlers, string phase)
    {
        try
        {
            handlers?.Invoke(this);
        }
        catch (Exception ex)
        {
            Log.Error($"A {phase} handler failed: {ex}");
        }
    }

    /// <summary>
    /// Runs <paramref name="make"/> with this world current: a trait made for an object of this
    /// world reads this world's services in its initialisers, whichever world the caller holds.
    /// </summary>
    internal T MakeWithin<T>(Func<T> make)
    {
        if (Ambient.Value == this)
        {
            return make();
        }
        var previous = Ambient.Value;
        Ambient.Value = this;
        try
        {
            return make();
        }
        finally
        {
            Ambient.Value = previous;
        }
    }

    private sealed class Restore(World? previous) : IDisposable
    {
        public void Dispose() => Ambient.Value = previous;
    }
}
