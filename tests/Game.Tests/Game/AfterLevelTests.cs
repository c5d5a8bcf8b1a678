/*
 * Ends levels at chosen win counts and steps the headless runner to just before and just after the
 * moment when an ad, a rating prompt or the skip button is due. BootAt prepares the stored
 * counters, UntilLevelShown brings the game into play, and EndLevel starts the timed steps that
 * follow a level. Ads are judged by the requests the fixture records. Remote entries and the
 * pending reward are reached through static members, and the entries for interstitials must be set
 * before the manager starts, because it copies them then.
 */
using Whiskerfling.Engine.Hosting;
using Whiskerfling.Game.Ads;
using Whiskerfling.Game.Analytics;
using Whiskerfling.Game.Flow;
using Whiskerfling.Game.Tests.Support;

namespace Whiskerfling.Game.Tests.Game;

/// <summary>What follows a level end: the interstitial check, the rating milestones and the skip button's timing.</summary>
public sealed class AfterLevelTests
{
    /// <summary>
    /// Timers fire on whole frames, so the tests measure their margins around a due time in frames.
    /// </summary>
    private const float Frame = HeadlessRunner.DefaultFrameTime;

    /// <summary>
    /// Boots with the given number of levels won; the displayed number is one higher. The level
    /// index wraps round the four keys, so 26 wins give index 2 and displayed level 27. The extra
    /// options run last and can therefore replace or extend what is set here.
    /// </summary>
    private static GameSceneFixture BootAt(int won, Action<GameSceneOptions>? more = null) => GameSceneFixture.Boot(o =>
    {
        o.LevelKeys = ["FixtureLevelA", "FixtureLevelB", "FixtureLevelA", "FixtureLevelB"];
        o.Prefs = p =>
        {
            p.SetInt("levelnumber", won % 4);
            p.SetInt("LevelNumber_UI", won);
        };
        more?.Invoke(o);
    });

    [Theory]
    // won before the level, won?, starting number (entry 4), interstitial switch (entry 1), asked?
    [InlineData(2, true, 4, true, true)]    // won to 3: displayed 4
    [InlineData(1, true, 4, true, false)]   // won to 2: displayed 3
    [InlineData(3, false, 4, true, true)]   // lost at 3: displayed 4
    [InlineData(2, false, 4, true, false)]  // lost at 2: displayed 3
    [InlineData(0, true, 2, true, true)]    // the threshold comes from entry 4
    [InlineData(2, true, 4, false, false)]  // entry 1 switches interstitials off
    public void TheInterstitialIsAskedForHalfASecondAfterTheEndFromTheStartingNumberOn(int won, bool win, int startingNumber, bool allowed, bool asked)
    {
        using var game = BootAt(won);
        var entries = YarvAnalysisManager.instance!.remote_Data;
        // Set before the first level is awaited, since the manager takes its copies while it
        // starts.
        entries[4].DefaultValue_Number = startingNumber;
        entries[1].DefaultValue_Boolean = allowed;
        Assert.True(game.UntilLevelShown());
        Assert.Equal(startingNumber, GameManager.StartingAdNumber);
        Assert.Equal(allowed, game.Manager.ShowInterstital);

        game.EndLevel(win);
        // Stops three frames short of half a second; the six frames after it cross the due time
        // and end three frames past it.
        game.Runner.Seconds(0.5f - 3 * Frame);
        Assert.Equal(0, game.AdRequests("ShowAd", "INTERSTITIAL"));

        game.Runner.Seconds(6 * Frame);
        Assert.Equal(asked ? 1 : 0, game.AdRequests("ShowAd", "INTERSTITIAL"));

        // Runs on through the reset into the next level, to show that one level end makes no
        // second request.
        game.Runner.Seconds(2f);
        Assert.Equal(asked ? 1 : 0, game.AdRequests("ShowAd", "INTERSTITIAL"));
    }

    [Fact]
    public void RemoteEntriesAreReadOnlyWhenTheManagerStarts()
    {
        using var game = BootAt(4);
        Assert.True(game.UntilLevelShown());

        YarvAnalysisManager.instance!.remote_Data[1].DefaultValue_Boolean = false;
        YarvAnalysisManager.instance.remote_Data[4].DefaultValue_Number = 99;
        game.EndLevel(won: true);
        game.Runner.Seconds(0.6f);

        // The threshold is still the scene's 6 and not 99. Four wins and this one make the
        // displayed number 6, which just reaches it, so the request below is due.
        Assert.Equal(6, GameManager.StartingAdNumber);
        Assert.Equal(1, game.AdRequests("ShowAd", "INTERSTITIAL"));
    }

