/*
 * Checks how the analytics manager turns shown ads and paid impressions into analytics events,
 * attribution reports and a stored revenue sum. AdAnalysis sends one event per ad kind.
 * PaidAdAnalytics has two forms: the one for mediation impressions reports at once and adds its
 * revenue in the next frame, while the one taking an ad kind adds revenue at once but holds its
 * reports until that kind has gathered a cent. Both feed the same stored sum, which is sent as
 * c_ad_impression_10 and set back to zero when it is large enough. Reports made before the manager
 * has started are dropped.
 */
using System.Globalization;
using Whiskerfling.Engine.Diagnostics;
using Whiskerfling.Game.Flow;
using Whiskerfling.Game.Services.Ads;
using Whiskerfling.Game.Services.Analytics;
using Whiskerfling.Game.Tests.Support;
using static Whiskerfling.Game.Ads.AdController;

namespace Whiskerfling.Game.Tests.Analytics;

/// <summary>
/// Sums are stored as text, and the two kinds are parsed differently here: the overall sum in the
/// invariant culture, the sum per ad kind in the current culture. Mixing them up would misread
/// decimals on a machine that uses a decimal comma.
/// </summary>
public sealed class AdRevenueTests
{
    /// <summary>
    /// A null name means that nothing may be sent. The last two rows are numbers outside the named
    /// kinds, which must be ignored and not throw.
    /// </summary>
    [Theory]
    [InlineData(AdType.STATIC, "ad_static")]
    [InlineData(AdType.INTERSTITIAL, "ad_interstitial")]
    [InlineData(AdType.REWARDED, "ad_rewarded")]
    [InlineData(AdType.LP_INTERSTITIAL_REWARDED, "ad_interstitial_rewarded")]
    [InlineData(AdType.OPEN_AD, "ad_app_open")]
    [InlineData(AdType.SECOND_INTERSTITIAL, "ad_second_interstitial")]
    [InlineData(AdType.INTERSTITIAL_ADMOB, "ad_admob_interstitial")]
    [InlineData(AdType.REWARDED_INTERSTITIAL_ADMOB, "ad_admob_interstitial_rewarded")]
    [InlineData(AdType.STATIC_ADMOB, "ad_admob_static")]
    [InlineData(AdType.REWARD_ADMOB, "ad_admob_rewarded")]
    [InlineData((AdType)10, null)]
    [InlineData((AdType)(-1), null)]
    public void EachAdKindSendsItsEventOnceAnalyticsIsOn(AdType kind, string? expected)
    {
        using var world = new AnalyticsWorld();
        // This call comes before start-up and must leave no trace. The later check for a single
        // event also shows that it was not kept back and sent afterwards.
        world.Manager.AdAnalysis(kind);
        Assert.Empty(world.Analytics.Events);

        world.Started().Manager.AdAnalysis(kind);

        Assert.Equal(expected is null ? [] : [expected], world.EventNames());
        Assert.All(world.Analytics.Events, e => Assert.Empty(e.Parameters));
    }

    /// <summary>
    /// IDLE_NATIVE is a named kind that sends nothing, just like the undefined 7. Event names do
    /// not always follow the kind's name: Mrec is sent as ad_native.
    /// </summary>
    [Theory]
    [InlineData(BannerAdTypes.BANNER, "ad_banner")]
    [InlineData(BannerAdTypes.ADAPTIVE, "ad_adaptive_banner")]
    [InlineData(BannerAdTypes.Mrec, "ad_native")]
    [InlineData(BannerAdTypes.IDLE_NATIVE, null)]
    [InlineData(BannerAdTypes.BANNER_ADMOB, "ad_admob_banner")]
    [InlineData(BannerAdTypes.MREC_ADMOB, "ad_admob_mrec")]
    [InlineData(BannerAdTypes.ADAPTIVE_ADMOB, "ad_admob_adaptive_banner")]
    [InlineData((BannerAdTypes)7, null)]
    public void EachBannerKindSendsItsEventOnceAnalyticsIsOn(BannerAdTypes kind, string? expected)
    {
        using var world = new AnalyticsWorld();
        world.Manager.AdAnalysis(kind);
        Assert.Empty(world.Analytics.Events);

        world.Started().Manager.AdAnalysis(kind);

        Assert.Equal(expected is null ? [] : [expected], world.EventNames());
    }

    [Fact]
    public void AThrowingServiceLosesTheAdEventWithAnErrorLine()
    {
        using var world = new AnalyticsWorld(analytics: new ThrowingAnalytics()).Started();

        // The service's exception has to be caught on the way and logged. If it escaped, this call
        // would fail the test.
        world.Manager.AdAnalysis(AdType.REWARDED);

        Assert.True(world.Log.Contains(LogLevel.Error, "service down"));
    }

