/*
 * Drives rewarded requests from a click to their effect on the game. A test boots the scene,
 * starts the ad service where a real clip is needed, clicks a button and lets Watch play the
 * chosen outcome; others call GaveReward or NoAdAvailable on the controller directly. What was
 * asked for is kept in static fields of PluginCallbackManager, so a request must be in place
 * before its outcome arrives. The results are read from preferences, analytics events, alerts and
 * the log.
 */
using System.Numerics;
using Whiskerfling.Engine.Core;
using Whiskerfling.Engine.Diagnostics;
using Whiskerfling.Engine.UI;
using Whiskerfling.Game.Ads;
using Whiskerfling.Game.Flow;
using Whiskerfling.Game.Tests.Support;
using Whiskerfling.Platform.Desktop.Ads;

namespace Whiskerfling.Game.Tests.Care;

/// <summary>
/// Rewarded ads from the button to the game action, through the ad controller and the desktop ad service: the
/// dispatcher in the game scene hears the controller's outcome and skips the level, unlocks the skin, does nothing,
/// or shows "No Video Available".
/// </summary>
public sealed class RewardDispatchTests
{
    /// <summary>
    /// Selects both the setup and the expected result: NoFill and UntilVideoReady treat NoVideo
    /// apart, and Watch decides from it how long the clip runs.
    /// </summary>
    public enum Outcome
    {
        Rewarded,
        ClosedEarly,
        NoVideo,
    }

    /// <summary>
    /// The preference key "CatMatUnlocked3" in the tests ends in this number, so the two must
    /// change together.
    /// </summary>
    private const int RewardSkin = 3;

    private static void NoFill(GameSceneOptions o, Outcome outcome)
    {
        if (outcome == Outcome.NoVideo)
        {
            // A fill of zero leaves the service with no rewarded video to offer. The other
            // outcomes keep the fixture's own settings.
            o.AdSettings = new HouseAdSettings { rewarded = new HouseAdKindSettings { fill = 0 } };
        }
    }

    /// <summary>Waits until the ad service has a rewarded video (none comes without fill).</summary>
    private static void UntilVideoReady(GameSceneFixture game, Outcome outcome)
    {
        // Without fill the wait could only time out, so it is skipped for NoVideo.
        if (outcome != Outcome.NoVideo)
        {
            Assert.True(game.Runner.Until(() => game.Ads!.IsRewardedAdAvailable(), 6f));
        }
    }

    /// <summary>Watches the rewarded clip the request put on screen to its end or closes it early.</summary>
    private static void Watch(GameSceneFixture game, Outcome outcome)
    {
        if (outcome == Outcome.NoVideo)
        {
            Assert.Null(game.AdNetwork.FullScreen);
        }
        else
        {
            Assert.Equal(HouseAdKind.Rewarded, game.AdNetwork.FullScreen?.Kind);
            // The clip pays after 5.2 s and not after 2 s. Both are ended with the same close
            // press, so the time watched is what separates a reward from none.
            game.Runner.Seconds(outcome == Outcome.Rewarded ? 5.2f : 2f);
            Assert.True(game.AdNetwork.PressClose());
        }
        game.Runner.Frame();
    }

    /// <summary>
    /// Reads the texts of the alerts directly under the manager's canvas. Children without an
    /// AlertMessage give null, which OfType drops, so the list is empty when no alert is up.
    /// </summary>
    private static List<string> Alerts(GameSceneFixture game) =>
        [.. game.Manager.canvas!.SceneObject.Transform.Children
            .Select(c => c.SceneObject.GetComponent<AlertMessage>()).OfType<AlertMessage>().Select(a => a.message!.Text)];

    private static int EventCount(GameSceneFixture game, string name) => game.Analytics.Events.Count(e => e.Name == name);

