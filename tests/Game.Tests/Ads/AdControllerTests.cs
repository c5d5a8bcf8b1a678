/*
 * Runs AdController inside a simulated game world whose ads come from a scripted house network.
 * Each test builds its own AdWorld, optionally scripting fill, latency and failures or setting
 * controller switches, then moves time by frames or by setting the clock, and checks three traces:
 * the calls the network received, the log lines, and world.Events, a list of short words such as
 * "sound off", "gave", "cancel" and "no video". Ad rules are partly held in static members of
 * AdConstants, so the order of steps matters: remote entry 0 is set before the service starts, and
 * ads are removed before or after loading depending on the case.
 */
using Whiskerfling.Game.Ads;
using Whiskerfling.Game.Prompts;
using Whiskerfling.Game.Services.Consent;
using Whiskerfling.Game.Tests.Support;
using Whiskerfling.Platform.Desktop.Ads;

namespace Whiskerfling.Game.Tests.Ads;

/// <summary>The mediation controller on the house network: start-up, interstitial gap and gates, back-off, rewarded outcomes, routing.</summary>
public sealed class AdControllerTests
{
    /// <summary>
    /// LogCount also matches part of a line, so these texts have to agree with the controller's
    /// wording character for character, odd spelling included; a corrected spelling on one side
    /// alone makes the counts drop to zero.
    /// </summary>
    private const string DelayLine = "-------- Interstitial Ad retur due to ad delay --------";
    private const string NotReadyLine = "-------- Interstitial Ad is not ready yet --------";

    /// <summary>
    /// Covers what happens on creation alone, before StartAdController: the session counter goes to
    /// 1, the flags are sent, and the rating manager is set up on the controller's own object.
    /// </summary>
    [Fact]
    public void CreationCountsTheSessionAndSetsTheServiceFlagsInOrder()
    {
        using var world = AdWorld.Create();

        Assert.Equal(1, world.Prefs.GetInt("GameSession"));
        var calls = world.Network.Calls;
        Assert.Equal("SetAdQualityAppKey " + AdsIds.SDKKey(), calls[0]);
        // The comparison is by position. Entry 0 was checked above, and the next 18 calls must
        // match one for one, including is_child_directed, which is sent twice. Calls after those
        // 19 are not looked at here.
        Assert.Equal(
        [
            "SetPauseGame true", "SetMetaData do_not_sell=false", "SetMetaData is_child_directed=false", "SetPauseGameLegacy true",
            "SetHasUserConsent true", "SetMetaData is_deviceid_optout=false", "SetMetaData is_child_directed=false",
            "SetMetaData BidMachine_COPPA=true", "SetMetaData Yandex_COPPA=true", "SetMetaData Meta_Mixed_Audience=true",
            "SetMetaData UnityAds_coppa=true", "SetMetaData Pangle_COPPA=0", "SetMetaData Mintegral_COPPA=true",
            "SetMetaData Vungle_coppa=true", "SetMetaData InMobi_AgeRestricted=false", "SetMetaData AdMob_TFCD=false",
            "SetMetaData DT_IsChild=false", "SetMetaData DT_COPPA=true",
        ], calls.Skip(1).Take(18));
        Assert.NotNull(world.Ads.iapInstance);
        Assert.Same(world.Ads.iapInstance, world.Ads.GetComponent<InappReviewManager>());
    }

    [Theory]
    // the player's consent answer, the flags the service gets at creation and at start
    [InlineData(true, "SetHasUserConsent true", "SetMetaData do_not_sell=false")]
    [InlineData(false, "SetHasUserConsent false", "SetMetaData do_not_sell=true")]
    public void TheServiceHearsThePlayersOwnConsentAnswer(bool consented, string consentCall, string doNotSellCall)
    {
        // The world starts without a controller because the flags are sent as soon as the
        // component is added; the consent service has to be registered before that, or the
        // creation-time flags would not carry the scripted answer.
        using var world = AdWorld.Create(withController: false);
        world.Host.Services.Add<IConsentInformation>(new ScriptedConsent { CanRequestAdsBefore = consented });
        var ads = world.Host.CreateObject("Ads").AddComponent<AdController>();

        ads.StartAdController();

        // Two is one call at creation plus one from StartAdController. do_not_sell is the inverse
        // of the consent answer, so consented = false must give do_not_sell=true both times.
        Assert.Equal(2, world.Network.Calls.Count(c => c == consentCall));
        Assert.Equal(2, world.Network.Calls.Count(c => c == doNotSellCall));
        Assert.Equal(consented, world.Network.Consent);
    }