    /// <summary>
    /// Only sending an event fails; the interface's other members keep their default behaviour, so
    /// start-up still succeeds and the failure is met in AdAnalysis.
    /// </summary>
    private sealed class ThrowingAnalytics : IAnalytics
    {
        public void LogEvent(string name, IReadOnlyList<AnalyticsParameter> parameters) => throw new InvalidOperationException("service down");
    }

    /// <summary>
    /// Everything but the revenue is fixed, and each field has its own text so that a swapped one
    /// shows up. Null stands for an impression that carries no revenue.
    /// </summary>
    private static ImpressionData Impression(double? revenue) =>
        new(adFormat: "interstitial", instanceName: "house-1", adNetwork: "houseads", adUnit: "unit-7", revenue: revenue);

    [Fact]
    public void MediationRevenueAddsUpAndSendsTheThresholdEventWithTheWholeSumOnce()
    {
        using var world = new AnalyticsWorld().Started();
        var m = world.Manager;

        foreach (var revenue in new[] { 0.04, 0.04 })
        {
            m.PaidAdAnalytics(Impression(revenue));
            // The revenue is added in the frame after the report, so without this frame the sum
            // would still lack it.
            world.Runner.Frame();
        }
        Assert.DoesNotContain("c_ad_impression_10", world.EventNames());
        // Compared to nine decimals, because adding doubles need not give exactly 0.08.
        Assert.Equal(0.08, double.Parse(world.Host.Prefs.GetRevenueAdd(), CultureInfo.InvariantCulture), 9);

        m.PaidAdAnalytics(Impression(0.03));
        world.Runner.Frame();

        var threshold = Assert.Single(world.Analytics.Events, e => e.Name == "c_ad_impression_10");
        Assert.Equal(["value", "currency"], threshold.Parameters.Select(p => p.Name));
        // 0.08 + 0.03 = 0.11, and the whole 0.11 is sent. Nothing is carried over: the stored sum
        // goes back to 0.
        Assert.Equal(0.11, (double)threshold.Parameters[0].Value, 9);
        Assert.Equal("USD", threshold.Parameters[1].Value);
        Assert.Equal("0", world.Host.Prefs.GetRevenueAdd());
        Assert.True(world.Log.Contains(LogLevel.Info, "c_ad_impression_10 Event Sent"));

        // A new round begins from zero, so 0.05 is stored as it is and the event count stays at
        // one.
        m.PaidAdAnalytics(Impression(0.05));
        world.Runner.Frame();
        Assert.Equal(0.05, double.Parse(world.Host.Prefs.GetRevenueAdd(), CultureInfo.InvariantCulture), 9);
        Assert.Single(world.Analytics.Events, e => e.Name == "c_ad_impression_10");
    }

    [Fact]
    public void AMediationImpressionIsReportedToBothServicesWithItsFields()
    {
        using var world = new AnalyticsWorld().Started();

        world.Manager.PaidAdAnalytics(Impression(0.02));

        var impression = Assert.Single(world.Analytics.Events);
        Assert.Equal("ad_impression", impression.Name);
        // The analytics event takes ad_unit_name from the impression's format and ad_format from
        // its instance name. Its ad unit, unit-7, is not part of this event and appears only in
        // the attribution report below.
        Assert.Equal(
            [("ad_platform", "ironSource"), ("ad_source", "houseads"), ("ad_unit_name", "interstitial"), ("ad_format", "house-1"), ("currency", "USD"), ("value", (object)0.02)],
            impression.Parameters.Select(p => (p.Name, p.Value)));
        var report = Assert.Single(world.Attribution.Revenue);
        Assert.Equal(("houseads", MediationNetworkType.Mediation, 0.02, "USD"), (report.MonetizationNetwork, report.MediationNetwork, report.Revenue, report.Currency));
        Assert.Equal([new("ad_unit_name", "unit-7"), new KeyValuePair<string, string>("ad_format", "house-1")], report.AdditionalParameters);
        Assert.True(world.Log.Contains(LogLevel.Info, "-------- IS Paid Ad Evemt interstitial house-1"));
    }

