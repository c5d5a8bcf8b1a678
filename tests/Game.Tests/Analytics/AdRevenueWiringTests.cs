/*
 * Follows one interstitial from the ad controller through the house network to the analytics and
 * attribution services. The impression's revenue alone is enough to send the threshold event, so
 * one ad runs through the whole chain. The attribution recorder is registered before StartAndLoad,
 * and the test then runs frames until the last event of the chain has arrived.
 */
using Whiskerfling.Game.Ads;
using Whiskerfling.Game.Flow;
using Whiskerfling.Game.Services.Analytics;
using Whiskerfling.Game.Tests.Support;

namespace Whiskerfling.Game.Tests.Analytics;

/// <summary>The ad controller on the house network feeding the analytics manager's ad and revenue reports.</summary>
public sealed class AdRevenueWiringTests
{
    [Fact]
    public void AShownInterstitialsImpressionBecomesAnAdImpressionAndItsRevenueReachesTheThreshold()
    {
        using var world = AdWorld.Create(s => s.revenuePerImpression = 0.1);
        var attribution = new RecordingAttribution();
        world.Host.Services.Add<IAttribution>(attribution);
        world.AnalyticsManager.remote_Data[0].DefaultValue_Number = 0;
        world.StartAndLoad();
        Assert.True(world.AnalyticsManager.sendAnalytics);
        world.ClockAt(1);

        world.Ads.ShowAd(AdController.AdType.INTERSTITIAL);
        // Waits in real time while running frames. The threshold event is the last of the three,
        // so the others are there once it is.
        RealTime.Until(() => world.Analytics.Events.Any(e => e.Name == "c_ad_impression_10"), world.Runner, pollMs: 1);

        var names = world.Analytics.Events.Select(e => e.Name).ToList();
        // The prefixes leave out unrelated events; the remaining three must come in exactly this
        // order.
        Assert.Equal(["ad_interstitial", "ad_impression", "c_ad_impression_10"], names.Where(n => n.StartsWith("ad_", StringComparison.Ordinal) || n.StartsWith("c_", StringComparison.Ordinal)));
        var impression = world.Analytics.Events.Single(e => e.Name == "ad_impression").Parameters.ToDictionary(p => p.Name, p => p.Value);
        Assert.Equal("ironSource", impression["ad_platform"]);
        Assert.Equal("whiskerfling_house", impression["ad_source"]);
        Assert.Equal("INTERSTITIAL", impression["ad_unit_name"]);
        Assert.Equal("house_interstitial", impression["ad_format"]);
        Assert.Equal(0.1, (double)impression["value"], 9);
        var threshold = world.Analytics.Events.Single(e => e.Name == "c_ad_impression_10");
        Assert.Equal(0.1, (double)threshold.Parameters[0].Value, 9);
        Assert.Equal("0", world.Prefs.GetRevenueAdd());
        var report = Assert.Single(attribution.Revenue);
        Assert.Equal(("whiskerfling_house", MediationNetworkType.Mediation, 0.1), (report.MonetizationNetwork, report.MediationNetwork, report.Revenue));
    }
}
