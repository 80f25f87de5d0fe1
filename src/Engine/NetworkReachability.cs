/*
 * Lets a scene read its kind of network connection through a replaceable service.
 */
namespace Cinesky.Engine;

public enum NetworkReachability
{
    NotReachable,
    ReachableViaCarrierDataNetwork,
    ReachableViaLocalAreaNetwork,
}

public interface INetworkReachability
{
    NetworkReachability Current { get; }
}
