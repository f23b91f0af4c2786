using System.Net;
using System.Net.Sockets;

namespace TestKit;

public static class LoopbackPorts
{
    /// <summary>A loopback port the system just handed out and let go, for a server a test starts itself.</summary>
    public static int Free()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }
}