    [Fact]
    public void WithoutAnAdControllerTheAdStepsAreSkipped()
    {
        using var game = BootAt(5, o => o.WithAdController = false);
        Assert.True(game.UntilLevelShown());

        game.EndLevel(won: true);
        game.Runner.Seconds(1.2f);

        Assert.Null(AdController.instance);
        // Five wins and this one display level 7, a milestone. The key is stored even though there
        // is no controller to show the prompt.
        Assert.Equal(1, game.Prefs.GetInt("HasShownRateUs7"));
        Assert.True(game.UntilLevelShown());
        game.Manager.SkipLevelBtn();
        // With no ad to wait for, the skip button neither leaves a reward behind nor ends the
        // level.
        Assert.Null(PluginCallbackManager.reward);
        Assert.False(game.Manager.LevelHasEnded);
    }

    /// <summary>
    /// The milestone is compared with the displayed number after the level end, which is the wins
    /// so far plus one: 5 and a win give 7, 6 and a loss also give 7, 26 and a win give 28.
    /// </summary>
    [Theory]
    // won before the level, won?, milestone key
    [InlineData(5, true, "HasShownRateUs7")]
    [InlineData(6, false, "HasShownRateUs7")]
    [InlineData(12, true, "HasShownRateUs14")]
    [InlineData(26, true, "HasShownRateUs28")]
    [InlineData(41, false, "HasShownRateUs42")]
    public void EachRatingMilestoneAsksOnce(int won, bool win, string key)
    {
        using var game = BootAt(won);
        Assert.True(game.UntilLevelShown());

        game.EndLevel(win);
        game.Runner.Seconds(1f - 3 * Frame);
        Assert.Equal(0, game.AdRequests("PromptRateMenu", "false"));
        // From three frames before the full second this passes it by one frame and 0.15 s, so a
        // prompt that comes much later fails.
        game.Runner.Seconds(4 * Frame + 0.15f);

        Assert.Equal(1, game.AdRequests("PromptRateMenu", "false"));
        Assert.Equal(1, game.Prefs.GetInt(key));

        // The next level ends at the same count (a loss): no second prompt.
        Assert.True(game.UntilLevelShown());
        game.EndLevel(won: false);
        game.Runner.Seconds(1.2f);
        Assert.Equal(1, game.AdRequests("PromptRateMenu", "false"));
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(6, true)]   // 7 won: past the first milestone
    [InlineData(12, false)] // 12 lost: displayed 13
    [InlineData(14, true)]
    [InlineData(19, true)]  // displayed 21: a multiple of 7 but not of 14
    public void NoPromptAwayFromTheMilestones(int won, bool win)
    {
        using var game = BootAt(won);
        Assert.True(game.UntilLevelShown());

        game.EndLevel(win);
        game.Runner.Seconds(1.2f);

        Assert.Equal(0, game.AdRequests("PromptRateMenu", "false"));
        var n = won + (win ? 1 : 0);
        // n + 1 is the displayed number after the end: 14 and a win give 16, and no
        // HasShownRateUs16 may have been stored.
        Assert.False(game.Prefs.HasKey("HasShownRateUs" + (n + 1)));
    }

    [Fact]
    public void AMilestoneAlreadyShownIsNotAskedAgain()
    {
        // The += adds to the action BootAt has set, and both run in order. A plain assignment
        // would drop the counters, and the game would start with no wins instead of five.
        using var game = BootAt(5, o => o.Prefs += p => p.SetInt("HasShownRateUs7", 1));
        Assert.True(game.UntilLevelShown());

        game.EndLevel(won: true);
        game.Runner.Seconds(1.2f);

        Assert.Equal(0, game.AdRequests("PromptRateMenu", "false"));
    }

