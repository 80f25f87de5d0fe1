namespace Cinesky.Engine;

/// <summary>A fixed answer, for demos and tests.</summary>
public sealed class ForcedNetworkReachability(NetworkReachability value) : INetworkReachability
{
    public NetworkReachability Current { get; set; } = value;
}
