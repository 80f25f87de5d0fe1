/*
 * Checks the LAN flag against a reachability forced on a headless host, and the reported address
 * against the real network interfaces of the machine running the tests.
 */
using System.Net;
using System.Net.NetworkInformation;
using System.Net.Sockets;
using Cinesky.Engine;

namespace Cinesky.App.Tests.Catalogue;

public class NetworkUtilityTests
{
    [Theory]
    [InlineData(NetworkReachability.ReachableViaLocalAreaNetwork, true)]
    [InlineData(NetworkReachability.ReachableViaCarrierDataNetwork, false)]
    [InlineData(NetworkReachability.NotReachable, false)]
    public void Lan_follows_the_reachability_the_engine_reports(NetworkReachability reachability, bool isLan)
    {
        using var host = new HeadlessHost(network: new ForcedNetworkReachability(reachability));
        var utility = host.Add(new SceneObject("Network")).AddComponent<NetworkUtility>();

        Assert.Equal(isLan, utility.IsLAN);
    }

    [Fact]
    public void The_address_is_an_ipv4_address_a_phone_can_reach_or_unknown()
    {
        // Made without a host, so the address and firewall setting must be available outside a
        // scene.
        var utility = new NetworkUtility();
        var own = NetworkInterface.GetAllNetworkInterfaces()
            .Where(nic => nic.OperationalStatus == OperationalStatus.Up)
            .SelectMany(nic => nic.GetIPProperties().UnicastAddresses.Select(u => u.Address.ToString()));

        Assert.NotEmpty(utility.Host);
        Assert.True(utility.autoUpdateFirewallRule);
        // "unknown" is accepted so the test passes on a machine without a usable network.
        // Otherwise the address must be IPv4, not loopback, and belong to an interface that is up;
        // the last argument shows it on failure.
        Assert.True(utility.Ip == "unknown"
            || (IPAddress.TryParse(utility.Ip, out var address) && address.AddressFamily == AddressFamily.InterNetwork
                && !IPAddress.IsLoopback(address) && own.Contains(utility.Ip)), utility.Ip);
    }
}
