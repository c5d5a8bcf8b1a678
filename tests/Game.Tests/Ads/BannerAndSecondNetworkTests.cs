/*
 * Checks the banner half of AdController and the second network's controller and start-up against
 * a simulated ad network. Each test builds an AdWorld, optionally changing network settings such
 * as fill, latency and failures, or controller fields before start, then makes requests and steps
 * simulated time. Results are read from the log, from BannerCount and from the banner's
 * ScreenRect, which is null while the banner is not on screen. Removing ads goes through the
 * static AdConstants.disableAds, which acts on the controller at once.
 */
using Whiskerfling.Engine.Diagnostics;
using Whiskerfling.Game.Ads;
using Whiskerfling.Game.Tests.Support;

namespace Whiskerfling.Game.Tests.Ads;

/// <summary>The banner side of the controller, and the second network's controller and start-up.</summary>
public sealed class BannerAndSecondNetworkTests
{
    [Fact]
    public void ABannerAskedForBeforeTheServiceStartsLoadsAtOnceAndShowsWhenSetToShowOnStart()
    {
        using var world = AdWorld.Create(configure: ads => ads.showBannerOnIntialization = true);
        world.AnalyticsManager.sendAnalytics = true;

        // The first show request finds no banner and starts a load instead. While that load runs,
        // the extra LoadBanner below must add neither a log line nor a second banner.
        world.Ads.ShowBannerAd(AdController.BannerAdTypes.BANNER);
        Assert.True(world.Ads.isBannerAdisbeingLoaded);
        Assert.False(world.Ads.IsBannerAdAvailable());
        world.Ads.LoadBanner();
        Assert.Equal(1, world.LogCount("-------- loading Banner ad --------"));
        Assert.Equal(1, world.Network.BannerCount);

        world.Runner.Seconds(1.2f);
        Assert.Equal(1, world.LogCount("-------- Banner ad Loaded "));
        Assert.True(world.Ads.isBannerAdShowing);
        // Showing on load spends this switch, so it works for one banner only.
        Assert.False(world.Ads.showBannerOnIntialization);
        Assert.False(world.Ads.canDestoryBanner);
        Assert.NotNull(world.Ads.bannerAd!.ScreenRect);
        Assert.Equal(AdsIds.BannerAdUnitId(), world.Ads.bannerAd.AdUnitId);
        Assert.Contains(world.Analytics.Events, e => e.Name == "ad_banner");
    }

    [Fact]
    public void ABannerLoadedWithoutShowOnStartWaitsForTheNextShow()
    {
        using var world = AdWorld.Create();
        world.Ads.ShowBannerAd(AdController.BannerAdTypes.BANNER);
        world.Runner.Seconds(1.2f);
        // The flag is already true although nothing is on screen: here it follows the load, and
        // only ScreenRect tells whether the banner can be seen.
        Assert.True(world.Ads.isBannerAdShowing);
        Assert.Null(world.Ads.bannerAd!.ScreenRect);

        world.Ads.ShowBannerAd(AdController.BannerAdTypes.BANNER);
        Assert.Equal(1, world.LogCount("-------- Showing banner ad --------"));
        Assert.NotNull(world.Ads.bannerAd.ScreenRect);
    }

    [Fact]
    public void FailedFirstLoadsRetryWithBackOffAndTheLaterBannerStaysHidden()
    {
        // Zero latency leaves the back-off as the only delay between the log lines, so the frame
        // numbers measure it directly.
        using var world = AdWorld.Create(s => { s.banner.failFirstLoads = 2; s.banner.latencySeconds = 0; },
            ads => ads.showBannerOnIntialization = true);

        world.Ads.ShowBannerAd(AdController.BannerAdTypes.BANNER);
        Assert.True(world.Runner.Until(() => world.LogCount("-------- Banner ad Loaded ") == 1, 10f));

        var failures = world.LogFrames("-------- Banner ad failed to load with error code: No Fill --------");
        var loaded = world.LogFrames("-------- Banner ad Loaded ");
        Assert.Equal(2, failures.Count);
        // Frames run at 60 per second, and the wait doubles: 2 s after the first failure, 4 s
        // after the second. The 0.05 s of slack is three frames, so the first gap may be 120 to
        // 123 frames.
        Assert.InRange((failures[1] - failures[0]) / 60.0, 2.0, 2.05);
        Assert.InRange((loaded[0] - failures[1]) / 60.0, 4.0, 4.05);
        // Each attempt creates a banner of its own: two that failed and one that loaded.
        Assert.Equal(3, world.Network.BannerCount);
        Assert.Equal(0, world.Ads.bannerRetryAttempt);
        // The first failure spent the show-on-start switch: the loaded banner waits for a show request.
        Assert.Null(world.Ads.bannerAd!.ScreenRect);
        world.Ads.ShowBannerAd(AdController.BannerAdTypes.BANNER);
        Assert.NotNull(world.Ads.bannerAd.ScreenRect);
    }

