/*
 * Plays the real game scene on the house ad network and checks what ads do to the game around
 * them: time and sound stop and come back, a watched clip skips the level, the HUD clears the
 * banner, and the test panel drives the controller. GameSceneFixture boots the scene with four
 * level keys and prepared progress, and tests can alter its options through a callback. StartAds
 * takes the place of the loading screen's start of the service. Tests that need a service in place
 * before the scene opens boot with LoadScene = false, register it, and then load.
 */
using Whiskerfling.Engine.Diagnostics;
using Whiskerfling.Engine.Input;
using Whiskerfling.Engine.UI;
using Whiskerfling.Game.Ads;
using Whiskerfling.Game.Analytics;
using Whiskerfling.Game.Flow;
using Whiskerfling.Game.Services.Analytics;
using Whiskerfling.Game.Tests.Support;
using Whiskerfling.Platform.Desktop.Ads;

namespace Whiskerfling.Game.Tests.Ads;

/// <summary>Ads in the game scene: the skip button's rewarded path, the interstitial after a level, the banner under the HUD, the test panel.</summary>
public sealed class AdsInTheGameTests
{
    /// <summary>
    /// Sets progress as if a number of levels had been won. The level index wraps round the four
    /// keys while the shown number does not: won = 5 gives index 1, FixtureLevelB, and a shown
    /// number of 5. The extra callback runs last, so it can override what is set here.
    /// </summary>
    private static GameSceneFixture Boot(int won = 0, Action<GameSceneOptions>? more = null) => GameSceneFixture.Boot(o =>
    {
        o.LevelKeys = ["FixtureLevelA", "FixtureLevelB", "FixtureLevelA", "FixtureLevelB"];
        o.Prefs = p =>
        {
            p.SetInt("levelnumber", won % 4);
            p.SetInt("LevelNumber_UI", won);
        };
        more?.Invoke(o);
    });

    /// <summary>Starts the mediation service, as the loading screen does before the game scene opens.</summary>
    private static void StartAds(GameSceneFixture game) => game.Ads!.StartAdController();

    /// <summary>Plays until the skip button shows and a rewarded video is ready.</summary>
    private static void UntilSkipOffered(GameSceneFixture game)
    {
        StartAds(game);
        Assert.True(game.UntilLevelShown());
        // Both conditions are needed: the button appears some time into the level, and the video
        // has its own load time, so pressing on the first alone could end in the no-video alert.
        Assert.True(game.Runner.Until(() => game.Manager.SkipButon!.ActiveSelf && game.Ads!.IsRewardedAdAvailable(), 6f));
    }

    /// <summary>
    /// Collects the texts of alerts that hang under a parent object; an AlertMessage with no parent
    /// is left out of the list.
    /// </summary>
    private static List<string> Alerts(GameSceneFixture game) =>
        [.. game.Host.AllObjects().Select(o => o.GetComponent<AlertMessage>()).Where(a => a is not null && a.Transform.Parent is not null).Select(a => a!.message!.Text)];

    [Fact]
    public void TheGameSceneCarriesTheControllerAndAsksForTheBanner()
    {
        using var game = Boot();
        StartAds(game);
        Assert.True(game.UntilLevelShown());
        game.Runner.Seconds(2.5f);

        Assert.NotNull(game.Ads);
        Assert.True(game.Ads!.isSdkInitialized);
        Assert.True(game.Ads.interstitialAd!.IsReady());
        Assert.NotNull(game.Ads.bannerAd?.ScreenRect);
        Assert.NotNull(AdmobAdController.Instance);
        Assert.Equal(1, game.Prefs.GetInt("GameSession"));
    }

