using System.Net.NetworkInformation;
using Whiskerfling.Game.Services.Device;

namespace Whiskerfling.Platform.Desktop.Devices;

/// <summary>
/// Reachability on a desktop: a local network when some interface other than loopback or a tunnel is up and has a
/// gateway (a route out); otherwise not reachable. <see cref="Offline"/> forces not reachable.
/// </summary>
public sealed class DesktopReachability : IReachability
{
    private readonly Func<IEnumerable<NetworkInterface>> _interfaces;

    public DesktopReachability(bool offline = false)
        : this(NetworkInterface.GetAllNetworkInterfaces, offline)
    {
    }

    /// <summary>Reads the interfaces <paramref name="interfaces"/> gives.</summary>
    public DesktopReachability(Func<IEnumerable<NetworkInterface>> interfaces, bool offline = false)
    {
        _interfaces = interfaces;
        Offline = offline;
    }

    public bool Offline { get; set; }

    public NetworkReachability Reachability
    {
        get
        {
            if (Offline)
            {
                return NetworkReachability.NotReachable;
            }
            foreach (var nic in _interfaces())
            {
                if (HasRouteOut(nic))
                {
                    return NetworkReachability.ReachableViaLocalAreaNetwork;
                }
            }
            return NetworkReachability.NotReachable;
        }
    }

    private static bool HasRouteOut(NetworkInterface nic)
    {
        if (nic.OperationalStatus != OperationalStatus.Up
            || nic.NetworkInterfaceType is NetworkInterfaceType.Loopback or NetworkInterfaceType.Tunnel)
        {
            return false;
        }
        try
        {
            return nic.GetIPProperties().GatewayAddresses.Count > 0;
        }
        catch (Exception ex) when (ex is NetworkInformationException or PlatformNotSupportedException)
        {
            return false;
        }
    }
}
