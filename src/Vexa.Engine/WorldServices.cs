using System.Collections.Concurrent;

namespace Vexa.Engine;

/// <summary>
/// The long-lived services of one world, one per type: the settings loader, the sound output,
/// the random source, the network reachability, and whatever the game's own classes keep for the
/// run. A service is made the first time it is asked for, by the factory registered for its type
/// (the world registers the engine's defaults at creation) or by the one the caller hands in.
/// Tests put their own in with <see cref="Replace{T}"/> or <see cref="Use{T}"/>; since every
/// world has its own, worlds running side by side never see each other's.
/// </summary>
public sealed class WorldServices
{
    private readonly World _world;

    // Read without a lock on every frame (the UI and the collision space are found here);
    // written under the gate, so a factory runs once even when two threads ask at the same time.
    private readonly ConcurrentDictionary<Type, object> _made = new();
    private readonly Dictionary<Type, Func<World, object>> _factories = [];
    private readonly Lock _gate = new();

    internal WorldServices(World world) => _world = world;

    /// <summary>The service of type <typeparamref name="T"/>, made by its registered factory on first use.</summary>
    /// <exception cref="InvalidOperationException">Nothing of that type was registered or put in.</exception>
    public T Get<T>() where T : class =>
        Find<T>() ?? throw new InvalidOperationException(
            $"This world has no {typeof(T).Name} service: register one with World.Services.Register or put one in with Replace.");

    /// <summary>The service of type <typeparamref name="T"/>, or null when nothing of that type was registered or put in.</summary>
    public T? Find<T>() where T : class
    {
        if (_made.TryGetValue(typeof(T), out var service))
        {
            return (T)service;
        }
        lock (_gate)
        {
            if (_made.TryGetValue(typeof(T), out service))
            {
                return (T)service;
            }
            if (!_factories.TryGetValue(typeof(T), out var create))
            {
                return null;
            }
            return (T)Store(typeof(T), create(_world));
        }
    }

    /// <summary>
    /// The service of type <typeparamref name="T"/>; when there is none yet, the registered factory
    /// makes it, or else <paramref name="create"/> does. For services owned by their own type
    /// (<c>UiSystem.Of(world)</c>), which need no registration.
    /// </summary>
    public T GetOrAdd<T>(Func<World, T> create) where T : class
    {
        if (_made.TryGetValue(typeof(T), out var service))
        {
            return (T)service;
        }
        ArgumentNullException.ThrowIfNull(create);
        lock (_gate)
        {
            if (_made.TryGetValue(typeof(T), out service))
            {
                return (T)service;
            }
            var made = _factories.TryGetValue(typeof(T), out var registered) ? registered(_world) : create(_world);
            return (T)Store(typeof(T), made);
        }
    }

    /// <summary>True when a service of type <typeparamref name="T"/> has been made or put in (a factory alone does not count).</summary>
    public bool IsMade<T>() where T : class => _made.ContainsKey(typeof(T));

    /// <summary>
    /// Registers how the service of type <typeparamref name="T"/> is made when first asked for.
    /// A service already made stays until it is replaced.
    /// </summary>
    public void Register<T>(Func<World, T> create) where T : class
    {
        ArgumentNullException.ThrowIfNull(create);
        lock (_gate)
        {
            _factories[typeof(T)] = create;
        }
    }

    /// <summary>Puts <paramref name="service"/> in as the service of type <typeparamref name="T"/> from now on.</summary>
    public void Replace<T>(T service) where T : class
    {
        ArgumentNullException.ThrowIfNull(service);
        lock (_gate)
        {
            _made[typeof(T)] = service;
        }
    }

    /// <summary>
    /// Forgets the service of type <typeparamref name="T"/>; the next use makes a fresh one from the
    /// registered factory. Answers the one forgotten, or null.
    /// </summary>
    public T? Forget<T>() where T : class
    {
        lock (_gate)
        {
            return _made.TryRemove(typeof(T), out var old) ? (T)old : null;
        }
    }

    /// <summary>Puts <paramref name="service"/> in until the result is disposed, then puts back what was there before.</summary>
    public IDisposable Use<T>(T service) where T : class
    {
        ArgumentNullException.ThrowIfNull(service);
        T? previous;
        lock (_gate)
        {
            previous = _made.TryGetValue(typeof(T), out var old) ? (T)old : null;
            _made[typeof(T)] = service;
        }
        return new Restore<T>(this, previous);
    }

    private object Store(Type type, object? made)
    {
        if (made is null)
        {
            throw new InvalidOperationException($"The factory of the {type.Name} service made nothing.");
        }
        // A factory that asked for its own type (directly or through another service) already stored one.
        return _made.GetOrAdd(type, made);
    }

    private sealed class Restore<T>(WorldServices services, T? previous) : IDisposable where T : class
    {
        public void Dispose()
        {
            if (previous is null)
            {
                services.Forget<T>();
            }
            else
            {
                services.Replace(previous);
            }
        }
    }
}
