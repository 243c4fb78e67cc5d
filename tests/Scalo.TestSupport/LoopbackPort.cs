using System.Net;
using System.Net.Sockets;

namespace Scalo.TestSupport;

/// <summary>Loopback ports for servers that must be told their port before they start.</summary>
public static class LoopbackPort
{
    /// <summary>A port nothing listens on right now: taken from the system, then released.</summary>
    public static int Free()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }
}
