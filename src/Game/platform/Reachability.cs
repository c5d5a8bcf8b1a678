using Whiskerfling.Engine;

namespace Whiskerfling.Game;

/// <summary>How the network can be reached.</summary>
public enum NetworkReachability
{
    NotReachable = 0,
    ReachableViaCarrierDataNetwork = 1,
    ReachableViaLocalAreaNetwork = 2,
}

/// <summary>The platform's network reachability report.</summary>
public interface IReachability
{
    NetworkReachability Reachability { get; }
}

public static class Reachability
{
    /// <summary>The host's report; a desktop without a reachability service counts as on a local network.</summary>
    public static NetworkReachability Current =>
        GameHost.Current?.Services.Get<IReachability>()?.Reachability ?? NetworkReachability.ReachableViaLocalAreaNetwork;
}