    /// <summary>
    /// Both scenes carry their own managers. The first ones must survive the scene change and the
    /// later copies must go without starting anything: the instance is the same, the session is
    /// counted once, and one app-open launcher remains.
    /// </summary>
    [Fact]
    public void FromTheLoadingScreenOnTheFirstManagersStayAndTheGameScenesCopiesStepAside()
    {
        // The fixture must not open the game scene itself here, since the way through the loading
        // scene is what is being tested.
        using var game = Boot(more: o => o.LoadScene = false);
        game.Host.Scenes.LoadNow(GameBootstrap.LoadingScene);
        var first = AdController.instance;
        Assert.NotNull(first);

        game.Runner.Seconds(3.2f);
        Assert.Equal(GameSceneFixture.SceneName, game.Host.ActiveScene.Name);
        game.Runner.Seconds(3f);

        Assert.Same(first, AdController.instance);
        Assert.Equal(1, game.Prefs.GetInt("GameSession"));
        Assert.True(first!.isSdkInitialized);
        // One start of the second network, one app-open load, and its ad waits for a return to the foreground.
        Assert.Equal(2, game.AdNetwork.Calls.Count(c => c == "SetiOSAppPauseOnBackground true"));
        Assert.Single(game.AdNetwork.AppOpenLoads);
        // The app-open ad is loaded but must not appear over the game that has just opened, which
        // is why no full-screen ad is up either.
        Assert.False(AppOpenAdManager.Instance.showShowOpenAdOnOpen);
        Assert.Null(game.AdNetwork.FullScreen);
        Assert.Single(game.Host.AllObjects(), o => o.GetComponent<YarvAdmobOpenAds.AppOpenAdLauncher>() is not null);
    }

    [Theory]
    // close the clip after it played to the end?, level skipped as won?
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void TheSkipButtonPlaysARewardedClipWhoseEndSkipsTheLevel(bool watched, bool skipped)
    {
        using var game = Boot();
        UntilSkipOffered(game);
        var time = game.Host.Time.Time;

        game.Manager.SkipLevelBtn();
        Assert.Equal(HouseAdKind.Rewarded, game.AdNetwork.FullScreen?.Kind);
        Assert.Equal(0f, game.Host.Time.EffectiveTimeScale);
        // Runner seconds keep passing while game time is held at scale 0, so the clip can play:
        // 5.2 s reaches its end, 2 s does not.
        game.Runner.Seconds(watched ? 5.2f : 2f);
        Assert.Equal(time, game.Host.Time.Time, 6); // game time stood still
        Assert.True(game.AdNetwork.PressClose());
        game.Runner.Frame();

        Assert.Equal(1f, game.Host.Time.EffectiveTimeScale);
        Assert.Equal(skipped, game.Manager.LevelHasEnded);
        Assert.Equal(skipped ? 1 : 0, game.Prefs.GetInt("LevelNumber_UI"));
        Assert.Equal(skipped ? 1 : 0, game.Analytics.Events.Count(e => e.Name == "RA_SkipLevel"));
        // Closing early is the player's own choice, so it must not bring up the alert meant for a
        // missing video.
        Assert.Empty(Alerts(game));
    }

    [Fact]
    public void WithNoVideoTheSkipButtonShowsTheAlertAndTheLevelGoesOn()
    {
        using var game = Boot(more: o => o.AdSettings = new HouseAdSettings { rewarded = new HouseAdKindSettings { fill = 0 } });
        Assert.True(game.UntilLevelShown());
        // Waits for the button alone; UntilSkipOffered would also wait for a video, which a fill
        // of 0 never delivers.
        Assert.True(game.Runner.Until(() => game.Manager.SkipButon!.ActiveSelf, 4f));

        game.Manager.SkipLevelBtn();
        game.Runner.Frame();

        Assert.Equal(["NO VIDEO AVAILABLE"], Alerts(game));
        Assert.False(game.Manager.LevelHasEnded);
        Assert.Null(game.AdNetwork.FullScreen);
    }

    [Fact]
    public void AnInterstitialAfterALevelHoldsTheGameAndMutesItUntilClosed()
    {
        using var game = Boot(won: 5);
        // The gap is lowered to 2 s before the service starts, so the 3 s played below are enough
        // for the interstitial to be allowed when the level ends.
        YarvAnalysisManager.Instance!.remote_Data[0].DefaultValue_Number = 2;
        StartAds(game);
        Assert.True(game.UntilLevelShown());
        game.Runner.Seconds(3f);
        var sound = SoundManager.instance!.SoundSource!;

        game.EndLevel(won: true);
        game.Runner.Seconds(0.6f);

        Assert.Equal(HouseAdKind.Interstitial, game.AdNetwork.FullScreen?.Kind);
        Assert.Equal(0f, game.Host.Time.EffectiveTimeScale);
        Assert.True(sound.Mute);
        // The ad has been up for at most 0.6 s, so the press is refused and the ad stays; after
        // 2.1 s more the same press closes it and game time and sound return.
        Assert.False(game.AdNetwork.PressClose()); // the close button comes after 2 s
        game.Runner.Seconds(2.1f);
        Assert.True(game.AdNetwork.PressClose());
        Assert.Equal(1f, game.Host.Time.EffectiveTimeScale);
        Assert.False(sound.Mute);
        Assert.True(game.UntilLevelShown());
    }