    [Fact]
    public void AfterAFirstBannerHasLoadedAFailedLoadIsNotRetried()
    {
        using var world = AdWorld.Create(s => s.banner.latencySeconds = 0);
        world.Ads.ShowBannerAd(AdController.BannerAdTypes.BANNER);
        Assert.True(world.Runner.Until(() => world.LogCount("-------- Banner ad Loaded ") == 1, 2f));

        // From here on no load is filled, while the first banner has already loaded.
        world.Network.Settings.banner.fill = 0;
        world.Ads.LoadBanner();
        // Far longer than the 2 s of a first back-off, so a retry would show up as a third banner
        // in the count below.
        world.Runner.Seconds(10f);

        Assert.Equal(1, world.LogCount("-------- Banner ad failed to load with error code: No Fill --------"));
        Assert.False(world.Ads.IsInvoking(nameof(AdController.LoadBanner)));
        Assert.Equal(2, world.Network.BannerCount);
        Assert.False(world.Ads.isBannerAdShowing);
        // The failure is still counted, even though no retry is scheduled from it.
        Assert.Equal(1, world.Ads.bannerRetryAttempt);
    }

    [Fact]
    public void RemovingAdsHidesTheBannerKeepsItsObjectAndRefusesLaterShows()
    {
        using var world = AdWorld.Create(configure: ads => ads.showBannerOnIntialization = true);
        world.Ads.ShowBannerAd(AdController.BannerAdTypes.BANNER);
        world.Runner.Seconds(1.2f);
        var banner = world.Ads.bannerAd;
        Assert.NotNull(banner!.ScreenRect);

        AdConstants.disableAds();

        // The default passed is 1, so reading 0 proves that the value was written.
        Assert.Equal(0, world.Prefs.GetInt("ADS_KEY", 1));
        Assert.Null(banner.ScreenRect);
        // The banner is hidden, not destroyed: the controller keeps the same object, and the later
        // show request must not bring it back.
        Assert.Same(banner, world.Ads.bannerAd);
        Assert.False(world.Ads.isBannerAdShowing);
        world.Ads.ShowBannerAd(AdController.BannerAdTypes.BANNER);
        Assert.Null(banner.ScreenRect);
        Assert.False(world.Ads.IsBannerAdAvailable());
        Assert.False(world.Ads.IsBannerAdReadyToLoad());
        world.Ads.ShowBanner();
        // Two shows were refused since ads were removed, yet the line stands in the log once.
        Assert.Equal(1, world.LogCount("-------- Ads Disabled--------"));
    }

    [Fact]
    public void MediumRectanglesChangeNothingOnScreen()
    {
        using var world = AdWorld.Create();
        world.Ads.ShowBannerAd(AdController.BannerAdTypes.Mrec);
        world.Ads.DestroyBannerAd(AdController.BannerAdTypes.Mrec);
        world.Ads.ShowBannerAd(AdController.BannerAdTypes.IDLE_NATIVE);
        world.Runner.Seconds(1.5f);

        Assert.Equal(1, world.LogCount("-------- Mrec Banner show called--------"));
        // Neither the Mrec nor the IDLE_NATIVE request creates a banner, so there is nothing for
        // DestroyBannerAd to take down.
        Assert.Equal(0, world.Network.BannerCount);
        Assert.False(world.Ads.IsMrecBannerAdAvailable());
    }

    [Fact]
    public void AnAdaptiveBannerSpansTheScreenAndReportsItsOwnKind()
    {
        using var world = AdWorld.Create(configure: ads => { ads.isAdaptiveBanner = true; ads.showBannerOnIntialization = true; });
        world.AnalyticsManager.sendAnalytics = true;
        world.Ads.ShowBannerAd(AdController.BannerAdTypes.BANNER);
        world.Runner.Seconds(1.2f);

        Assert.True(world.Ads.bannerAd!.Size.Adaptive);
        // Width is compared with a tolerance of half a pixel.
        Assert.Equal(world.Host.Input.ScreenSize.X, world.Ads.bannerAd.ScreenRect!.Value.Width, 0.5f);
        Assert.Contains(world.Analytics.Events, e => e.Name == "ad_adaptive_banner");
    }