    [Fact]
    public void TheSkipButtonShowsThreeSecondsAfterTheLevelAndNeverWhileLoading()
    {
        using var game = BootAt(0);
        var gm = game.Manager;
        var loadingSteps = 0;
        // Steps by hand instead of calling UntilLevelShown, because the button has to be looked at
        // in each loading frame. The limit of 300 steps turns a load that never finishes into a
        // failure and not a hang.
        while (!(gm.currentLevel is { ActiveInHierarchy: true } && !gm.isLoadingLevel))
        {
            game.Runner.Frame();
            Assert.False(gm.SkipButon!.ActiveSelf);
            loadingSteps++;
            Assert.True(loadingSteps < 300);
        }
        var shownAt = game.Host.Time.Time;

        Assert.True(game.Runner.Until(() => gm.SkipButon!.ActiveSelf, 4f));
        // The lower bound allows for rounding in the summed time, the upper one for the button
        // being seen only at a frame's end.
        Assert.InRange(game.Host.Time.Time - shownAt, 3.0 - 1e-6, 3.0 + 1.5 * Frame);

        // A level end hides it; through the reset and the next load it stays hidden until 3 s after that level.
        game.EndLevel(won: true);
        Assert.False(gm.SkipButon!.ActiveSelf);
        for (var i = 0; i < 60 + 10; i++)
        {
            game.Runner.Frame();
            Assert.False(gm.SkipButon.ActiveSelf);
        }
        Assert.True(game.Runner.Until(() => gm.SkipButon.ActiveSelf, 4f));
    }

    [Fact]
    public void ALevelThatEndsWithinThreeSecondsNeverShowsTheSkipButton()
    {
        using var game = GameSceneFixture.Boot(o => o.LevelKeys = ["FixtureLevelQuickWin", "FixtureLevelA"]);
        Assert.True(game.UntilLevelShown());

        for (var i = 0; i < 5 * 60; i++)
        {
            game.Runner.Frame();
            Assert.False(game.Manager.SkipButon!.ActiveSelf);
        }
        // The test never ends the level itself; the stored win proves that the level did, so the
        // hidden button is not explained by a level that merely failed to run.
        Assert.Equal(1, game.Prefs.GetInt("LevelNumber_UI"));
    }

    [Fact]
    public void AJumpToAnotherLevelDuringPlayStopsTheOldSkipTimer()
    {
        using var game = BootAt(0);
        Assert.True(game.UntilLevelShown());
        game.Runner.Seconds(2f);

        // The old level's timer would fire 1 s from now; the new level's own timer decides.
        game.Manager.SetLevel("1");
        // Loading has to be under way at this point, or the wait below could return at once with
        // the old level.
        Assert.True(game.Manager.isLoadingLevel);
        Assert.True(game.UntilLevelShown());
        var shownAt = game.Host.Time.Time;

        Assert.True(game.Runner.Until(() => game.Manager.SkipButon!.ActiveSelf, 4f));
        // The lower bound is what catches a timer left over from the old level, since that one had
        // only a second to go.
        Assert.InRange(game.Host.Time.Time - shownAt, 3.0 - 1e-6, 3.0 + 1.5 * Frame);
    }

    [Fact]
    public void TheSkipButtonAsksForARewardedAdWhoseRewardWinsTheLevel()
    {
        using var game = BootAt(0);
        Assert.True(game.UntilLevelShown());

        game.Manager.SkipLevelBtn();

        Assert.Equal(1, game.AdRequests("ShowAd", "REWARDED"));
        Assert.Same(game.Manager, PluginCallbackManager.extraScripts);
        Assert.NotNull(PluginCallbackManager.reward);
        Assert.False(game.Manager.LevelHasEnded);

        // Stands in for the ad plugin reporting a watched ad. Until this call the level goes on;
        // the call itself counts the win, with no frame in between.
        PluginCallbackManager.reward!();

        Assert.True(game.Manager.LevelHasEnded);
        Assert.Equal(1, game.Prefs.GetInt("LevelNumber_UI"));
        Assert.Equal(1, game.Prefs.GetInt("levelnumber"));
        Assert.Equal([1L], game.Analytics.Levels("LevelWon"));
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void ShowRewardedFollowsRemoteEntryTwoAtEachCall(bool allowed, int expected)
    {
        using var game = BootAt(0);
        Assert.True(game.UntilLevelShown());

        // Changed after the manager has started and still obeyed, unlike entries 1 and 4.
        YarvAnalysisManager.instance!.remote_Data[2].DefaultValue_Boolean = allowed;
        game.Manager.ShowRewarded();

        Assert.Equal(expected, game.AdRequests("ShowAd", "REWARDED"));
        // ShowRewarded by itself registers no reward; SkipLevelBtn does.
        Assert.Null(PluginCallbackManager.reward);
    }
}