    /// <summary>
    /// The session count is the telling check: the first controller raised it to 1, and a duplicate
    /// that ran its start-up before noticing the first would leave it at 2.
    /// </summary>
    [Fact]
    public void ASecondControllerRemovesItselfWithoutCountingASession()
    {
        using var world = AdWorld.Create();
        var duplicate = world.Host.CreateObject("Ads 2");
        duplicate.AddComponent<AdController>();
        // Lets one frame pass before looking, so that the duplicate's removal has been carried
        // out.
        world.Runner.Frame();

        Assert.True(duplicate.IsDestroyed);
        Assert.Equal(1, world.Prefs.GetInt("GameSession"));
    }

    /// <summary>
    /// Follows the normal path from start to a loaded interstitial. The Init call names only
    /// REWARDED_VIDEO, while the interstitial is a separate object that carries its own ad unit id.
    /// </summary>
    [Fact]
    public void StartingWritesTheGreenLineThenLoadsAnInterstitial()
    {
        using var world = AdWorld.Create();
        world.StartAndLoad();

        Assert.Equal(1, world.LogCount("<color=green>-------- IS SDK INITILIZATION COMPLETE--------</color>"));
        Assert.Equal(1, world.LogCount("-------- Interstitial loaded --------"));
        Assert.Equal(AdsIds.InterstitialAdUnitId(), world.Ads.interstitialAd!.AdUnitId);
        Assert.Contains("Init " + AdsIds.SDKKey() + " [REWARDED_VIDEO]", world.Network.Calls);
    }

    /// <summary>
    /// A refused start must leave the controller able to start again: isSdkInitialized stays false
    /// and no interstitial object is made, so the second StartAndLoad goes through the whole path
    /// afresh.
    /// </summary>
    [Fact]
    public void AFailedStartIsLoggedAndLeavesTheServiceNotStarted()
    {
        using var world = AdWorld.Create(s => s.mediationInitFails = true);
        world.Ads.StartAdController();
        world.Runner.Seconds(3f);

        Assert.False(world.Ads.isSdkInitialized);
        Assert.Equal(1, world.LogCount("Initialization error: house network: start refused by the ad settings"));
        Assert.Null(world.Ads.interstitialAd);

        // The next start (the connectivity check asks again while the service has not started) can succeed.
        world.Network.Settings.mediationInitFails = false;
        world.StartAndLoad();
        // The log is counted over the whole test, so 1 also shows that the refused start did not
        // write the completion line.
        Assert.Equal(1, world.LogCount("IS SDK INITILIZATION COMPLETE"));
    }

    /// <summary>
    /// Three groups are told apart. Plain second-network kinds stop answering once ads are removed;
    /// rewarded ones still answer and also raise "no video", so the asker gets an outcome; the last
    /// three kinds get neither an answer nor an event.
    /// </summary>
    [Theory]
    // kind, ads removed?, "Ad not enable" answers, no-video events
    [InlineData(AdController.AdType.INTERSTITIAL_ADMOB, false, 1, 0)]
    [InlineData(AdController.AdType.INTERSTITIAL_ADMOB, true, 0, 0)]
    [InlineData(AdController.AdType.STATIC_ADMOB, false, 1, 0)]
    [InlineData(AdController.AdType.STATIC_ADMOB, true, 0, 0)]
    [InlineData(AdController.AdType.REWARDED_INTERSTITIAL_ADMOB, false, 1, 1)]
    [InlineData(AdController.AdType.REWARDED_INTERSTITIAL_ADMOB, true, 1, 1)]
    [InlineData(AdController.AdType.REWARD_ADMOB, true, 1, 1)]
    [InlineData(AdController.AdType.LP_INTERSTITIAL_REWARDED, false, 0, 0)]
    [InlineData(AdController.AdType.OPEN_AD, false, 0, 0)]
    [InlineData(AdController.AdType.SECOND_INTERSTITIAL, false, 0, 0)]
    public void SecondNetworkKindsAreForwardedAndOnlyRewardedOnesIgnoreRemovedAds(AdController.AdType kind, bool removed, int answers, int noVideo)
    {
        using var world = AdWorld.Create();
        if (removed)
        {
            AdConstants.disableAds();
        }

        world.Ads.ShowAd(kind);

        Assert.Equal(answers, world.LogCount("Ad not enable"));
        Assert.Equal(noVideo, world.Events.Count(e => e == "no video"));
        // The service is not started in this test, so both checks show that a second-network
        // request neither opens something on the house network nor creates an interstitial as a
        // side effect.
        Assert.Null(world.Network.FullScreen);
        Assert.Null(world.Ads.interstitialAd);
    }

