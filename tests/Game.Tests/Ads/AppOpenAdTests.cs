/*
 * Drives the app-open ad manager against a simulated ad network and checks which loads it asks
 * for, when an ad opens and what state is left behind. Each test first builds its own world
 * through Create, then acts on the shared AppOpenAdManager.Instance and steps simulated time with
 * the runner. Results are read from the network's AppOpenLoads and FullScreen, from the log and
 * from the manager's fields. The static switch AdConstants.resumeFromAds and the manager's
 * showShowOpenAdOnOpen decide much of the outcome, so tests set them before the step they examine.
 */
using System.Globalization;
using Whiskerfling.Engine.Core;
using Whiskerfling.Game.Ads;
using Whiskerfling.Game.Flow;
using Whiskerfling.Game.Tests.Support;
using Whiskerfling.Platform.Desktop.Ads;
using YarvAdmobOpenAds;

namespace Whiskerfling.Game.Tests.Ads;

/// <summary>App-open ads: tiers, freshness, the show gates and the launcher's return-to-foreground rule.</summary>
public sealed class AppOpenAdTests
{
    /// <summary>
    /// Builds the world without the ad controller. The stored AppOpencheck_ value of 1 stands for a
    /// finished level; without it the manager loads ads but does not show them, so the default here
    /// leaves that gate open.
    /// </summary>
    private static AdWorld Create(Action<HouseAdSettings>? settings = null, bool levelFinished = true)
    {
        var world = AdWorld.Create(settings, withController: false);
        if (levelFinished)
        {
            world.Prefs.SetInt("AppOpencheck_", 1);
        }
        return world;
    }

    /// <summary>
    /// Looked up on each access and not cached, so nothing here holds on to an instance from one
    /// test to the next.
    /// </summary>
    private static AppOpenAdManager Manager => AppOpenAdManager.Instance;

    private static string FailLine(int tier, string unit) => $"Failed to load AOA tier {tier} - id: {unit}. Reason: No fill";

    [Theory]
    // failing tiers, loads asked for (tiers), ad held at the end?
    [InlineData(new int[0], new[] { 1 }, true)]
    [InlineData(new[] { 1 }, new[] { 1, 2 }, true)]
    [InlineData(new[] { 1, 2 }, new[] { 1, 2, 3 }, true)]
    [InlineData(new[] { 1, 2, 3 }, new[] { 1, 2, 3 }, false)]
    public void TiersAreTriedInOrderAndLoadingStopsAfterTheThird(int[] failing, int[] tried, bool held)
    {
        using var world = Create(s => s.appOpenFailTiers = [.. failing]);
        // With the switch off a filled ad stays held instead of opening, so IsAdAvailable can be
        // checked at the end.
        Manager.showShowOpenAdOnOpen = false;

        Manager.LoadAOA();
        // Three loads of about a second each, one after another, fit into this wait.
        world.Runner.Seconds(5f);

        string[] units = [AdsIds.AppOpenAdTier1(), AdsIds.AppOpenAdTier2(), AdsIds.AppOpenAdTier3()];
        // Tiers count from 1 and the array from 0: for tried = 1, 2 the expected units are
        // units[0] and units[1]. The comparison covers order and length, so an extra load fails
        // too.
        Assert.Equal(tried.Select(t => units[t - 1]), world.Network.AppOpenLoads);
        foreach (var tier in failing)
        {
            Assert.Equal(1, world.LogCount(FailLine(tier, units[tier - 1])));
        }
        Assert.Equal(held, Manager.IsAdAvailable);
        // Must read 1 in every row, whether a tier filled or all three failed.
        Assert.Equal(1, Manager.tierIndex);
    }

    [Fact]
    public void TheFirstLoadedAdShowsAtOnceOnlyWhileTheSwitchIsOnAndSpendsIt()
    {
        using var world = Create();
        world.AnalyticsManager.sendAnalytics = true;

        Manager.LoadAOA();
        world.Runner.Seconds(1.2f);

        Assert.Equal(HouseAdKind.AppOpen, world.Network.FullScreen?.Kind);
        Assert.False(Manager.showShowOpenAdOnOpen);
        Assert.True(Manager.isShowingAd);
        Assert.True(AdConstants.resumeFromAds);
        Assert.Equal(0f, world.Host.Time.EffectiveTimeScale);
        Assert.Equal(1, world.LogCount("Received paid event. (currency: USD, value: 4000"));
        // The paid event's 4000 micro-dollars are added up under the app-open kind's own name.
        Assert.Equal(0.004m, decimal.Parse(world.Prefs.GetTroas("OPEN_AD"), CultureInfo.CurrentCulture));

        world.CloseFullScreen();
        Assert.False(AdConstants.resumeFromAds);
        Assert.Equal(1f, world.Host.Time.EffectiveTimeScale);
        Assert.False(Manager.isShowingAd);
        // Closing the ad leads to another load. The new ad is only held, because the first show
        // has already spent the switch.
        world.Runner.Seconds(1.2f);
        Assert.True(Manager.IsAdAvailable);
        Assert.Null(world.Network.FullScreen);
    }

    [Fact]
    public void BeforeAFirstFinishedLevelTheAdLoadsButIsNotShownAndTheSwitchIsSpent()
    {
        using var world = Create(levelFinished: false);

        Manager.LoadAOA();
        world.Runner.Seconds(1.2f);

        Assert.True(Manager.IsAdAvailable);
        Assert.Null(world.Network.FullScreen);
        Assert.False(Manager.showShowOpenAdOnOpen);
    }

