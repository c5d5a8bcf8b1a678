/*
 * Checks how DesktopReachability turns a list of network interfaces and an offline switch into a
 * reachability value. The theory builds a FakeInterface for each Nic kind; it hands out
 * FakeProperties, which in turn hand out a gateway collection with a count of 1 or 0. Only what
 * the check reads gets a useful answer, the rest throws. One test reads the machine's real
 * interfaces and so asserts only what holds on any machine.
 */
using System.Net.NetworkInformation;
using Whiskerfling.Game.Services.Device;
using Whiskerfling.Platform.Desktop.Devices;

namespace Whiskerfling.Game.Tests.Platform;

/// <summary>Desktop reachability from the interfaces the operating system lists.</summary>
public sealed class ReachabilityTests
{
    /// <summary>
    /// Each kind differs from UpWithGateway in one respect, so a failing row points to one rule.
    /// PropertiesFail is up and of an ordinary type, but throws when its properties are read.
    /// </summary>
    public enum Nic { UpWithGateway, UpWithoutGateway, DownWithGateway, LoopbackWithGateway, TunnelWithGateway, PropertiesFail }

    /// <summary>
    /// Only an interface that is up, has a gateway and is neither loopback nor tunnel counts, and
    /// the offline flag beats even that. In the row PropertiesFail, DownWithGateway, UpWithGateway
    /// the first throws and the second is down, yet the third must still be found. An empty list
    /// means not reachable.
    /// </summary>
    [Theory]
    [InlineData(new[] { Nic.UpWithGateway }, false, NetworkReachability.ReachableViaLocalAreaNetwork)]
    [InlineData(new[] { Nic.UpWithGateway }, true, NetworkReachability.NotReachable)]
    [InlineData(new[] { Nic.UpWithoutGateway }, false, NetworkReachability.NotReachable)]
    [InlineData(new[] { Nic.DownWithGateway }, false, NetworkReachability.NotReachable)]
    [InlineData(new[] { Nic.LoopbackWithGateway, Nic.TunnelWithGateway }, false, NetworkReachability.NotReachable)]
    [InlineData(new[] { Nic.PropertiesFail, Nic.UpWithoutGateway }, false, NetworkReachability.NotReachable)]
    [InlineData(new[] { Nic.PropertiesFail, Nic.DownWithGateway, Nic.UpWithGateway }, false, NetworkReachability.ReachableViaLocalAreaNetwork)]
    [InlineData(new Nic[0], false, NetworkReachability.NotReachable)]
    public void AnInterfaceUpWithARouteOutMeansALocalNetwork(Nic[] nics, bool offline, NetworkReachability expected)
    {
        var reachability = new DesktopReachability(() => nics.Select(n => new FakeInterface(n)), offline);

        Assert.Equal(expected, reachability.Reachability);
    }

    [Fact]
    public void TheMachinesOwnInterfacesCanBeReadAndOfflineWins()
    {
        var real = new DesktopReachability();
        // Whether this machine has a network is unknown, so any defined value will do; the point
        // is that reading real interfaces does not throw.
        Assert.True(Enum.IsDefined(real.Reachability));

        // Set after a first reading, so the result must be worked out again and not kept from
        // before.
        real.Offline = true;
        Assert.Equal(NetworkReachability.NotReachable, real.Reachability);
    }

    private sealed class FakeInterface(Nic kind) : NetworkInterface
    {
        public override string Name => kind.ToString();
        public override string Description => kind.ToString();
        public override string Id => kind.ToString();
        public override OperationalStatus OperationalStatus => kind == Nic.DownWithGateway ? OperationalStatus.Down : OperationalStatus.Up;
        public override NetworkInterfaceType NetworkInterfaceType => kind switch
        {
            Nic.LoopbackWithGateway => NetworkInterfaceType.Loopback,
            Nic.TunnelWithGateway => NetworkInterfaceType.Tunnel,
            _ => NetworkInterfaceType.Ethernet,
        };

        /// <summary>
        /// Real interfaces can throw this exception when their properties are read. The theory
        /// expects such an interface to be passed over, not to end the search.
        /// </summary>
        public override IPInterfaceProperties GetIPProperties() =>
            kind == Nic.PropertiesFail ? throw new NetworkInformationException() : new FakeProperties(kind != Nic.UpWithoutGateway);
    }

    /// <summary>
    /// Overrides only Count, without adding any address. Code that enumerates the gateways would
    /// find none even at a count of 1, so the check has to go by Count.
    /// </summary>
    private sealed class FakeGateways(int count) : GatewayIPAddressInformationCollection
    {
        public override int Count => count;
    }

    /// <summary>
    /// Answers for gateways and a few plain DNS settings. The other members throw, so a check that
    /// comes to need one of them must first be given a value for it here.
    /// </summary>
    private sealed class FakeProperties(bool gateway) : IPInterfaceProperties
    {
        public override GatewayIPAddressInformationCollection GatewayAddresses => new FakeGateways(gateway ? 1 : 0);
        public override IPAddressInformationCollection AnycastAddresses => throw new NotSupportedException();
        public override IPAddressCollection DhcpServerAddresses => throw new NotSupportedException();
        public override IPAddressCollection DnsAddresses => throw new NotSupportedException();
        public override string DnsSuffix => "";
        public override bool IsDnsEnabled => false;
        public override bool IsDynamicDnsEnabled => false;
        public override MulticastIPAddressInformationCollection MulticastAddresses => throw new NotSupportedException();
        public override UnicastIPAddressInformationCollection UnicastAddresses => throw new NotSupportedException();
        public override IPAddressCollection WinsServersAddresses => throw new NotSupportedException();
        public override IPv4InterfaceProperties GetIPv4Properties() => throw new NotSupportedException();
        public override IPv6InterfaceProperties GetIPv6Properties() => throw new NotSupportedException();
    }
}