    [Theory]
    // kind, callOnlyAdmob, interstitial loads started, second-network answers
    [InlineData(AdController.AdType.STATIC, false, 1, 0)]
    [InlineData(AdController.AdType.INTERSTITIAL, false, 1, 0)]
    [InlineData(AdController.AdType.INTERSTITIAL, true, 0, 1)]
    [InlineData(AdController.AdType.REWARDED, false, 0, 0)]
    [InlineData(AdController.AdType.REWARDED, true, 0, 1)]
    [InlineData(AdController.AdType.INTERSTITIAL_ADMOB, false, 0, 1)]
    [InlineData(AdController.AdType.SECOND_INTERSTITIAL, false, 0, 0)]
    [InlineData(AdController.AdType.OPEN_AD, false, 0, 0)]
    public void LoadRequestsAreRoutedByKind(AdController.AdType kind, bool onlyAdmob, int loads, int answers)
    {
        using var world = AdWorld.Create(configure: ads => ads.callOnlyAdmob = onlyAdmob);

        world.Ads.LoadAd(kind);

        // loads is 0 or 1 and is compared with the loading flag, because the service has not
        // started and no finished load could be counted.
        Assert.Equal(loads == 1, world.Ads.isInterstitialAdisbeingLoaded);
        Assert.Equal(answers, world.LogCount("Ad not enable"));
        // A REWARDED request writes this line whether or not callOnlyAdmob is set; with the switch
        // on, the second network's answer comes in addition to it.
        Assert.Equal(kind == AdController.AdType.REWARDED ? 1 : 0, world.LogCount("IS RW loading is AUTO"));
        // Loading must stay silent towards the game: even where the second network answers, a load
        // request raises no "no video", unlike a show request for a rewarded kind.
        Assert.Empty(world.Events);
    }

    /// <summary>
    /// The gap must be exceeded, not just reached. With a gap of 10, asking at 10.0 s is refused
    /// and at 10.25 s is shown; with a gap of 3, 3.5 s is already enough.
    /// </summary>
    [Theory]
    // remote gap (entry 0), seconds after the controller was created, shown?
    [InlineData(10, 5.0, false)]
    [InlineData(10, 10.0, false)] // exactly the gap: still refused
    [InlineData(10, 10.25, true)]
    [InlineData(3, 3.5, true)]
    [InlineData(30, 12.0, false)]
    public void TheInterstitialGapComesFromRemoteEntryZero(int gap, double at, bool shown)
    {
        using var world = AdWorld.Create();
        // Set before the service starts, so that the value is in place when the controller takes
        // it over into AdConstants.adDelay, which is checked below.
        world.AnalyticsManager.remote_Data[0].DefaultValue_Number = gap;
        world.StartAndLoad();

        world.ClockAt(at);
        world.Ads.ShowAd(AdController.AdType.INTERSTITIAL);

        Assert.Equal(gap, AdConstants.adDelay);
        Assert.Equal(shown ? 1 : 0, world.Network.ShowCount(HouseAdKind.Interstitial));
        Assert.Equal(shown ? 0 : 1, world.LogCount(DelayLine));
        // A refused ask leaves the loaded ad for later.
        Assert.Equal(!shown, world.Ads.interstitialAd!.IsReady());
    }

    /// <summary>
    /// Follows one ad from show to close to the next load. Sound goes off on show and back on at
    /// close, resumeFromAds is set while the ad is up, and the gap starts over.
    /// </summary>
    [Fact]
    public void AClosedInterstitialRestartsTheGapAndLoadsTheNextOneASecondLater()
    {
        using var world = AdWorld.Create();
        world.AnalyticsManager.remote_Data[0].DefaultValue_Number = 5;
        world.StartAndLoad();
        world.ClockAt(6);
        world.Ads.ShowAd(AdController.AdType.INTERSTITIAL);
        Assert.Equal(["sound off"], world.Events);
        Assert.True(AdConstants.resumeFromAds);

        world.CloseFullScreen();
        Assert.Equal(["sound off", "sound on"], world.Events);
        Assert.Equal(1, world.LogCount("-------- Interstitial dismissed --------"));
        Assert.True(AdConstants.IsAdWasShowing);
        // Taken straight after the close, so the difference measured below holds just the reload
        // delay and the load itself.
        var closedAt = world.Host.Time.Time;
        Assert.True(world.Runner.Until(() => world.LogCount("-------- Interstitial loaded --------") == 2, 4f));
        // Reload after 2^0 s, plus the load's own second.
        Assert.InRange(world.Host.Time.Time - closedAt, 2.0 - 0.05, 2.0 + 0.05);

        // The next ad is loaded and well over 5 s have passed since creation, so the only ground
        // left for a refusal is that the gap was restarted by the ad shown before; about 2 s of
        // the new 5 have gone by.
        world.Ads.ShowAd(AdController.AdType.INTERSTITIAL);
        Assert.Equal(1, world.LogCount(DelayLine));
        Assert.Equal(1, world.Network.ShowCount(HouseAdKind.Interstitial));
    }

