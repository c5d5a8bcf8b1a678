/*
 * Follows GameManager round the level cycle: load, play, end, a reset about one second later, then
 * the next load. A test boots the headless fixture with its own keys, preferences or altered
 * content, waits for a level, ends or restarts it and steps time forward. Two stored counters run
 * through these tests: levelnumber is an index into the key list, while LevelNumber_UI counts wins
 * and is displayed plus one. Outcomes are read from preferences, recorded analytics, ad and haptic
 * calls and the log. Checks made right after EndLevel, with no frame between, cover what must
 * happen at once.
 */
using Whiskerfling.Engine.Audio;
using Whiskerfling.Engine.Diagnostics;
using Whiskerfling.Engine.Hosting;
using Whiskerfling.Engine.Rendering;
using Whiskerfling.Engine.Storage;
using Whiskerfling.Game.Flow;
using Whiskerfling.Game.Tests.Support;

namespace Whiskerfling.Game.Tests.Game;

public sealed class LevelFlowTests
{
    private const float Frame = HeadlessRunner.DefaultFrameTime;

    [Fact]
    public void FirstRunLoadsTheLevelAtIndexZeroAndShowsLevelOne()
    {
        // The keys are out of alphabetical order, so the first level can come first only by its
        // place in the list.
        using var game = GameSceneFixture.Boot(o => o.LevelKeys = ["FixtureLevelB", "FixtureLevelA"]);

        Assert.True(game.UntilLevelShown());

        var gm = game.Manager;
        Assert.Equal("FixtureLevelB", gm.currentLevel!.Name);
        Assert.Same(gm.Transform, gm.currentLevel.Transform.Parent);
        Assert.Equal("Lv.1", gm.LevelNumber!.Text);
        Assert.False(gm.Mark!.ActiveSelf);
        Assert.False(gm.Loading!.ActiveSelf);
        Assert.True(gm.RestartButton!.ActiveSelf);
        Assert.False(gm.SkipButon!.ActiveSelf);
        Assert.False(gm.LevelHasEnded);
        // Analytics receive the displayed number, which starts at one, and not the index, which is
        // still zero.
        Assert.Equal([1L], game.Analytics.Levels("LevelStarted"));
    }

    [Fact]
    public void StartUpSetsTheFrameRateInitialisesHapticsAndAsksForTheBannerOnce()
    {
        using var game = GameSceneFixture.Boot();
        // Both values are set to something the game does not want, so that the checks below see
        // the manager's own settings and not the host's defaults.
        game.Host.Time.TargetFrameRate = 30;
        game.Host.Time.VSync = true;

        game.Runner.Frames(3);

        Assert.Equal(60, game.Host.Time.TargetFrameRate);
        Assert.False(game.Host.Time.VSync);
        Assert.Equal(1, game.Haptics.Initialised);
        Assert.Equal(1, game.AdRequests("ShowBannerAd", "BANNER"));
        Assert.False(game.Manager.uiElement!.SceneObject.ActiveSelf);
        Assert.Equal(AmbientSource.Sky, SceneLighting.Current!.AmbientSource);
    }

    [Fact]
    public void AWinAdvancesBothCountersPersistsThemAndLoadsTheNextLevel()
    {
        // A unique name keeps parallel runs apart, and the finally block removes the file even
        // when a check fails.
        var prefsFile = Path.Combine(Path.GetTempPath(), $"whiskerfling-prefs-{Guid.NewGuid():N}.json");
        try
        {
            using (var game = GameSceneFixture.Boot(o => o.PreferencesPath = prefsFile))
            {
                Assert.True(game.UntilLevelShown());
                var first = game.Manager.currentLevel;

                game.EndLevel(won: true);

                Assert.Equal(1, game.Prefs.GetInt("levelnumber"));
                Assert.Equal(1, game.Prefs.GetInt("LevelNumber_UI"));
                // A loss stores this key as well, unlike the two counters above, which move only
                // on a win.
                Assert.Equal(1, game.Prefs.GetInt("AppOpencheck_"));
                Assert.True(game.Manager.WinText!.ActiveSelf);
                Assert.False(game.Manager.LoseText!.ActiveSelf);
                Assert.Equal([1L], game.Analytics.Levels("LevelWon"));
                Assert.Equal(1, game.Level!.removeJumpScriptCalls);

                // The null check is needed because having no current level would also count as
                // different from the first one.
                Assert.True(game.Runner.Until(() => game.Manager.currentLevel != first && game.Manager.currentLevel is not null, 3f));
                Assert.Equal("FixtureLevelB", game.Manager.currentLevel!.Name);
                Assert.True(first!.IsDestroyed);
                Assert.Equal("Lv.2", game.Manager.LevelNumber!.Text);
                Assert.False(game.Manager.WinText.ActiveSelf);
                // Had the flag stayed set, the next level could end as a win without being won.
                Assert.False(game.Manager.isWin);
                game.Host.Shutdown();
            }
            // A second store on the same path knows only what is in the file, so it shows what
            // really was saved.
            var reopened = new PreferencesStore(prefsFile, new PlatformLog { WriteToConsole = false });
            Assert.Equal(1, reopened.GetInt("levelnumber"));
            Assert.Equal(1, reopened.GetInt("LevelNumber_UI"));
        }
        finally
        {
            File.Delete(prefsFile);
        }
    }