    [Theory]
    [InlineData(Outcome.Rewarded)]
    [InlineData(Outcome.ClosedEarly)]
    [InlineData(Outcome.NoVideo)]
    public void TheSkipButtonsRewardedAd(Outcome outcome)
    {
        using var game = GameSceneFixture.Boot(o => NoFill(o, outcome));
        game.Ads!.StartAdController();
        Assert.True(game.UntilLevelShown());
        var skip = game.Manager.SkipButon!;
        // The skip button is not there at once when the level is shown, so the test waits for it
        // before asking for the video.
        Assert.True(game.Runner.Until(() => skip.ActiveInHierarchy, 4f));
        UntilVideoReady(game, outcome);

        game.Click(skip);
        // The request is counted for the three outcomes alike: with no video available the
        // controller is still asked once.
        Assert.Equal(1, game.AdRequests("ShowAd", "REWARDED"));
        Watch(game, outcome);

        // The expectations below follow from this flag, so a closed or missing video must leave
        // the level, the preferences and the analytics untouched.
        var won = outcome == Outcome.Rewarded;
        Assert.Equal(won, game.Manager.LevelHasEnded);
        Assert.Equal(won ? 1 : 0, game.Prefs.GetInt("LevelNumber_UI"));
        Assert.Equal(won ? [1L] : [], game.Analytics.Levels("LevelWon"));
        Assert.Equal(won ? 1 : 0, EventCount(game, "RA_SkipLevel"));
        Assert.Equal(won ? [1L] : [], game.Analytics.Levels("Skipped"));
        Assert.Equal(outcome == Outcome.NoVideo ? ["NO VIDEO AVAILABLE"] : [], Alerts(game));
        // Comparing with == checks both directions: the log line must appear without a video and
        // must be absent otherwise.
        Assert.True(game.Host.Log.Contains(LogLevel.Info, "No Rewarded Video") == (outcome == Outcome.NoVideo));
    }

    [Theory]
    [InlineData(Outcome.Rewarded)]
    [InlineData(Outcome.ClosedEarly)]
    [InlineData(Outcome.NoVideo)]
    public void ARewardSkinsRewardedAd(Outcome outcome)
    {
        var (game, menu) = SkinMenu.Open(more: o => NoFill(o, outcome), startAds: true);
        using var _ = game;
        UntilVideoReady(game, outcome);

        game.Click(menu.Button(RewardSkin));
        Assert.Equal(1, game.AdRequests("ShowAd", "REWARDED"));
        Watch(game, outcome);

        var unlocked = outcome == Outcome.Rewarded;
        Assert.Equal(unlocked ? 1 : 0, game.Prefs.GetInt("CatMatUnlocked3"));
        // CatMat holds the chosen skin. It becomes 3 with the reward and reads 0 otherwise, so an
        // unpaid request must not select the skin either.
        Assert.Equal(unlocked ? RewardSkin : 0, game.Prefs.GetInt("CatMat"));
        Assert.Equal(!unlocked, menu.ShowsLock(RewardSkin));
        Assert.Equal(unlocked ? 1 : 0, EventCount(game, "RA_Cat_Skin"));
        Assert.Equal(outcome == Outcome.NoVideo ? ["NO VIDEO AVAILABLE"] : [], Alerts(game));
        // A paid unlock chooses the skin and closes the menu; otherwise the menu stays open.
        game.Runner.Seconds(0.5f);
        Assert.Equal(!unlocked, menu.IsAlive());
    }