    /// <summary>
    /// Asking twice during a load must not start a second one. Both asks write the not-ready line,
    /// yet one loaded line follows, and neither ask is remembered and shown once the ad arrives.
    /// </summary>
    [Fact]
    public void AnInterstitialThatIsNotReadyIsLoggedAndLoadedOnce()
    {
        using var world = AdWorld.Create();
        world.Ads.StartAdController();
        world.Runner.Seconds(1.1f); // started, the first interstitial still loading

        world.Ads.ShowAd(AdController.AdType.INTERSTITIAL);
        world.Ads.ShowAd(AdController.AdType.INTERSTITIAL);

        Assert.Equal(2, world.LogCount(NotReadyLine));
        Assert.True(world.Ads.isInterstitialAdisbeingLoaded);
        Assert.True(world.Runner.Until(() => world.Ads.interstitialAd!.IsReady(), 2f));
        Assert.Equal(1, world.LogCount("-------- Interstitial loaded --------"));
        Assert.Equal(0, world.Network.ShowCount(HouseAdKind.Interstitial));
    }

    /// <summary>
    /// Wait after failure n is 2 to the power n seconds, with the power held at 6: failure 3 waits
    /// 8 s, failure 6 waits 64 s, and failures 7 and 8 wait 64 s as well.
    /// </summary>
    [Fact]
    public void TheLoadBackOffDoublesFromTwoToSixtyFourSecondsAndResetsOnSuccess()
    {
        using var world = AdWorld.Create(s =>
        {
            // With no load latency, the time between two log lines is the back-off wait alone.
            s.interstitial.latencySeconds = 0;
            s.interstitial.failFirstLoads = 8;
        });
        // The eight waits add up to 254 s, so 300 s leaves room for the load that succeeds at
        // last; a longer failure run needs a higher limit.
        world.StartAndLoad(maxSeconds: 300f);

        var failures = world.LogFrames("-------- Interstitial failed to load with error code: No Fill --------");
        var loaded = world.LogFrames("-------- Interstitial loaded --------");
        Assert.Equal(8, failures.Count);
        Assert.Single(loaded);
        // Pairs each failure with the event after it, the last one being the successful load,
        // which gives eight waits from eight failures. LogFrames gives frame numbers, and dividing
        // by 60 turns them into seconds.
        var waits = failures.Skip(1).Append(loaded[0]).Zip(failures, (next, prev) => (next - prev) / 60.0).ToList();
        double[] expected = [2, 4, 8, 16, 32, 64, 64, 64];
        Assert.Equal(expected.Length, waits.Count);
        for (var i = 0; i < expected.Length; i++)
        {
            // The lower bound is strict, since a retry must not come early; the upper one allows
            // three frames of delay at 60 frames a second.
            Assert.InRange(waits[i], expected[i], expected[i] + 0.05);
        }
        Assert.Equal(0, world.Ads.interstitialRetryAttempt);
    }

    /// <summary>
    /// Shows that the counter reset really shortens the wait. Without it, the second failure would
    /// count as attempt 2 and wait 4 s instead of 2 s.
    /// </summary>
    [Fact]
    public void AfterASuccessfulLoadTheNextFailureWaitsTwoSecondsAgain()
    {
        // Every second load fills: fail, fill, (show and close) fail, fill.
        using var world = AdWorld.Create(s => { s.interstitial.fill = 0.5; s.interstitial.latencySeconds = 0; });
        world.AnalyticsManager.remote_Data[0].DefaultValue_Number = 0;
        world.StartAndLoad();
        Assert.Equal(0, world.Ads.interstitialRetryAttempt);
        world.Ads.ShowAd(AdController.AdType.INTERSTITIAL);
        world.CloseFullScreen();

        Assert.True(world.Runner.Until(() => world.LogCount("-------- Interstitial loaded --------") == 2, 10f));
        var failures = world.LogFrames("-------- Interstitial failed to load with error code:");
        var loaded = world.LogFrames("-------- Interstitial loaded --------");
        Assert.Equal(2, failures.Count);
        // failures[1] is the failed reload after the close and loaded[1] the fill that follows it,
        // so this is the wait after the first failure of the new run.
        Assert.InRange((loaded[1] - failures[1]) / 60.0, 2.0, 2.05);
    }