    [Fact]
    public void AnImpossibleWonCountShowsTheHighestSaneNumberAndAWinDoesNotOverflow()
    {
        // Adding one to int.MaxValue would wrap to a negative number. The count is held at
        // 1,000,000 instead, both in the label before the win and in the stored value after it.
        using var game = GameSceneFixture.Boot(o => o.Prefs = p => p.SetInt("LevelNumber_UI", int.MaxValue));
        Assert.True(game.UntilLevelShown());
        Assert.Equal("Lv.1000000", game.Manager.LevelNumber!.Text);

        game.EndLevel(won: true);

        Assert.Equal(1_000_000, game.Prefs.GetInt("LevelNumber_UI"));
    }

    [Fact]
    public void AWinIsOnDiskInTheFrameItIsCounted()
    {
        var prefsFile = Path.Combine(Path.GetTempPath(), $"whiskerfling-prefs-{Guid.NewGuid():N}.json");
        try
        {
            // The declaration is scoped to the try block, so the game is disposed before the
            // finally block deletes the file it uses.
            using var game = GameSceneFixture.Boot(o => o.PreferencesPath = prefsFile);
            Assert.True(game.UntilLevelShown());

            game.EndLevel(won: true);

            // What a process killed right now would leave behind.
            var onDisk = new PreferencesStore(prefsFile, new PlatformLog { WriteToConsole = false });
            Assert.Equal(1, onDisk.GetInt("levelnumber"));
            Assert.Equal(1, onDisk.GetInt("LevelNumber_UI"));
        }
        finally
        {
            File.Delete(prefsFile);
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(42)]
    public void WinsPastTheLastKeyDrawRandomIndicesWhileTheDisplayedNumberKeepsCounting(int seed)
    {
        string[] keys = ["FixtureLevelA", "FixtureLevelB", "FixtureLevelA"];
        using var game = GameSceneFixture.Boot(o =>
        {
            o.Seed = seed;
            o.LevelKeys = keys;
            o.Prefs = p =>
            {
                // Index 2 is the last of the three keys, so the first win already runs past the
                // end of the list.
                p.SetInt("levelnumber", 2);
                p.SetInt("LevelNumber_UI", 2);
            };
        });
        var drawn = new List<int>();
        // The fixed seeds make the draws repeatable. With 24 even draws from three indices, the
        // chance of missing one is about 1 in 5,600, so a missing index points to a skewed draw.
        for (var win = 0; win < 24; win++)
        {
            Assert.True(game.UntilLevelShown());
            // Two wins were stored at the start: the first round displays 3 and stores 3 after its
            // win, the last displays 26 and stores 26.
            Assert.Equal("Lv." + (3 + win), game.Manager.LevelNumber!.Text);
            game.EndLevel(won: true);

            Assert.Equal(3 + win, game.Prefs.GetInt("LevelNumber_UI"));
            var index = game.Prefs.GetInt("levelnumber");
            Assert.InRange(index, 0, keys.Length - 1);
            drawn.Add(index);
            // Lets the reset happen before the loop waits again; otherwise the level that has just
            // ended might be taken for the next one.
            game.Runner.Seconds(1f);
        }
        // Every index, the one just won included, comes up.
        Assert.Equal([0, 1, 2], drawn.Distinct().Order());
    }

    [Fact]
    public void ALossLeavesTheCountersAndReplaysTheSameLevelOneSecondAfterTheEnd()
    {
        using var game = GameSceneFixture.Boot(o => o.Prefs = p =>
        {
            p.SetInt("levelnumber", 1);
            p.SetInt("LevelNumber_UI", 1);
        });
        Assert.True(game.UntilLevelShown());
        var played = game.Manager.currentLevel;

        game.EndLevel(won: false);

        Assert.Equal(1, game.Prefs.GetInt("levelnumber"));
        Assert.Equal(1, game.Prefs.GetInt("LevelNumber_UI"));
        Assert.Equal(1, game.Prefs.GetInt("AppOpencheck_"));
        Assert.True(game.Manager.LoseText!.ActiveSelf);
        Assert.False(game.Manager.WinText!.ActiveSelf);
        // One stored win means displayed level 2, and a failure is reported under that number.
        Assert.Equal([2L], game.Analytics.Levels("LevelFailed"));
        Assert.Empty(game.Analytics.Levels("LevelWon"));

        // Three frames before the full second nothing may have changed: the level is still there,
        // and the ad step that marks the reset has not run.
        game.Runner.Seconds(1f - 3 * Frame);
        Assert.Same(played, game.Manager.currentLevel);
        Assert.True(game.Manager.LevelHasEnded);
        Assert.Equal(0, game.AdRequests("StartAdController", ""));

        game.Runner.Seconds(4 * Frame);
        Assert.Equal(1, game.AdRequests("StartAdController", ""));
        // The end flag is cleared at the reset, before the new level has arrived.
        Assert.False(game.Manager.LevelHasEnded);
        Assert.False(game.Manager.LoseText.ActiveSelf);

        Assert.True(game.UntilLevelShown());
        // The same key is loaded again, but as a new instance, so nothing from the lost attempt
        // carries over.
        Assert.NotSame(played, game.Manager.currentLevel);
        Assert.Equal("FixtureLevelB", game.Manager.currentLevel!.Name);
        Assert.Equal("Lv.2", game.Manager.LevelNumber!.Text);
    }

    [Fact]
    public void TwoLevelEndsInOneFrameActOnce()
    {
        using var game = GameSceneFixture.Boot();
        Assert.True(game.UntilLevelShown());
        var gm = game.Manager;

        gm.isWin = true;
        gm.LevelEnded();
        // The second end claims the opposite result. If it were handled too, it would show up as a
        // failure in analytics or as the lose text, and not be hidden by an equal outcome.
        gm.isWin = false;
        gm.LevelEnded();

        Assert.Equal(1, game.Prefs.GetInt("LevelNumber_UI"));
        Assert.Equal([1L], game.Analytics.Levels("LevelWon"));
        Assert.Empty(game.Analytics.Levels("LevelFailed"));
        Assert.Equal(1, game.Haptics.Peeks);
        Assert.Equal(1, game.Level!.removeJumpScriptCalls);
        Assert.True(gm.WinText!.ActiveSelf);
        Assert.False(gm.LoseText!.ActiveSelf);

        game.Runner.Seconds(1.5f);

        Assert.Equal(1, game.AdRequests("StartAdController", ""));
        // One start for the first level and one for the next; a second scheduled reset would have
        // added another.
        Assert.Equal(2, game.Analytics.Levels("LevelStarted").Count);
    }

    [Fact]
    public void AFailedLoadIsRetriedThreeTimesTwoSecondsApartAndThenGivenUp()
    {
        using var game = GameSceneFixture.Boot(o => o.LevelKeys = ["NoSuchLevel"]);

        // The three retries need a little over six seconds, so the rest of the time would expose a
        // fourth.
        game.Runner.Seconds(20f);

        var log = game.Host.Log.Entries;
        var failures = log.Where(e => e.Level == LogLevel.Error && e.Message == "Failed to instantiate level: NoSuchLevel").ToList();
        // The first attempt and three retries make four failures.
        Assert.Equal(4, failures.Count);
        // Each retry starts its load 2 s after the failure before it (the load itself then takes a frame).
        var starts = game.Analytics.Events.Count(e => e.Name == "Levels");
        // Each load attempt sends one of these events, so the count confirms four real loads and
        // not one load logged four times.
        Assert.Equal(4, starts);
        for (var i = 1; i < failures.Count; i++)
        {
            // Log entries carry frame numbers, so the difference is turned into seconds with the
            // fixed frame time.
            var gap = (failures[i].Frame - failures[i - 1].Frame) * Frame;
            Assert.InRange(gap, 2f, 2f + 2.5f * Frame);
        }
        Assert.Equal(3, game.Manager.loadRetryCount);
        Assert.False(game.Manager.isLoadingLevel);
        Assert.Null(game.Manager.currentLevel);
        // That message is for a bad list or index; here both are fine and only the level is
        // missing.
        Assert.DoesNotContain(log, e => e.Message == "Invalid level key list or index.");
    }

    [Theory]
    // The shipped cat with one body of no mass: the physics world would refuse it when the level starts.
    [InlineData("Level1", "templates/CatRig.json", "\"mass\": 0.25", "\"mass\": 0", "templates/CatRig.json: RigidBody.mass must be above 0, not 0 at ", ".fields.mass")]
    // Ground too tall for the physics world to place.
    [InlineData("Level3", "levels/Level3.json", "[2.6, 4, 40]", "[2.6, 1e30, 40]", "levels/Level3.json: GroundPiece.size must be above 0 and at most 100000 in every part, not 1E+30 at ", ".fields.size[1]")]
    public void ALevelThatCannotBeBuiltIsALoadFailureThatIsRetriedNeverAPlayedLevel(string level, string file, string find, string replace, string error, string place)
    {
        // Filled in by the content callback during Boot and compared with the logged line number
        // afterwards, so the test follows the file when it is edited.
        var line = 0;
        using var game = GameSceneFixture.Boot(o =>
        {
            o.LevelKeys = [level];
            o.Content = root =>
            {
                var full = Path.Combine(root, file);
                var text = File.ReadAllText(full);
                var at = text.IndexOf(find, StringComparison.Ordinal);
                // IndexOf gives -1 when the text is not found. Failing here says that the shipped
                // file has changed, which is clearer than a wrong error message later.
                Assert.True(at > 0);
                line = text[..at].Count(c => c == '\n') + 1;
                File.WriteAllText(full, text[..at] + replace + text[(at + find.Length)..]);
            };
        });

        game.Runner.Seconds(10f);

        Assert.True(game.Host.Log.Contains(LogLevel.Error, error));
        Assert.True(game.Host.Log.Contains(LogLevel.Error, $"{place} (line {line})"));
        Assert.Equal(4, game.Host.Log.Count(LogLevel.Error, "Failed to instantiate level: " + level));
        Assert.Equal(3, game.Manager.loadRetryCount);
        Assert.Null(game.Manager.currentLevel);
        // A level that was never built must not pass for a lost one: no end, no failure in
        // analytics and no change to the win count.
        Assert.False(game.Manager.LevelHasEnded);
        Assert.Empty(game.Analytics.Levels("LevelFailed"));
        Assert.Equal(0, game.Prefs.GetInt(PrefsKeys.LevelNumberUI, 0));
    }

    [Fact]
    public void ARetryLoadsTheLevelOnceItCanBeFound()
    {
        using var game = GameSceneFixture.Boot(o => o.LevelKeys = ["LateLevel"]);
        // The file is added only after the first attempt has failed, so the success below must
        // come from a retry.
        Assert.True(game.Runner.Until(() => game.Host.Log.Contains(LogLevel.Error, "Failed to instantiate level: LateLevel"), 1f));
        File.Copy(Path.Combine(game.ContentRoot, "levels", "FixtureLevelA.json"), Path.Combine(game.ContentRoot, "levels", "LateLevel.json"));

        // Three seconds cover the two-second pause before the retry and the load after it.
        Assert.True(game.UntilLevelShown(3f));

        // The retry counter keeps its value after the successful load.
        Assert.Equal(1, game.Manager.loadRetryCount);
        Assert.Equal(1, game.Host.Log.Count(LogLevel.Error, "Failed to instantiate level: LateLevel"));
    }

    [Fact]
    public void RestartWhileALoadIsInFlightDoesNothing()
    {
        using var game = GameSceneFixture.Boot();
        // One frame is enough to start the first load but not to finish it.
        game.Runner.Frame();
        Assert.True(game.Manager.isLoadingLevel);

        game.Manager.RestartLevel();
        game.Manager.RestartLevel();

        Assert.Equal(1, game.Catalogue.PendingLoads);
        Assert.True(game.UntilLevelShown());
        // Gives a second load, had one been started, time to arrive before the instances are
        // counted.
        game.Runner.Frames(3);
        Assert.Single(game.Catalogue.Instances);
        Assert.Single(game.Analytics.Levels("LevelStarted"));
    }

    [Fact]
    public void RestartDuringPlayReplacesTheLevelOnlyWhenTheNewOneHasArrived()
    {
        using var game = GameSceneFixture.Boot();
        Assert.True(game.UntilLevelShown());
        var old = game.Manager.currentLevel!;

        game.Manager.RestartLevel();

        Assert.False(game.Manager.RestartButton!.ActiveSelf);
        // The old level stays active while its replacement loads, so the player never faces an
        // empty scene; it is destroyed only once the new one is there.
        Assert.Same(old, game.Manager.currentLevel);
        Assert.True(old.ActiveSelf);
        Assert.True(game.UntilLevelShown());
        Assert.NotSame(old, game.Manager.currentLevel);
        Assert.True(old.IsDestroyed);
        Assert.Single(game.Catalogue.Instances);
        Assert.True(game.Manager.RestartButton.ActiveSelf);
        // A restart is no level end, so the win count stays at zero.
        Assert.Equal(0, game.Prefs.GetInt("LevelNumber_UI"));
    }

    [Fact]
    public void TheMarkAppearsFromDisplayedLevelTen()
    {
        using var game = GameSceneFixture.Boot(o => o.Prefs = p => p.SetInt("LevelNumber_UI", 8));
        Assert.True(game.UntilLevelShown());
        Assert.Equal("Lv.9", game.Manager.LevelNumber!.Text);
        Assert.False(game.Manager.Mark!.ActiveSelf);

        game.EndLevel(won: true);
        // Just past the reset at one second; eight wins and this one make the displayed number 10,
        // the first with the mark.
        game.Runner.Seconds(1.1f);

        Assert.Equal("Lv.10", game.Manager.LevelNumber.Text);
        Assert.True(game.Manager.Mark.ActiveSelf);
    }

    [Fact]
    public void WinAndFailSoundsPlayThroughTheSoundManager()
    {
        using var game = GameSceneFixture.Boot();
        var soundObject = game.Host.CreateObject("Sound");
        var source = soundObject.AddComponent<AudioSource>();
        var sound = soundObject.AddComponent<SoundManager>();
        // The test supplies its own audio source and reads what was played from it, so the checks
        // also require that the game plays through this SoundManager.
        sound.SoundSource = source;
        GameSounds.ApplyTo(sound);
        Assert.True(game.UntilLevelShown());

        game.EndLevel(won: true);
        Assert.Equal([sound.WinSound], source.Played.Select(p => p.Clip));
        game.Runner.Seconds(1f);
        Assert.True(game.UntilLevelShown());

        game.EndLevel(won: false);
        Assert.Equal(2, source.Played.Count);
        // Several fail sounds exist and one of them is chosen, so the test accepts whichever it
        // is.
        Assert.Contains(source.Played[1].Clip, sound.FailSounds);
    }

    [Fact]
    public void LevelProgressReachesTheSecondAnalyticsService()
    {
        using var game = GameSceneFixture.Boot(o => o.Prefs = p => p.SetInt("LevelNumber_UI", 4));
        Assert.True(game.UntilLevelShown());

        game.EndLevel(won: false);
        game.Runner.Seconds(1f);
        Assert.True(game.UntilLevelShown());
        game.EndLevel(won: true);

        // Four wins display level 5. The loss keeps that number and the win is reported before the
        // next level starts, so all four events carry it. This service receives the number as
        // text, the first one as an integer.
        Assert.Equal([("5", "Started"), ("5", "Failed"), ("5", "Started"), ("5", "Completed")], game.SecondAnalytics.LevelEvents());
        Assert.Equal([5L, 5L], game.Analytics.Levels("LevelStarted"));
        Assert.Equal([5L], game.Analytics.Levels("LevelFailed"));
        Assert.Equal([5L], game.Analytics.Levels("LevelWon"));
    }
}
