using System.Globalization;
using Vexa.Engine.Logging;
using Vexa.Engine.Network;

namespace Vexa.Game.Ads;

/// <summary>
/// How the simulated ad network behaves, asset "AdSimulator": how long a load and a video take,
/// the share of loads that fail or find no ad, and whether the device is offline. A field left out
/// keeps the network's own value; a value out of range is logged and ignored.
/// </summary>
public sealed class AdSimulatorSettings
{
    public const string AssetName = "AdSimulator";

    public double? LoadDelaySeconds;
    public double? VideoSeconds;
    public double? FailureChance;
    public double? NoFillChance;
    public bool Offline;

    public void ApplyTo(AdServices services)
    {
        ArgumentNullException.ThrowIfNull(services);
        var network = services.Client.Network;
        if (Check(nameof(LoadDelaySeconds), LoadDelaySeconds, 0d, 60d) is { } delay)
        {
            network.LoadDelay = TimeSpan.FromSeconds(delay);
        }
        if (Check(nameof(VideoSeconds), VideoSeconds, 0.1d, 600d) is { } video)
        {
            network.VideoLength = TimeSpan.FromSeconds(video);
        }
        if (Check(nameof(FailureChance), FailureChance, 0d, 1d) is { } failure)
        {
            network.FailureChance = failure;
        }
        if (Check(nameof(NoFillChance), NoFillChance, 0d, 1d) is { } noFill)
        {
            network.NoFillChance = noFill;
        }
        if (Offline)
        {
            // The ads' own view of the network, so the rest of the game stays online.
            services.Reachability = new ReachabilityProvider(Reachability.NotReachable);
        }
    }

    private static double? Check(string field, double? value, double lowest, double highest)
    {
        if (value is not { } v)
        {
            return null;
        }
        if (double.IsFinite(v) && v >= lowest && v <= highest)
        {
            return v;
        }
        Log.Warning(string.Create(CultureInfo.InvariantCulture,
            $"Ad simulator setting {field} = {v} is outside {lowest} to {highest}; the network keeps its own value."));
        return null;
    }
}
