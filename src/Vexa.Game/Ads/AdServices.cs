using Vexa.Engine;
using Vexa.Engine.Network;
using Vexa.Template.Ads;

namespace Vexa.Game.Ads;

/// <summary>
/// The ad client a world's ad manager talks to, the device's network reachability and the
/// stage the desktop draws ads from. One set per world, like the other game services. By
/// default the client runs on the real clock and raises its events on a thread of its own,
/// as a device's client does; tests hand in a client on a stepped clock.
/// </summary>
public sealed class AdServices
{
    private AdClient? _client;

    private AdServices(World world)
    {
        Reachability = world.Services.Get<ReachabilityProvider>();
    }

    public static AdServices Of(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return world.Services.GetOrAdd(static w => new AdServices(w));
    }

    /// <summary>The world's network reachability unless a test hands in another.</summary>
    public ReachabilityProvider Reachability { get; set; }

    public AdStage Stage { get; } = new();

    public AdClient Client
    {
        get => _client ??= new AdClient(
            new SimulatedAdNetwork(TimeProvider.System, () => Reachability.IsReachable), AdEventThreading.BackgroundThread, Stage);
        set => _client = value ?? throw new ArgumentNullException(nameof(value));
    }
}
