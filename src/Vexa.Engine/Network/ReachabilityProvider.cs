namespace Vexa.Engine.Network;

/// <summary>
/// Tells the game whether the network can be reached. A desktop is assumed to be on a local
/// network; tests and the ad simulator switch it to <see cref="Reachability.NotReachable"/> to
/// play an offline device. Set from any thread; read on the main thread.
/// </summary>
public sealed class ReachabilityProvider
{
    private volatile int _current;

    public ReachabilityProvider(Reachability initial = Reachability.ViaLocalNetwork)
    {
        _current = (int)initial;
    }

    /// <summary>The provider of the running world, which the game asks when nobody hands it another; with no
    /// running world, one that says the network is there.</summary>
    public static ReachabilityProvider Default => World.Current?.Services.Get<ReachabilityProvider>() ?? new ReachabilityProvider();

    public Reachability Current
    {
        get => (Reachability)_current;
        set
        {
            var previous = (Reachability)Interlocked.Exchange(ref _current, (int)value);
            if (previous != value)
                Changed?.Invoke(value);
        }
    }

    /// <summary>True through a carrier or a local network.</summary>
    public bool IsReachable => Current != Reachability.NotReachable;

    /// <summary>Raised on the thread that changed <see cref="Current"/>, with the new value.</summary>
    public event Action<Reachability>? Changed;
}