    [Theory]
    [InlineData("skin menu")]
    [InlineData("ad test panel")]
    public void TheNoVideoAlertIsDrawnAndPressedAboveTheMenuThatAskedForTheVideo(string from)
    {
        var (game, menu) = SkinMenu.Open(more: o => NoFill(o, Outcome.NoVideo), startAds: true);
        using var _ = game;
        if (from == "skin menu")
        {
            game.Click(menu.Button(RewardSkin));
        }
        else
        {
            var panel = game.Host.Find("AdTestPanel")!.GetComponent<TestingAds>()!;
            // The skin menu stays open behind the panel. A frame runs after opening so that the
            // button has its place on screen before it is clicked.
            panel.OpenPanel();
            game.Runner.Frame();
            game.Click(panel.panel!.Transform.Find("showRewarded")!.SceneObject);
        }
        game.Runner.Frame();

        // Single also fails on a second alert, so one request must raise exactly one.
        var alert = game.Manager.canvas!.SceneObject.Transform.Children
            .Select(c => c.SceneObject.GetComponent<AlertMessage>()).OfType<AlertMessage>().Single();
        Assert.Equal("NO VIDEO AVAILABLE", alert.message!.Text);
        // The alert's canvas draws last, above the menu, the ad test panel and the ads' own canvas.
        var canvases = game.Host.DrawList.Canvases;
        Assert.Same(game.Manager.canvas, canvases[^1]);
        // With a shared sort order, being last in the draw list would depend on a tie, so the
        // order must belong to this canvas alone.
        Assert.True(canvases.Count(c => c.SortOrder == game.Manager.canvas.SortOrder) == 1, "another canvas shares the alert's sort order");
        // Where the alert covers the menu, a press lands on the alert first.
        var menuPanel = (from == "skin menu" ? menu.SceneObject.Transform.Find("Canvas/Panel")
            : game.Host.Find("AdTestPanel")!.Transform.Find("Window"))!.SceneObject.GetComponent<UIRect>()!.ScreenRect;
        var box = alert.GetComponent<UIRect>()!.ScreenRect;
        Assert.True(box.Overlaps(menuPanel), $"the alert {box} does not cover the menu {menuPanel}");
        // The overlap runs from the larger of the two minimums to the smaller of the two maximums.
        // Spans of 100 to 300 and 200 to 500 share 200 to 300.
        var shared = Rect.FromMinMax(Vector2.Max(box.Min, menuPanel.Min), Vector2.Min(box.Max, menuPanel.Max));
        var hits = game.Host.UI.EventSystem!.RaycastAll(shared.Center);
        Assert.Same(game.Manager.canvas, hits[0].Canvas);
        // Shows that the menu, at sort order 10, or the ad test panel, at 500, was also hit at
        // this point, so the alert coming first is a real win over it.
        Assert.Contains(hits, h => h.Canvas.SortOrder == (from == "skin menu" ? 10 : 500));
    }

    [Fact]
    public void AnUnlockIsReportedToTheSecondAnalyticsBridgeByName()
    {
        var (game, menu) = SkinMenu.Open();
        using var _ = game;
        game.SecondAnalytics.IsInitialized = true;

        // The click leaves the skin request pending. The ad service was not started, so the reward
        // is then given by calling the controller directly.
        game.Click(menu.Button(RewardSkin));
        game.Ads!.GaveReward();

        var unlocks = game.SecondAnalytics.Events.Where(e => e.Name == "Cat_Skin_Unlocked")
            .Select(e => e.Parameters.Select(p => (p.Key, p.Value)).ToArray()).ToList();
        // The parameters are compared as ordered pairs, and the index is sent as text, "3".
        Assert.Equal([[("Name", menu.names[RewardSkin]), ("CatIndex", RewardSkin.ToString(System.Globalization.CultureInfo.InvariantCulture))]], unlocks);
    }