    [Fact]
    public async Task AnImpressionFromAnotherThreadCountsItsRevenueOnTheMainThreadInTheNextFrame()
    {
        using var world = new AnalyticsWorld().Started();

        await Task.Run(() => world.Manager.PaidAdAnalytics(Impression(0.03)));
        // Only the stored sum waits for the frame. The ad_impression event has already been sent
        // from the calling thread, as the next line checks.
        Assert.Equal("0", world.Host.Prefs.GetRevenueAdd());
        Assert.Single(world.Analytics.Events);

        world.Runner.Frame();
        Assert.Equal("0.03", world.Host.Prefs.GetRevenueAdd());
    }

    [Fact]
    public void WithTheExperimentOffTheRevenueKeepsGrowingAndNoThresholdEventIsSent()
    {
        using var world = new AnalyticsWorld().Started();
        world.Manager.enableRoasExperiment = false;

        for (var i = 0; i < 5; i++)
        {
            // Called directly, so no frame is needed. Five times 0.05 makes 0.25, well past the
            // sums that send the event while the experiment is on.
            world.Manager.CheckTheRevenue(0.05);
        }

        Assert.Equal(0.25, double.Parse(world.Host.Prefs.GetRevenueAdd(), CultureInfo.InvariantCulture), 9);
        Assert.Empty(world.Analytics.Events);
    }

    /// <summary>
    /// Unreadable text counts as 0, so only the added 0.02 remains. Spaces around the number and
    /// exponents are accepted. The sum is written back without rounding: 0.05 + 0.01 is stored with
    /// its full double digits.
    /// </summary>
    [Theory]
    [InlineData("not a number", 0.02, "0.02")]
    [InlineData(" 0.05 ", 0.01, "0.060000000000000005")]
    [InlineData("1e-2", 0.02, "0.03")]
    public void StoredRevenueTextIsReadInTheInvariantCultureAndNonsenseCountsAsZero(string stored, double added, string expected)
    {
        using var world = new AnalyticsWorld().Started();
        world.Host.Prefs.SetString(PrefsKeys.RevenueAdd, stored);

        world.Manager.CheckTheRevenue(added);

        Assert.Equal(expected, world.Host.Prefs.GetRevenueAdd());
    }

    [Fact]
    public void AnImpressionWithoutRevenueIsLoggedAndReportsNothing()
    {
        using var world = new AnalyticsWorld().Started();

        world.Manager.PaidAdAnalytics(Impression(null));
        // A missing impression is treated like one without revenue: neither may throw, send a
        // report or change the sum.
        world.Manager.PaidAdAnalytics(null);
        world.Runner.Frame();

        Assert.Empty(world.Analytics.Events);
        Assert.Empty(world.Attribution.Revenue);
        Assert.Equal("0", world.Host.Prefs.GetRevenueAdd());
        Assert.True(world.Log.Contains(LogLevel.Error, "no revenue"));
    }

    [Fact]
    public void BeforeStartUpRevenueReportsDoNothingAtAll()
    {
        using var world = new AnalyticsWorld();

        // 0.5 would be plenty to send the threshold event, so its absence shows that the amount
        // was dropped.
        world.Manager.PaidAdAnalytics(Impression(0.5));
        world.Manager.PaidAdAnalytics("OPEN_AD", new AdResponseInfo("adapter", "source"), new AdValue(500_000, "USD", AdValuePrecision.PRECISE));
        // Running frames afterwards gives anything the early calls might have queued a chance to
        // show up.
        world.Runner.Frame();
        world.Manager.sendAnalytics = false;
        world.Runner.Frame();

        // Filters by name, so the test makes no claim about other events that start-up may send.
        Assert.DoesNotContain(world.Analytics.Events, e => e.Name is "ad_impression" or "c_ad_impression_10");
        Assert.Empty(world.Attribution.Revenue);
        Assert.Equal("0", world.Host.Prefs.GetRevenueAdd());
        Assert.Equal("0", world.Host.Prefs.GetTroas("OPEN_AD"));
    }