    /// <summary>
    /// A display failure comes after "sound off" has been raised, so the controller has to raise
    /// "sound on" itself; otherwise the game would stay mute with no ad to close. The load back-off
    /// counter stays at 0 because the load had succeeded.
    /// </summary>
    [Fact]
    public void ADisplayFailureRestoresSoundAndReloadsWithoutCountingAFailure()
    {
        using var world = AdWorld.Create(s => s.interstitial.failShows = 1);
        world.AnalyticsManager.remote_Data[0].DefaultValue_Number = 0;
        world.StartAndLoad();
        world.ClockAt(1);

        world.Ads.ShowAd(AdController.AdType.INTERSTITIAL);

        Assert.Equal(1, world.LogCount("-------- Interstitial failed to display with error code: the interstitial failed to display --------"));
        Assert.False(AdConstants.resumeFromAds);
        Assert.Equal(["sound off", "sound on"], world.Events);
        Assert.Equal(0, world.Ads.interstitialRetryAttempt);
        // The reload is pending as a delayed call found by its method name, so renaming
        // LoadInterstitial means changing this text too.
        Assert.True(world.Ads.IsInvoking("LoadInterstitial"));
    }

    [Theory]
    // how the clip ends, the event raised
    [InlineData("watched", "gave")]
    [InlineData("closed early", "cancel")]
    [InlineData("no video", "no video")]
    [InlineData("fails to play", "no video")]
    public void ARewardedVideoEndsInRewardCancelOrNoVideo(string ending, string outcome)
    {
        // The two endings without a playing clip are scripted here: a fill of 0 means no video is
        // ever loaded, and failShows = 1 makes the first show fail although a video was loaded.
        using var world = AdWorld.Create(s =>
        {
            s.rewarded.fill = ending == "no video" ? 0 : 1;
            s.rewarded.failShows = ending == "fails to play" ? 1 : 0;
        });
        world.StartAndLoad();
        // Gives the rewarded video time to load beyond the wait for the interstitial; events
        // raised until then are cleared so that the counts below concern this show alone.
        world.Runner.Seconds(1.5f);
        world.Events.Clear();

        world.Ads.ShowAd(AdController.AdType.REWARDED);
        if (ending == "watched")
        {
            Assert.NotNull(world.Network.FullScreen);
            // The clip has played to its end after 5.1 s. sawRewarded is already set at that
            // point, but the "gave" outcome is judged after the close button.
            world.Runner.Seconds(5.1f);
            Assert.True(AdConstants.sawRewarded);
            Assert.True(world.Network.PressClose());
        }
        else if (ending == "closed early")
        {
            world.Runner.Seconds(2f);
            Assert.True(world.Network.PressClose());
        }

        // For "no video" and "fails to play" no time passes between ShowAd and this line, so their
        // outcome has to be raised within the call itself.
        Assert.Equal(outcome, world.Events.Last());
        // Code waiting for the outcome must hear one and only one; a reward followed by a cancel,
        // for instance, would fail here even though the last event alone might look right.
        Assert.Equal(1, world.Events.Count(e => e is "gave" or "cancel" or "no video"));
        var expectedLine = outcome switch
        {
            "gave" => "-------- Gave Reward --------",
            "cancel" => "-------- Reward Skipped --------",
            _ => "-------- No Rewarded Ad Available --------",
        };
        Assert.Equal(1, world.LogCount(expectedLine));
        if (ending == "watched")
        {
            Assert.Equal(1, world.LogCount("-------- Rewarded ad received reward --------"));
            Assert.Equal(1, world.LogCount("DecideForReward GaveReward"));
        }
        if (ending == "fails to play")
        {
            // Here a failed show does raise the retry counter, unlike the interstitial, whose
            // counter stays at 0 after a display failure.
            Assert.Equal(1, world.Ads.rewardedRetryAttempt);
            Assert.Equal(1, world.LogCount("-------- Rewarded ad failed to display --------"));
        }
    }

    /// <summary>
    /// sawRewarded is static and still true from the first clip. It has to be cleared when the
    /// second one is shown, or closing that one early would pay the reward again.
    /// </summary>
    [Fact]
    public void AVideoClosedEarlyAfterAWatchedOnePaysNothing()
    {
        using var world = AdWorld.Create(s => s.rewarded.latencySeconds = 0);
        world.StartAndLoad();
        world.Runner.Frame();
        world.Ads.ShowAd(AdController.AdType.REWARDED);
        world.Runner.Seconds(5.1f);
        Assert.True(world.Network.PressClose());
        Assert.Equal("gave", world.Events.Last());

        // Waits on the controller's own answer, since a new video is held back for a moment after
        // the last one closed even if the network already has it.
        Assert.True(world.Runner.Until(world.Ads.IsRewardedAdAvailable, 5f));
        world.Ads.ShowAd(AdController.AdType.REWARDED);
        Assert.False(AdConstants.sawRewarded);
        world.Runner.Seconds(2f);
        Assert.True(world.Network.PressClose());

        Assert.Equal("cancel", world.Events.Last());
        Assert.Equal(1, world.Events.Count(e => e == "gave"));
    }

