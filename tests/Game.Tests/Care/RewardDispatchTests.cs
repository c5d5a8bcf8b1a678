using Whiskerfling.Engine;
using Whiskerfling.Game.Tests.Support;

namespace Whiskerfling.Game.Tests.Care;

/// <summary>
/// Rewarded ads from the button to the game action: the dispatcher in the game scene hears the ad controller's
/// outcome events and skips the level, unlocks the skin, does nothing, or shows "No Video Available".
/// </summary>
public sealed class RewardDispatchTests
{
    public enum Outcome
    {
        Rewarded,
        ClosedEarly,
        NoVideo,
    }

    private const int RewardSkin = 3;

    private static void Finish(AdController ads, Outcome outcome)
    {
        switch (outcome)
        {
            case Outcome.Rewarded:
                ads.GaveReward();
                break;
            case Outcome.ClosedEarly:
                ads.CancelReward();
                break;
            case Outcome.NoVideo:
                ads.NoAdAvailable();
                break;
        }
    }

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
        using var game = GameSceneFixture.Boot();
        Assert.True(game.UntilLevelShown());
        game.Runner.Seconds(3.1f);
        var skip = game.Manager.SkipButon!;
        Assert.True(skip.ActiveInHierarchy);

        game.Click(skip);
        Assert.Equal(1, game.AdRequests("ShowAd", "REWARDED"));
        Finish(game.Ads!, outcome);
        game.Runner.Frame();

        var won = outcome == Outcome.Rewarded;
        Assert.Equal(won, game.Manager.LevelHasEnded);
        Assert.Equal(won ? 1 : 0, game.Prefs.GetInt("LevelNumber_UI"));
        Assert.Equal(won ? [1L] : [], game.Analytics.Levels("LevelWon"));
        Assert.Equal(won ? 1 : 0, EventCount(game, "RA_SkipLevel"));
        Assert.Equal(won ? [1L] : [], game.Analytics.Levels("Skipped"));
        Assert.Equal(outcome == Outcome.NoVideo ? ["NO VIDEO AVAILABLE"] : [], Alerts(game));
        Assert.True(game.Host.Log.Contains(LogLevel.Info, "No Rewarded Video") == (outcome == Outcome.NoVideo));
    }

    [Theory]
    [InlineData(Outcome.Rewarded)]
    [InlineData(Outcome.ClosedEarly)]
    [InlineData(Outcome.NoVideo)]
    public void ARewardSkinsRewardedAd(Outcome outcome)
    {
        var (game, menu) = SkinMenu.Open();
        using var _ = game;

        game.Click(menu.Button(RewardSkin));
        Assert.Equal(1, game.AdRequests("ShowAd", "REWARDED"));
        Finish(game.Ads!, outcome);
        game.Runner.Frame();

        var unlocked = outcome == Outcome.Rewarded;
        Assert.Equal(unlocked ? 1 : 0, game.Prefs.GetInt("CatMatUnlocked3"));
        Assert.Equal(unlocked ? RewardSkin : 0, game.Prefs.GetInt("CatMat"));
        Assert.Equal(!unlocked, menu.ShowsLock(RewardSkin));
        Assert.Equal(unlocked ? 1 : 0, EventCount(game, "RA_Cat_Skin"));
        Assert.Equal(outcome == Outcome.NoVideo ? ["NO VIDEO AVAILABLE"] : [], Alerts(game));
        // A paid unlock chooses the skin and closes the menu; otherwise the menu stays open.
        game.Runner.Seconds(0.5f);
        Assert.Equal(!unlocked, menu.IsAlive());
    }

    [Fact]
    public void AnUnlockIsReportedToTheSecondAnalyticsBridgeByName()
    {
        var (game, menu) = SkinMenu.Open();
        using var _ = game;
        var bridge = game.Host.CreateObject("ByteBrew").AddComponent<ByteBrewAnalyticsManager>();

        game.Click(menu.Button(RewardSkin));
        game.Ads!.GaveReward();

        Assert.Equal([(menu.names[RewardSkin], RewardSkin)], bridge.SkinUnlockEvents);
    }

    [Fact]
    public void ASkinRequestFollowedByASkipWhereOnlyTheSkipPaysSkipsTheLevelAndLeavesTheSkinLocked()
    {
        var (game, menu) = SkinMenu.Open();
        using var _ = game;
        game.Click(menu.Button(RewardSkin));
        game.Ads!.CancelReward();
        game.Click(menu.SceneObject.Transform.Find("Canvas/Panel/Close")!.SceneObject);
        Assert.True(game.UntilLevelShown());

        game.Manager.SkipLevelBtn();
        game.Ads.GaveReward();

        Assert.True(game.Manager.LevelHasEnded);
        Assert.Equal(1, game.Prefs.GetInt("LevelNumber_UI"));
        Assert.Equal(0, game.Prefs.GetInt("CatMatUnlocked3"));
        Assert.Equal(0, EventCount(game, "RA_Cat_Skin"));
    }

    [Fact]
    public void ARewardWhoseTargetIsGoneOrWhileTheDispatcherIsDisabledDoesNothing()
    {
        var (game, menu) = SkinMenu.Open();
        using var _ = game;
        game.Click(menu.Button(RewardSkin));

        var dispatcher = game.Host.FindObjectOfType<PluginCallbackManager>()!;
        dispatcher.SceneObject.SetActive(false);
        game.Ads!.GaveReward();
        game.Ads.NoAdAvailable();
        Assert.Equal(0, game.Prefs.GetInt("CatMatUnlocked3"));
        Assert.Empty(Alerts(game));

        dispatcher.SceneObject.SetActive(true);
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
