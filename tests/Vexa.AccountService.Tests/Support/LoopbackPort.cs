namespace Vexa.AccountService.Tests.Support;

public static class LoopbackPort
{
    /// <summary>A port that was free a moment ago, for a server that must be told its port up front.</summary>
    public static int Free()
    {
        var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        var port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }
}
