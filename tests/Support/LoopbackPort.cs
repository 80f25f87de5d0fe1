using System.Net;
using System.Net.Sockets;

namespace Cinesky.TestSupport;

/// <summary>Ports for servers that are told a port rather than asked which one they got (nginx, say).</summary>
public static class LoopbackPort
{
    /// <summary>A loopback port that was free a moment ago.</summary>
    public static int Free()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }
}