    [Fact]
    public void SecondNetworkRevenueWaitsForACentPerKindButCountsTowardsTheThresholdAtOnce()
    {
        using var world = new AnalyticsWorld().Started();
        var info = new AdResponseInfo("HouseAdapter", "house-open-1");
        // The amount is in millionths of the currency: 4,000 is 0.004. Two events give 0.008,
        // still below a cent, and the third makes 0.012.
        var value = new AdValue(4_000, "EUR", AdValuePrecision.ESTIMATED);

        world.Manager.PaidAdAnalytics("OPEN_AD", info, value);
        Assert.Equal(0.004m, decimal.Parse(world.Manager.getAdValue("OPEN_AD"), CultureInfo.CurrentCulture));
        world.Manager.PaidAdAnalytics("OPEN_AD", info, value);
        Assert.Equal(0.008m, decimal.Parse(world.Manager.getAdValue("OPEN_AD"), CultureInfo.CurrentCulture));
        Assert.Empty(world.Analytics.Events);
        Assert.Empty(world.Attribution.Revenue);

        world.Manager.PaidAdAnalytics("OPEN_AD", info, value);

        var impression = Assert.Single(world.Analytics.Events);
        Assert.Equal("ad_impression", impression.Name);
        // The value sent is the gathered 0.012, not the last 0.004. The currency and precision are
        // those of the event.
        Assert.Equal([("value", (object)0.012), ("currency", "EUR"), ("precision", "ESTIMATED"), ("network", "HouseAdapter")],
            impression.Parameters.Select(p => (p.Name, p.Value)));
        // Once reported, the kind's own sum starts again from 0, so the same revenue is not sent
        // twice.
        Assert.Equal("0", world.Manager.getAdValue("OPEN_AD"));
        var report = Assert.Single(world.Attribution.Revenue);
        Assert.Equal(("HouseAdapter", MediationNetworkType.SecondNetwork, 0.012, "EUR"), (report.MonetizationNetwork, report.MediationNetwork, report.Revenue, report.Currency));
        Assert.Equal([new("ad_unit_name", "house-open-1"), new KeyValuePair<string, string>("ad_format", "OPEN_AD")], report.AdditionalParameters);
        // No frame was run in this test, yet the overall sum holds all three amounts: this path
        // adds them during the call. They are added as plain numbers, whatever their currency.
        Assert.Equal(0.012, double.Parse(world.Host.Prefs.GetRevenueAdd(), CultureInfo.InvariantCulture), 6);
        Assert.True(world.Log.Contains(LogLevel.Info, "-------- GP Paid Ad Evemt OPEN_AD"));
    }

    /// <summary>
    /// The bound is inclusive: 10,000 millionths are exactly 0.01 and are reported, while 9,999
    /// stay stored as 0.009999.
    /// </summary>
    [Theory]
    // micro-units of one paid event from nothing, whether it reaches the cent
    [InlineData(9_999, false)]
    [InlineData(10_000, true)]
    public void ExactlyOneCentOfSecondNetworkRevenueIsReported(long micros, bool sent)
    {
        using var world = new AnalyticsWorld().Started();

        world.Manager.PaidAdAnalytics("OPEN_AD", new AdResponseInfo("HouseAdapter", "x"), new AdValue(micros, "USD", AdValuePrecision.PRECISE));

        Assert.Equal(sent, world.Analytics.Events.Any(e => e.Name == "ad_impression"));
        Assert.Equal(sent ? 0m : 0.009999m, decimal.Parse(world.Manager.getAdValue("OPEN_AD"), CultureInfo.CurrentCulture));
    }

    [Fact]
    public void BothRevenuePathsFeedOneThreshold()
    {
        using var world = new AnalyticsWorld().Started();

        world.Manager.PaidAdAnalytics(Impression(0.07));
        world.Runner.Frame();
        // 35,000 millionths are 0.035, and 0.07 + 0.035 = 0.105. The event therefore depends on
        // both paths adding to one sum.
        world.Manager.PaidAdAnalytics("OPEN_AD", new AdResponseInfo("HouseAdapter", "x"), new AdValue(35_000, "USD", AdValuePrecision.PRECISE));

        var threshold = Assert.Single(world.Analytics.Events, e => e.Name == "c_ad_impression_10");
        Assert.Equal(0.105, (double)threshold.Parameters[0].Value, 6);
    }

    [Fact]
    public void UnreadableSecondNetworkSumSkipsTheReportsAfterTheRevenueWasCounted()
    {
        using var world = new AnalyticsWorld().Started();
        world.Manager.setAdValue("OPEN_AD", "garbage");

        world.Manager.PaidAdAnalytics("OPEN_AD", new AdResponseInfo("HouseAdapter", "x"), new AdValue(20_000, "USD", AdValuePrecision.PRECISE));

        Assert.Empty(world.Analytics.Events);
        Assert.Empty(world.Attribution.Revenue);
        // The overall sum is raised before the kind's own sum is read, so the 0.02 survives the
        // failure. Unlike an unreadable overall sum, an unreadable kind sum is not taken as zero
        // but stops the reports.
        Assert.Equal(0.02, double.Parse(world.Host.Prefs.GetRevenueAdd(), CultureInfo.InvariantCulture), 6);
        Assert.Single(world.Log.Entries, e => e.Level == LogLevel.Error);
    }
}