    /// <summary>
    /// Availability takes two conditions: the network has a video, and enough time has passed since
    /// the last one closed. Two frames after the close the first holds and the second does not, so
    /// the controller says no; a second later it says yes.
    /// </summary>
    [Fact]
    public void ARewardedVideoRightAfterTheLastOneClosedIsHeldBackForAdDelayReward()
    {
        using var world = AdWorld.Create(s => s.rewarded.latencySeconds = 0);
        world.StartAndLoad();
        world.Runner.Frame();
        Assert.True(world.Ads.IsRewardedAdAvailable()); // the first one of a run is not held back

        world.Ads.ShowAd(AdController.AdType.REWARDED);
        world.Runner.Seconds(2f);
        world.Network.PressClose();
        world.Runner.Frames(2);

        Assert.True(world.Network.RewardedVideo.IsAvailable);
        Assert.False(world.Ads.IsRewardedAdAvailable());
        // A held-back video is treated like a missing one: the ask ends in "no video" at once and
        // is not queued for later.
        world.Ads.ShowAd(AdController.AdType.REWARDED);
        Assert.Equal("no video", world.Events.Last());
        world.Runner.Seconds(1f);
        Assert.True(world.Ads.IsRewardedAdAvailable());
    }

    /// <summary>
    /// With CallLpIntersititial set, a rewarded request that finds no video shows the loaded
    /// interstitial instead, and closing that ad counts as having earned the reward, with no need
    /// to watch for a set time.
    /// </summary>
    [Fact]
    public void AnInterstitialInPlaceOfAMissingRewardedVideoGrantsTheReward()
    {
        using var world = AdWorld.Create(s => s.rewarded.fill = 0, ads => ads.CallLpIntersititial = true);
        world.AnalyticsManager.sendAnalytics = true;
        world.StartAndLoad();
        world.Events.Clear();

        // Inside the interstitial gap: the in-place interstitial does not wait for it.
        world.Ads.ShowAd(AdController.AdType.REWARDED);

        Assert.True(AdConstants.isShowingLPIntersititialReward);
        Assert.Equal(HouseAdKind.Interstitial, world.Network.FullScreen!.Kind);
        Assert.Contains(world.Analytics.Events, e => e.Name == "ad_interstitial_rewarded");
        world.CloseFullScreen();

        Assert.Equal(["sound off", "sound on", "gave"], world.Events);
        Assert.False(AdConstants.isShowingLPIntersititialReward);
        Assert.True(AdConstants.sawRewarded);
    }

    /// <summary>
    /// Removing ads stops new interstitials from being loaded but does not discard one already
    /// there. That one may still stand in for a rewarded video because the player asked for it;
    /// with none loaded, the request ends in "no video".
    /// </summary>
    [Theory]
    // ads removed after the interstitial loaded (true) or before the service started (false), the outcome
    [InlineData(true, "gave")]
    [InlineData(false, "no video")]
    public void WithAdsRemovedOnlyAnInterstitialLoadedBeforeStandsInForAMissingRewardedVideo(bool loadedFirst, string outcome)
    {
        using var world = AdWorld.Create(s => s.rewarded.fill = 0, ads => ads.CallLpIntersititial = true);
        if (loadedFirst)
        {
            world.StartAndLoad();
            AdConstants.disableAds();
        }
        else
        {
            AdConstants.disableAds();
            world.Ads.StartAdController();
            world.Runner.Seconds(3f);
            Assert.Null(world.Ads.interstitialAd);
        }
        world.Events.Clear();

        world.Ads.ShowAd(AdController.AdType.REWARDED);
        if (loadedFirst)
        {
            Assert.Equal(HouseAdKind.Interstitial, world.Network.FullScreen?.Kind);
            world.CloseFullScreen();
        }

        Assert.Equal(outcome, world.Events.Last());
        Assert.False(AdConstants.isShowingLPIntersititialReward);
    }

    [Fact]
    public void AnInPlaceInterstitialThatIsNotReadyEndsInNoVideo()
    {
        using var world = AdWorld.Create(s => { s.rewarded.fill = 0; s.interstitial.fill = 0; },
            ads => ads.CallLpIntersititialAndAdmobIntersititial = true);
        world.Ads.StartAdController();
        world.Runner.Seconds(2f);

        world.Ads.ShowAd(AdController.AdType.REWARDED);

        Assert.Equal("no video", world.Events.Last());
        Assert.False(AdConstants.isShowingLPIntersititialReward);
        Assert.Equal(1, world.LogCount(NotReadyLine));
    }

