using System.Net;

namespace Vexa.Lab;

/// <summary>The one range the lab hands out inside its own namespaces; its programs talk to nothing else but loopback.</summary>
internal static class LabAddress
{
    public const string Prefix = "10.77.";

    public static bool IsInLab(IPAddress address) =>
        IPAddress.IsLoopback(address) || address.ToString().StartsWith(Prefix, StringComparison.Ordinal);

    public static bool IsInLab(string host) => IPAddress.TryParse(host, out var a) && IsInLab(a);
}