    [Fact]
    public void ASkinRequestFollowedByASkipWhereOnlyTheSkipPaysSkipsTheLevelAndLeavesTheSkinLocked()
    {
        var (game, menu) = SkinMenu.Open(startAds: true);
        using var _ = game;
        // Any outcome but NoVideo makes this wait, so the value passed here and further down just
        // means that a video is expected.
        UntilVideoReady(game, Outcome.ClosedEarly);
        game.Click(menu.Button(RewardSkin));
        Watch(game, Outcome.ClosedEarly);
        game.Click(menu.SceneObject.Transform.Find("Canvas/Panel/Close")!.SceneObject);
        Assert.True(game.UntilLevelShown());
        Assert.True(game.Runner.Until(() => game.Manager.SkipButon!.ActiveInHierarchy, 4f));
        UntilVideoReady(game, Outcome.Rewarded);

        // The skip replaces the skin request left over from the unpaid video. If that request
        // survived, this reward would unlock the skin.
        game.Click(game.Manager.SkipButon!);
        Watch(game, Outcome.Rewarded);

        Assert.True(game.Manager.LevelHasEnded);
        Assert.Equal(1, game.Prefs.GetInt("LevelNumber_UI"));
        Assert.Equal(0, game.Prefs.GetInt("CatMatUnlocked3"));
        Assert.Equal(0, EventCount(game, "RA_Cat_Skin"));
        Assert.Equal(1, EventCount(game, "RA_SkipLevel"));
    }

    [Fact]
    public void ARewardWhoseTargetIsGoneOrWhileTheDispatcherIsDisabledDoesNothing()
    {
        var (game, menu) = SkinMenu.Open();
        using var _ = game;
        // The menu's request for the reward skin, without the ad it asks for.
        menu.id = RewardSkin;
        PluginCallbackManager.reward = PluginCallbackManager.UnlockCatSkin;
        PluginCallbackManager.extraScripts = menu;

        var dispatcher = game.Host.FindObjectOfType<PluginCallbackManager>()!;
        // With its object inactive the dispatcher must hear neither outcome: no unlock and no
        // alert.
        dispatcher.SceneObject.SetActive(false);
        game.Ads!.GaveReward();
        game.Ads.NoAdAvailable();
        Assert.Equal(0, game.Prefs.GetInt("CatMatUnlocked3"));
        Assert.Empty(Alerts(game));

        dispatcher.SceneObject.SetActive(true);
        // The request is still pending after the dispatcher returns, but its menu is destroyed.
        // The reward must then end in a warning, without an unlock or an event.
        game.Host.DestroyNow(menu.SceneObject);
        game.Ads.GaveReward();
        Assert.Equal(0, game.Prefs.GetInt("CatMatUnlocked3"));
        Assert.Equal(0, EventCount(game, "RA_Cat_Skin"));
        Assert.True(game.Host.Log.Contains(LogLevel.Warning, "the skin menu that asked for the skin is gone"));
    }

    [Fact]
    public void AGrantedRewardWithNothingPendingDoesNothing()
    {
        using var game = GameSceneFixture.Boot();
        Assert.True(game.UntilLevelShown());

        // No button was clicked in this game, so the reward has no request to serve and the level
        // must go on.
        game.Ads!.GaveReward();
        game.Runner.Frame();

        Assert.False(game.Manager.LevelHasEnded);
        Assert.Equal(0, game.Prefs.GetInt("LevelNumber_UI"));
    }

    [Fact]
    public void TheRateEventRunsTheControllersReviewPromptAndTheOtherHandlersOnlyLog()
    {
        using var game = GameSceneFixture.Boot();
        game.Runner.Frame();
        var dispatcher = game.Host.FindObjectOfType<PluginCallbackManager>()!;

        // The call is made on the dispatcher, and the review service's counters show that it got
        // through: one request and one launch within half a second.
        dispatcher.promptReviewDialog();
        game.Runner.Seconds(0.5f);

        Assert.True(game.Host.Log.Contains(LogLevel.Info, "Rate event called"));
        Assert.Equal(1, game.Review.Requests);
        Assert.Equal(1, game.Review.Launches);

        dispatcher.BannerAdLoadingSuccessful();
        dispatcher.BannerAdFailedToLoad();
        Assert.True(game.Host.Log.Contains(LogLevel.Info, "banner load successful"));
        Assert.True(game.Host.Log.Contains(LogLevel.Info, "banner failed to load"));
    }
}