    /// <summary>
    /// Removed ads are checked before readiness: the refused asks write no not-ready line, and
    /// LoadAd creates no interstitial object. Rewarded videos are exempt, since the player chooses
    /// to watch them.
    /// </summary>
    [Fact]
    public void WithAdsRemovedInterstitialsAreRefusedAndNotLoadedWhileRewardedVideosStillShow()
    {
        using var world = AdWorld.Create(s => s.interstitial.latencySeconds = 5);
        AdConstants.disableAds();
        world.Ads.StartAdController();
        world.Runner.Seconds(3f);

        world.Ads.ShowAd(AdController.AdType.STATIC);
        world.Ads.ShowAd(AdController.AdType.INTERSTITIAL);
        world.Ads.ShowAd(AdController.AdType.SECOND_INTERSTITIAL);
        world.Ads.LoadAd(AdController.AdType.INTERSTITIAL);
        Assert.Null(world.Ads.interstitialAd);
        Assert.Equal(0, world.LogCount(NotReadyLine));

        world.Ads.ShowAd(AdController.AdType.REWARDED);
        Assert.Equal(HouseAdKind.Rewarded, world.Network.FullScreen?.Kind);
    }

    [Fact]
    public void WithCallOnlyAdmobEveryRequestGoesToTheSecondNetwork()
    {
        using var world = AdWorld.Create(configure: ads => ads.callOnlyAdmob = true);
        world.StartAndLoad();
        // Moves the clock far past the interstitial gap, so that a missing house interstitial can
        // be put down to callOnlyAdmob and not to the gap.
        world.ClockAt(60);

        world.Ads.ShowAd(AdController.AdType.INTERSTITIAL);
        world.Ads.ShowAd(AdController.AdType.REWARDED);
        world.Ads.ShowBannerAd(AdController.BannerAdTypes.BANNER);
        world.Runner.Seconds(2f);

        Assert.Equal(0, world.Network.ShowCount(HouseAdKind.Interstitial));
        Assert.Null(world.Network.FullScreen);
        Assert.Equal(["no video"], world.Events);
        // One answer is for the interstitial and one for the rewarded request; just the rewarded
        // one also raises "no video". The banner request is answered by an error line instead.
        Assert.Equal(2, world.LogCount("Ad not enable"));
        Assert.Equal(1, world.ErrorCount("BANNER_ADMOB NO ENABLED"));
        Assert.Null(world.Ads.bannerAd);
    }

    /// <summary>
    /// The fallback has two triggers, and the counter goes up by one for each: first an ask with
    /// nothing loaded, then a loaded ad that fails to display. The house network's own log line is
    /// still written in both cases.
    /// </summary>
    [Fact]
    public void WithCallAdmobIntersititialOnFailANotReadyOrFailedInterstitialAsksTheSecondNetwork()
    {
        using var world = AdWorld.Create(s => s.interstitial.failShows = 1, ads => ads.callAdmobIntersititialOnFail = true);
        world.AnalyticsManager.remote_Data[0].DefaultValue_Number = 0;

        world.Ads.ShowAd(AdController.AdType.INTERSTITIAL); // nothing loaded yet
        Assert.Equal(1, world.LogCount("Ad not enable"));
        Assert.Equal(1, world.LogCount(NotReadyLine));

        world.StartAndLoad();
        world.ClockAt(1);
        world.Ads.ShowAd(AdController.AdType.INTERSTITIAL); // loaded, fails to display
        Assert.Equal(2, world.LogCount("Ad not enable"));
        Assert.Equal(1, world.LogCount("-------- Interstitial failed to display with error code:"));
    }

    /// <summary>
    /// With no second-network controller present, even REWARD_ADMOB raises no event, so code that
    /// waits for an outcome hears nothing; with the controller present the same request ends in "no
    /// video".
    /// </summary>
    [Fact]
    public void WithoutTheSecondNetworksControllerItsRequestsDoNothing()
    {
        using var world = AdWorld.Create(withAdmob: false);

        world.Ads.ShowAd(AdController.AdType.REWARD_ADMOB);
        world.Ads.ShowAd(AdController.AdType.INTERSTITIAL_ADMOB);
        world.Ads.ShowBannerAd(AdController.BannerAdTypes.BANNER_ADMOB);

        Assert.Empty(world.Events);
        Assert.Equal(0, world.LogCount("Ad not enable"));
    }

