/*
 * Asks the reachability service afresh on each read and reduces the answer to a yes or no for
 * callers that need no more.
 */
using Whiskerfling.Engine.Core;
using Whiskerfling.Engine.Diagnostics;

namespace Whiskerfling.Game.Services.Device;

/// <summary>Reaches the host's reachability service; without one the network counts as reachable.</summary>
public static class Network
{
    public static NetworkReachability Reachability
    {
        get
        {
            var service = GameHost.Current.Services.Get<IReachability>();
            if (service is null)
            {
                return NetworkReachability.ReachableViaLocalAreaNetwork;
            }
            try
            {
                return service.Reachability;
            }
            catch (Exception ex)
            {
                Log.Warning($"Network reachability cannot be read: {ex.Message}");
                // A failed read counts as offline, unlike an absent service, so IsReachable gives
                // false instead of passing the exception on.
                return NetworkReachability.NotReachable;
            }
        }
    }

    /// <summary>
    /// Carrier data and a local network both count as reachable.
    /// </summary>
    public static bool IsReachable => Reachability != NetworkReachability.NotReachable;
}
