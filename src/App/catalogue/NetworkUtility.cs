using System.Net;
using System.Net.Sockets;
using Cinesky.Engine;

namespace Cinesky.App;

/// <summary>The device's name and IPv4 address on the network, for the arena's join address.</summary>
public sealed class NetworkUtility : Component
{
    public bool autoUpdateFirewallRule = true;

    /// <summary>The local host's name.</summary>
    public new string Host
    {
        get
        {
            try
            {
                return Dns.GetHostEntry("").HostName;
            }
            catch (SocketException)
            {
                return Dns.GetHostName();
            }
        }
    }

    /// <summary>The first IPv4 address the local host name resolves to, in dotted text; "unknown" when there is none.</summary>
    public string Ip
    {
        get
        {
            try
            {
                var address = Dns.GetHostEntry(Dns.GetHostName()).AddressList
                    .FirstOrDefault(a => a.AddressFamily == AddressFamily.InterNetwork);
                return address?.ToString() ?? "unknown";
            }
            catch (SocketException)
            {
                return "unknown";
            }
        }
    }

    public bool IsLAN => base.Host.Services.Network.Current == NetworkReachability.ReachableViaLocalAreaNetwork;

    public bool IsHttpSupported => HttpListener.IsSupported;
}
