namespace Vexa.Engine.Network;

/// <summary>How the device can reach the internet right now.</summary>
public enum Reachability
{
    NotReachable = 0,
    ViaCarrier = 1,
    ViaLocalNetwork = 2,
}