    [Theory]
    // the gate that is closed
    [InlineData("remote entry 3 off")]
    [InlineData("ads removed")]
    [InlineData("resume from ads")]
    public void AClosedGateShowsNothingWhileLoadsStillHappen(string gate)
    {
        using var world = Create();
        switch (gate)
        {
            case "remote entry 3 off":
                world.AnalyticsManager.remote_Data[3].DefaultValue_Boolean = false;
                break;
            case "ads removed":
                AdConstants.disableAds();
                break;
            // Takes the "resume from ads" row, but also any text without a case of its own, so a
            // new gate needs its own case or it would repeat this one.
            default:
                AdConstants.resumeFromAds = true;
                break;
        }

        Manager.LoadAOA();
        world.Runner.Seconds(1.2f);
        // The switch is still on, so both ways to a show are tried: opening on load, and this
        // explicit request.
        Manager.ShowAdIfAvailable();

        Assert.True(Manager.IsAdAvailable);
        Assert.Null(world.Network.FullScreen);
    }

    [Theory]
    // age of the held ad in minutes, shown?
    [InlineData(239, true)]
    [InlineData(240, false)]
    [InlineData(600, false)]
    public void AnAdOlderThanFourHoursIsReplacedByANewLoad(int minutes, bool shown)
    {
        using var world = Create();
        Manager.showShowOpenAdOnOpen = false;
        Manager.LoadAOA();
        world.Runner.Seconds(1.2f);
        Assert.Single(world.Network.AppOpenLoads);

        // The held ad is exactly this old.
        world.Clock.Offset += Manager.loadTime + TimeSpan.FromMinutes(minutes) - world.Clock.UtcNow;
        // The clock now stands at loadTime plus the given minutes. An ad loaded at 12:00 is still
        // shown at 15:59, but at 16:00, exactly four hours, it already counts as too old.
        Manager.ShowAdIfAvailable();

        Assert.Equal(shown, world.Network.FullScreen is not null);
        // No time is stepped after the show request, so the second load must be asked for within
        // that call.
        Assert.Equal(shown ? 1 : 2, world.Network.AppOpenLoads.Count);
    }

    [Fact]
    public void AnAdThatFailsToShowIsDroppedAndReloaded()
    {
        using var world = Create(s => s.appOpen.failShows = 1);
        Manager.showShowOpenAdOnOpen = false;
        Manager.LoadAOA();
        world.Runner.Seconds(1.2f);
        // Keeps the resume gate open, so the show is really attempted and the failure comes from
        // the network.
        AdConstants.resumeFromAds = false;

        Manager.ShowAdIfAvailable();

        Assert.Equal(1, world.LogCount("Failed to present the ad (reason: the app-open ad failed to present)"));
        Assert.Null(Manager.ad);
        Assert.Equal(2, world.Network.AppOpenLoads.Count);
    }

    [Fact]
    public void TheLauncherLoadsWhenTheSecondNetworkStartsAndShowsOnReturnUnlessTheGameCausedTheAbsence()
    {
        using var world = Create();
        // No test code calls LoadAOA here: the launcher does it once the second network has
        // started.
        var launcher = world.Host.CreateObject("Launcher").AddComponent<AppOpenAdLauncher>();
        world.Host.CreateObject("AdmobInit").AddComponent<AdmobInitlizationManager>();
        Manager.showShowOpenAdOnOpen = false;
        world.Runner.Seconds(3.5f); // 1 s wait, 1 s start, 1 s load
        Assert.True(Manager.IsAdAvailable);
        // The launcher has a field of the same name as the manager's switch. Turning the manager's
        // off above leaves this one on.
        Assert.True(launcher.showShowOpenAdOnOpen && Manager.showFirstOpen);

        // Back from the store or another ad: no app-open ad, and the switch is cleared.
        AdConstants.resumeFromAds = true;
        world.Host.SetPaused(true);
        world.Host.SetPaused(false);
        Assert.Null(world.Network.FullScreen);
        Assert.False(AdConstants.resumeFromAds);
        Assert.Equal(1, world.LogCount("App State changed to : False"));

        // The next return shows one.
        world.Host.SetPaused(true);
        world.Host.SetPaused(false);
        Assert.Equal(HouseAdKind.AppOpen, world.Network.FullScreen?.Kind);
        Assert.False(AdConstants.resumeFromAds); // cleared after the return, even though the ad opened
    }

    [Fact]
    public void TheLoadingScreensHandOverSpendsTheShowAtOnceSwitch()
    {
        using var world = Create();
        world.Host.Scenes.Register(new SceneDefinition("MainMenu", s => s.CreateObject("Menu")));
        var loader = world.Host.CreateObject("Loader").AddComponent<LoadSceneManager>();
        Assert.True(Manager.showShowOpenAdOnOpen);

        // The hand-over runs before the load. A finished level is recorded, so the spent switch is
        // what keeps the loaded ad from opening.
        loader.LoadScene();
        Manager.LoadAOA();
        world.Runner.Seconds(1.2f);

        Assert.False(Manager.showShowOpenAdOnOpen);
        Assert.True(Manager.IsAdAvailable);
        Assert.Null(world.Network.FullScreen);
    }
}