    /// <summary>
    /// Null means that no such line may appear. With ads removed, ShowBannerAd stays silent while
    /// HideBannerAd still logs its error, and the MREC_ADMOB show writes neither kind.
    /// </summary>
    [Theory]
    // ads on?, request, expected info line, expected error line
    [InlineData(true, "showAd INTERSTITIAL_ADMOB", "Ad not enable", null)]
    [InlineData(false, "showAd INTERSTITIAL_ADMOB", "USER has remove ads INTERSTITIAL_ADMOB cannnot be shown", null)]
    [InlineData(false, "loadAd STATIC_ADMOB", "USER has remove ads STATIC_ADMOB cannnot be shown", null)]
    [InlineData(true, "ShowBannerAd BANNER_ADMOB", null, "BANNER_ADMOB NO ENABLED")]
    [InlineData(false, "ShowBannerAd BANNER_ADMOB", null, null)]
    [InlineData(false, "HideBannerAd BANNER_ADMOB", null, "BANNER_ADMOB NO ENABLED")]
    [InlineData(true, "ShowBannerAd MREC_ADMOB", null, null)]
    public void TheSecondNetworkAnswersEveryRequestWithALine(bool adsOn, string request, string? info, string? error)
    {
        using var world = AdWorld.Create(withController: false);
        if (!adsOn)
        {
            AdConstants.disableAds();
        }
        var admob = world.Admob!;
        // A request is a method name and an enum name: "loadAd STATIC_ADMOB" calls loadAd with
        // AdType.STATIC_ADMOB. Names other than the three cases end in HideBannerAd.
        var parts = request.Split(' ');
        switch (parts[0])
        {
            case "showAd":
                admob.showAd(Enum.Parse<AdController.AdType>(parts[1]), false);
                break;
            case "loadAd":
                admob.loadAd(Enum.Parse<AdController.AdType>(parts[1]));
                break;
            case "ShowBannerAd":
                admob.ShowBannerAd(Enum.Parse<AdController.BannerAdTypes>(parts[1]));
                break;
            default:
                admob.HideBannerAd(Enum.Parse<AdController.BannerAdTypes>(parts[1]));
                break;
        }

        // Counts both possible answers together, so a reply of the wrong kind is caught as well as
        // a missing or doubled one.
        var answered = world.Host.Log.Entries.Count(e =>
            e.Message.Contains("Ad not enable", StringComparison.Ordinal) || e.Message.Contains("USER has remove ads", StringComparison.Ordinal));
        Assert.Equal(info is null ? 0 : 1, answered);
        if (info is not null)
        {
            Assert.Equal(1, world.LogCount(info));
        }
        Assert.Equal(error is null ? 0 : 1, world.Host.Log.Entries.Count(e => e.Level == LogLevel.Error));
        if (error is not null)
        {
            Assert.Equal(1, world.ErrorCount(error));
        }
        // Holds for every row: whatever was asked, the second network offers no ad of any of these
        // kinds.
        Assert.False(admob.isIntersitialAvaiable() || admob.isAdmobRWAdAvailable() || admob.IsAdmobBannerAvailable()
            || admob.isStaticAvaiable() || admob.isRWIntersititialAvaible() || admob.IsAdmobNativeBannerAvailable());
    }

    [Fact]
    public void ARewardedRequestToTheSecondNetworkEndsInNoVideoEvenWithAdsRemoved()
    {
        using var world = AdWorld.Create();
        AdConstants.disableAds();

        world.Admob!.showAd(AdController.AdType.REWARD_ADMOB, false);
        world.Admob.loadAd(AdController.AdType.REWARDED_INTERSTITIAL_ADMOB);

        // Only the show request reports "no video"; the load request adds no event. Both log "Ad
        // not enable" and not the removed-ads line, so rewarded kinds are answered alike with ads
        // on or off.
        Assert.Equal(["no video"], world.Events);
        Assert.Equal(2, world.LogCount("Ad not enable"));
    }

    [Theory]
    // time scale at launch, seconds stepped (real), started?
    [InlineData(1f, 0.9f, false)]
    [InlineData(1f, 1.1f, true)]
    [InlineData(0f, 1.9f, false)]
    [InlineData(0f, 2.1f, true)]
    public void TheSecondNetworkStartsAfterOneSecondOrTwoRealSecondsWhilePaused(float timeScale, float seconds, bool started)
    {
        // With zero latency the start itself takes no time, so only the wait before it is
        // measured.
        using var world = AdWorld.Create(s => s.latencySeconds = 0, withController: false);
        var raised = 0;
        AdmobInitlizationManager.admobSdkInitializationAddition += () => raised++;
        world.Host.Time.TimeScale = timeScale;
        world.Host.CreateObject("AdmobInit").AddComponent<AdmobInitlizationManager>();
        world.Runner.Frame();

        // Each limit is bracketed by 0.1 s on both sides. At time scale 0 game time stands still,
        // so the start must come from the limit of two real seconds.
        world.Runner.Seconds(seconds);

        Assert.Equal(started ? 1 : 0, raised);
        Assert.Equal(started, world.Network.SecondNetworkInitialised);
        if (started)
        {
            // One start makes this call twice, and the count pins that.
            Assert.Equal(2, world.Network.Calls.Count(c => c == "RaiseAdEventsOnMainThread true"));
        }
    }

    [Fact]
    public void AFailingSecondNetworkStartIsSwallowedAndNeverAnnounced()
    {
        using var world = AdWorld.Create(s => s.secondNetworkInitFails = true, withController: false);
        var raised = 0;
        AdmobInitlizationManager.admobSdkInitializationAddition += () => raised++;
        world.Host.CreateObject("AdmobInit").AddComponent<AdmobInitlizationManager>();

        // Long enough for the one-second wait and the failing start after it.
        world.Runner.Seconds(3f);

        Assert.Equal(0, raised);
        // The failure must leave no warning or error in the log, only information lines.
        Assert.DoesNotContain(world.Host.Log.Entries, e => e.Level != LogLevel.Info);
    }
}