    /// <summary>
    /// currentTime_Interstitial is the moment the gap counts from. The first reward moves it to
    /// creation + 100 s; the second, with the switch off at 200 s, leaves it there. The reward is
    /// raised in both cases.
    /// </summary>
    [Fact]
    public void AGrantedRewardRestartsTheGapOnlyWhenSetTo()
    {
        using var world = AdWorld.Create(configure: ads => ads.shouldResetIntersititialTimeOnReward = true);
        var before = world.Ads.currentTime_Interstitial;
        world.ClockAt(100);

        world.Ads.GaveReward();
        Assert.Equal(before.AddSeconds(100), world.Ads.currentTime_Interstitial);

        world.Ads.shouldResetIntersititialTimeOnReward = false;
        world.ClockAt(200);
        world.Ads.GaveReward();
        Assert.Equal(before.AddSeconds(100), world.Ads.currentTime_Interstitial);
        Assert.Equal(["gave", "gave"], world.Events);
    }

    /// <summary>
    /// The fetched dictionary reaches subscribers as the same object, not a copy. The rating prompt
    /// asks the review service once; after userHasRatedApp a further prompt leaves the count at 1.
    /// </summary>
    [Fact]
    public void RemoteConfigurationAndTheRatingPromptAreHandedOn()
    {
        using var world = AdWorld.Create();
        IDictionary<string, object>? received = null;
        AdController.onFirebaseRemoteConfigSuccess += v => received = v;
        var fetched = new Dictionary<string, object> { ["interstitial_gap_seconds"] = 20 };

        world.Ads.OnFirebaseCompleteFetching(fetched);
        world.Ads.PromptRateMenu(true);
        world.Runner.Seconds(0.3f);

        Assert.Same(fetched, received);
        Assert.Equal(1, world.Review.Requests);
        AdConstants.userHasRatedApp();
        world.Ads.PromptRateMenu();
        world.Runner.Seconds(0.3f);
        Assert.Equal(1, world.Review.Requests);
    }

    [Fact]
    public void PauseAndResumeReachTheService()
    {
        using var world = AdWorld.Create();
        world.Host.SetPaused(true);
        world.Host.SetPaused(false);

        // The analytics manager passes the pause on too, so each moment reaches the service twice.
        Assert.Equal(["OnApplicationPause true", "OnApplicationPause true", "OnApplicationPause false", "OnApplicationPause false"],
            world.Network.Calls.Where(c => c.StartsWith("OnApplicationPause", StringComparison.Ordinal)));

        // Removing the analytics manager separates the two senders: the next pause adds one call
        // to the four before it, which shows that the controller passes the pause on by itself.
        Whiskerfling.Engine.Core.Component.Destroy(world.AnalyticsManager.SceneObject);
        world.Runner.Frame();
        world.Host.SetPaused(true);
        Assert.Equal(5, world.Network.Calls.Count(c => c.StartsWith("OnApplicationPause", StringComparison.Ordinal)));
    }

    /// <summary>
    /// The network raises impression records off the main thread, while the paid-ad line has to be
    /// written on the main thread, where game objects may be touched. Each handler notes the thread
    /// it ran on.
    /// </summary>
    [Fact]
    public void ImpressionRecordsComeOnAWorkerThreadAndAreHandledOnTheMainThread()
    {
        using var world = AdWorld.Create();
        var main = Environment.CurrentManagedThreadId;
        var raisedOn = -1;
        var paidLineOn = new List<int>();
        world.Network.ImpressionDataReady += _ => raisedOn = Environment.CurrentManagedThreadId;
        world.Host.Log.Written += e =>
        {
            if (e.Message.Contains("IS Paid Ad Evemt", StringComparison.Ordinal))
            {
                paidLineOn.Add(Environment.CurrentManagedThreadId);
            }
        };
        world.AnalyticsManager.remote_Data[0].DefaultValue_Number = 0;
        world.StartAndLoad();
        world.ClockAt(1);

        world.Ads.ShowAd(AdController.AdType.INTERSTITIAL);
        // The worker runs in real time, which simulated seconds do not wait for, so this polls
        // until both sides have reported. raisedOn starts at -1, meaning not yet raised, and is
        // read as volatile because another thread writes it.
        RealTime.Until(() => paidLineOn.Count > 0 && Volatile.Read(ref raisedOn) != -1, world.Runner, pollMs: 1);

        Assert.Equal([main], paidLineOn);
        Assert.NotEqual(main, raisedOn);
        Assert.Equal(1, world.LogCount("<color=green>-------- IS Paid Ad Evemt INTERSTITIAL house_interstitial</color>"));
    }
}
