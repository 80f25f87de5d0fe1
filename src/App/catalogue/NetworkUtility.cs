using System.Net;
using System.Net.NetworkInformation;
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

    /// <summary>
    /// The device's IPv4 address in dotted text: the first one the local host name resolves to that
    /// is not a loopback address (Debian resolves the name to 127.0.1.1, which no phone can reach),
    /// else the first one of a network interface that is up; "unknown" when there is none.
    /// </summary>
    public string Ip => FirstReachable(HostNameAddresses()) ?? FirstReachable(InterfaceAddresses()) ?? "unknown";

    private static string? FirstReachable(IEnumerable<IPAddress> addresses) =>
        addresses.FirstOrDefault(a => a.AddressFamily == AddressFamily.InterNetwork && !IPAddress.IsLoopback(a))?.ToString();

    private static IPAddress[] HostNameAddresses()
    {
        try
        {
            return Dns.GetHostEntry(Dns.GetHostName()).AddressList;
        }
        catch (SocketException)
        {
            return [];
        }
    }

    private static IEnumerable<IPAddress> InterfaceAddresses()
    {
        try
        {
            return NetworkInterface.GetAllNetworkInterfaces()
                .Where(nic => nic.OperationalStatus == OperationalStatus.Up)
                .SelectMany(nic => nic.GetIPProperties().UnicastAddresses.Select(u => u.Address))
                .ToList();
        }
        catch (NetworkInformationException)
        {
            return [];
        }
    }

    public bool IsLAN => base.Host.Services.Network.Current == NetworkReachability.ReachableViaLocalAreaNetwork;

    public bool IsHttpSupported => HttpListener.IsSupported;
}