    /// <summary>
    /// KeepAwake can be set even when the window cannot comply, so the fake records what was asked
    /// apart from what is possible. How holds the way used or the reason why not.
    /// </summary>
    private sealed class FakeScreenAwake(bool can, string how) : IScreenAwake
    {
        public bool KeepAwake { get; set; }
        public bool CanKeepAwake => can;
        public string How => how;
    }

    [Theory]
    [InlineData("window that can", "-------- AdController started: the screen stays awake while the game runs, through the fake way --------")]
    [InlineData("window that cannot", "-------- AdController started: the screen cannot be kept awake here: no session bus --------")]
    [InlineData("no window", "-------- AdController started: no window here to keep the screen awake --------")]
    public void TheControllerAsksTheWindowToKeepTheScreenAwakeAndSaysWhetherItCan(string window, string line)
    {
        using var game = GameSceneFixture.Boot(o => o.LoadScene = false);
        var screen = window == "no window" ? null : new FakeScreenAwake(window == "window that can", window == "window that can" ? "the fake way" : "no session bus");
        if (screen is not null)
        {
            game.Host.Services.Add<IScreenAwake>(screen);
        }

        // The scene is loaded after the window service is registered, because the controller asks
        // for it once on starting.
        game.Load();
        game.Runner.Frame();

        Assert.Equal(1, game.LogCount(line));
        // The request is made to a window that cannot comply as well; only the log line differs.
        // Without a window there is nothing to ask, and both sides are false.
        Assert.Equal(screen is not null, screen?.KeepAwake ?? false);
        Assert.Equal(1, game.LogCount("-------- AdController started: "));
    }

    [Fact]
    public void TheHudMovesUpSoNoButtonIsUnderTheBanner()
    {
        using var game = Boot();
        Assert.True(game.UntilLevelShown());
        game.Runner.Seconds(2.5f);

        var banner = game.Ads!.bannerAd!.ScreenRect!.Value;
        var hud = game.Manager.MainMenu!.GetComponent<BannerSafeArea>()!;
        Assert.True(hud.inset > 0);
        // Screen Y grows upwards here, so a button is clear when its lower edge is at or above the
        // banner's top, with half a unit allowed for rounding. Inactive buttons are included,
        // since they may be shown later while the banner is up.
        foreach (var button in game.Manager.MainMenu.GetComponentsInChildren<UIButton>(includeInactive: true))
        {
            Assert.True(button.ScreenRect.Y >= banner.YMax - 0.5f, $"{button.Name} is under the banner");
        }

        AdConstants.disableAds();
        game.Runner.Frame();
        // Once ads are removed the HUD must drop back to its normal place, which takes one frame.
        Assert.Equal(0f, hud.inset);
    }

    [Fact]
    public void TheDebugMenusButtonOpensTheTestPanelWhoseControlsReachTheController()
    {
        using var game = Boot();
        StartAds(game);
        Assert.True(game.UntilLevelShown());
        game.Runner.Seconds(2.5f);
        var panel = game.Host.Find("AdTestPanel")!.GetComponent<TestingAds>()!;
        Assert.False(panel.panel!.ActiveSelf);

        game.Manager.DebugInput(3);
        game.Manager.DebugInput(4);
        game.Host.Find("AdTest")!.GetComponent<UIButton>()!.onClick.Invoke();
        Assert.True(panel.panel.ActiveSelf);

        panel.CheckAndShowRewardedAd();
        Assert.Contains("========== Rewarded Ad Available ==========", panel.debugText!.Text, StringComparison.Ordinal);
        Assert.StartsWith("\n" + new string('=', 38) + "\n", panel.debugText.Text, StringComparison.Ordinal);

        panel.hideBannerad();
        // Hiding keeps the banner object and just clears its rectangle, so showing it again works
        // on the same object.
        Assert.Null(game.Ads!.bannerAd!.ScreenRect);
        panel.showBannerad();
        Assert.NotNull(game.Ads.bannerAd.ScreenRect);
        panel.showRewarded();
        Assert.Equal(HouseAdKind.Rewarded, game.AdNetwork.FullScreen?.Kind);
        // The clip is closed before any of it has played, so the panel reports a cancelled reward.
        game.AdNetwork.PressClose();
        Assert.Contains("========== Cancel Reward =================", panel.debugText.Text, StringComparison.Ordinal);
        panel.showRewardedAdmob();
        Assert.Equal(1, game.LogCount("=========================================================== No Rewards==========================================================="));
    }

