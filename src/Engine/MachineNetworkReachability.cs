/*
 * Judges what kind of network the machine has from its interfaces alone, without contacting any
 * server. Every read of Current lists the interfaces afresh and keeps nothing between reads, so a
 * change shows at the next read. ParseForced is separate: it turns a setting into a fixed answer,
 * ignoring case and outer spaces, and throws on an unknown word.
 */
using System.Net.NetworkInformation;

namespace Cinesky.Engine;

/// <summary>
/// Reads the machine's network interfaces: an operational interface other than loopback with an
/// address means a local network; a mobile-broadband one means a carrier network.
/// </summary>
public sealed class MachineNetworkReachability : INetworkReachability
{
    public NetworkReachability Current
    {
        get
        {
            var best = NetworkReachability.NotReachable;
            NetworkInterface[] interfaces;
            try
            {
                interfaces = NetworkInterface.GetAllNetworkInterfaces();
            }
            catch (NetworkInformationException)
            {
                // When the interfaces cannot be listed, the answer is the same as for no network.
                return best;
            }
            foreach (var nic in interfaces)
            {
                // Tunnels are skipped like loopback. Addresses are looked up last, only for
                // interfaces that passed the cheaper checks.
                if (nic.OperationalStatus != OperationalStatus.Up
                    || nic.NetworkInterfaceType is NetworkInterfaceType.Loopback or NetworkInterfaceType.Tunnel
                    || nic.GetIPProperties().UnicastAddresses.Count == 0)
                {
                    continue;
                }
                if (nic.NetworkInterfaceType is NetworkInterfaceType.Wwanpp or NetworkInterfaceType.Wwanpp2)
                {
                    // Keeps looking after a carrier match, since a later local interface outranks
                    // it: mobile broadband followed by Ethernet gives the local network.
                    best = best == NetworkReachability.NotReachable ? NetworkReachability.ReachableViaCarrierDataNetwork : best;
                }
                else
                {
                    // Nothing ranks higher, so the remaining interfaces need no check.
                    return NetworkReachability.ReachableViaLocalAreaNetwork;
                }
            }
            return best;
        }
    }

    /// <summary>Parses a forced value from a setting ("none", "carrier", "lan"); null when empty.</summary>
    public static NetworkReachability? ParseForced(string? value) => value?.Trim().ToLowerInvariant() switch
    {
        null or "" => null,
        "none" or "notreachable" => NetworkReachability.NotReachable,
        "carrier" or "reachableviacarrierdatanetwork" => NetworkReachability.ReachableViaCarrierDataNetwork,
        "lan" or "reachablevialocalareanetwork" => NetworkReachability.ReachableViaLocalAreaNetwork,
        _ => throw new ArgumentException($"Unknown network reachability '{value}' (none, carrier or lan)."),
    };
}
