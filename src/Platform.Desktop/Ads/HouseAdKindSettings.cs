namespace Whiskerfling.Platform.Desktop.Ads;

/// <summary>How one kind of house ad behaves: its fill, its load time and the failures to act out.</summary>
public sealed class HouseAdKindSettings
{
    /// <summary>Share of loads that fill, 0 to 1; spread evenly (0.5 fills every second load).</summary>
    public double fill = 1;

    /// <summary>Seconds a load takes; none uses the network's latency.</summary>
    public double? latencySeconds;

    /// <summary>The first this many loads fail.</summary>
    public int failFirstLoads;

    /// <summary>The first this many shows fail.</summary>
    public int failShows;
}