    /// <summary>
    /// The request is a service that the panel looks for when the scene opens, so it has to be
    /// registered between booting the host and loading the scene.
    /// </summary>
    [Fact]
    public void AskedOnTheCommandLineThePanelOpensWithTheGameScene()
    {
        using var game = Boot(more: o => o.LoadScene = false);
        game.Host.Services.Add(new AdTestPanelRequest());
        game.Load();
        game.Runner.Frames(2);

        Assert.True(game.Host.Find("AdTestPanel")!.GetComponent<TestingAds>()!.panel!.ActiveSelf);
    }

    /// <summary>
    /// Pressing the controls must not throw with no controller and no text field. The 3 s
    /// afterwards give a late show or banner time to turn up before its absence is checked.
    /// </summary>
    [Fact]
    public void WithoutAControllerThePanelsControlsDoNothingAndWithoutATextLinesAreDropped()
    {
        using var game = Boot(more: o => o.WithAdController = false);
        game.Runner.Frames(2);
        var panel = game.Host.Find("AdTestPanel")!.GetComponent<TestingAds>()!;
        panel.debugText = null;

        panel.showIntersititial();
        panel.showRewarded();
        panel.showBannerad();
        panel.CheckAndShowRewardedAd();
        game.Runner.Seconds(3f);

        Assert.Null(AdController.instance);
        Assert.Null(game.AdNetwork.FullScreen);
        Assert.Equal(0, game.AdNetwork.BannerCount);
        Assert.Equal(0, game.LogCount("Rewarded Ad Available"));
    }

    /// <summary>
    /// The fetched key must be contained in the watched key, not the other way round: "delay" is
    /// part of "ad_delay", but "ad_delay_long" is not, so the default of 10 stays. In the last row
    /// both keys match, the later one wins, and 9.8 is cut to 9, not rounded to 10.
    /// </summary>
    [Theory]
    // watched key, fetched values, value afterwards
    [InlineData("ad_delay", "delay=7", 7)]
    [InlineData("ad_delay", "ad_delay_long=7", 10)]
    [InlineData("ad_delay", "delay=7;ad=9.8", 9)]
    public void TheListenerTakesTheLastFetchedKeyThatIsPartOfItsWatchedKey(string watched, string fetched, int expected)
    {
        using var game = Boot();
        game.Runner.Frame();
        var values = fetched.Split(';').Select(p => p.Split('=')).ToDictionary(p => p[0], p => p[1]);
        game.Host.Services.Add<IRemoteConfigValues>(new FixedRemoteValues(values));
        var listener = PluginCallbacksTest.instance!;
        listener.dummyRemoteKey = watched;
        listener.dummyDefaultRemoteValue = 10;

        // The dictionary passed is empty on purpose: it just signals that fetching is done, and
        // the listener reads the values from the registered IRemoteConfigValues service.
        game.Ads!.OnFirebaseCompleteFetching(new Dictionary<string, object>());

        Assert.Equal(expected, listener.dummyDefaultRemoteValue);
        Assert.Equal(1, game.LogCount("==============> Firebase Data Fetched => User Side <=============="));
    }

    /// <summary>
    /// "gap" is part of the watched key, so its value is taken and parsed; "soon" fails to parse,
    /// and the failure must end as one error line without reaching the caller.
    /// </summary>
    [Fact]
    public void AFetchedValueThatIsNoNumberIsLoggedAsAnError()
    {
        using var game = Boot();
        game.Runner.Frame();
        game.Host.Services.Add<IRemoteConfigValues>(new FixedRemoteValues(new Dictionary<string, string> { ["gap"] = "soon" }));
        PluginCallbacksTest.instance!.dummyRemoteKey = "interstitial_gap_seconds";

        game.Ads!.OnFirebaseCompleteFetching(new Dictionary<string, object>());

        Assert.Equal(1, game.Host.Log.Count(LogLevel.Error, "Error Occur: "));
    }

    private sealed class FixedRemoteValues(IReadOnlyDictionary<string, string> values) : IRemoteConfigValues
    {
        public IReadOnlyDictionary<string, string> AllValues => values;
    }
}
