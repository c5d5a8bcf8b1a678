/*
 * Boots the whole game scene through GameSceneFixture and drives it as a player would, by manager
 * calls, button clicks, touches and simulated time. Level keys and stored preferences go in
 * through the boot options, so they are in place when the scene starts. Tests that need a running
 * level first wait with UntilLevelShown, while those about loading or the interface run single
 * frames. Results are read from the manager, the preferences, the analytics, the log and the
 * catalogue, which tracks pending loads and live level instances.
 */
using System.Numerics;
using Whiskerfling.Engine.Core;
using Whiskerfling.Engine.Diagnostics;
using Whiskerfling.Engine.Input;
using Whiskerfling.Engine.Rendering;
using Whiskerfling.Engine.UI;
using Whiskerfling.Game.Flow;
using Whiskerfling.Game.Tests.Support;

namespace Whiskerfling.Game.Tests.Game;

/// <summary>The skin menu switch, the debug level jump, stored indices out of range, haptics, debug menu, alerts and the finger marker.</summary>
public sealed class MenuAndInputTests
{
    /// <summary>
    /// The template is set after booting but before the test runs its first frame. It must be
    /// present for GotoCatSelectionMenu to open anything, since without one the call only warns.
    /// The caller owns the returned fixture and disposes it.
    /// </summary>
    private static GameSceneFixture BootWithSkinMenu(Action<GameSceneOptions>? more = null)
    {
        var game = GameSceneFixture.Boot(more);
        game.Manager.CatSelectionMenu = game.Catalogue.LoadTemplate("FixtureSkinMenu");
        return game;
    }

    [Fact]
    public void TheSkinMenuReleasesTheLevelAtOnceAndLevelStartsWaitForItsExit()
    {
        using var game = BootWithSkinMenu();
        Assert.True(game.UntilLevelShown());
        // Kept because the manager drops its own reference when the menu opens, and the destroyed
        // level still has to be examined.
        var level = game.Manager.currentLevel!;

        game.Manager.GotoCatSelectionMenu();

        Assert.True(level.IsDestroyed);
        Assert.Null(game.Manager.currentLevel);
        // The level must be handed back to the catalogue as well as destroyed; an entry left here
        // would be a leaked instance.
        Assert.Empty(game.Catalogue.Instances);
        Assert.False(game.Manager.MainMenu!.ActiveSelf);
        var menu = Assert.Single(game.Host.ActiveScene.Roots, r => r.Name == "FixtureSkinMenu");
        Assert.Null(menu.Transform.Parent);

        // Both ways of starting a level are tried with the menu open. Five seconds leave room for
        // a delayed load to appear, and the analytics must still hold just the start from before
        // the menu.
        game.Manager.LevelStart();
        game.Manager.RestartLevel();
        game.Runner.Seconds(5f);
        Assert.Null(game.Manager.currentLevel);
        Assert.False(game.Manager.isLoadingLevel);
        Assert.Single(game.Analytics.Levels("LevelStarted"));
        Assert.False(game.Manager.SkipButon!.ActiveSelf);

        // The menu's exit shows the interface again and starts the level.
        game.Manager.Loading!.SetActive(true);
        // The test leaves the menu's object alone; showing these two parts of the interface again
        // is all it does before LevelStart is accepted.
        game.Manager.MainMenu.SetActive(true);
        game.Manager.LevelStart();
        Assert.True(game.UntilLevelShown());
        Assert.Equal(2, game.Analytics.Levels("LevelStarted").Count);
    }

    [Fact]
    public void TheResetAfterALevelEndDoesNothingWhileTheSkinMenuIsOpen()
    {
        using var game = BootWithSkinMenu();
        Assert.True(game.UntilLevelShown());

        game.EndLevel(won: true);
        // The menu has to open after the level's end but before the delayed reset; the two seconds
        // that follow then carry the clock past the moment the reset would act.
        game.Runner.Seconds(0.3f);
        game.Manager.GotoCatSelectionMenu();
        game.Runner.Seconds(2f);

        Assert.Equal(1, game.AdRequests("StartAdController", ""));
        Assert.Null(game.Manager.currentLevel);
        Assert.Equal(0, game.Catalogue.PendingLoads);
        Assert.Single(game.Analytics.Levels("LevelStarted"));
        // The win is counted even though the reset is skipped, so progress is not lost by opening
        // the menu at this point.
        Assert.Equal(1, game.Prefs.GetInt("LevelNumber_UI"));
    }

    [Fact]
    public void WithoutASkinMenuTemplateTheLevelGoesOn()
    {
        using var game = GameSceneFixture.Boot();
        Assert.True(game.UntilLevelShown());
        var level = game.Manager.currentLevel;
        game.Manager.CatSelectionMenu = null;

        game.Manager.GotoCatSelectionMenu();

        // The refusal must come before anything is torn down: the same level goes on and the main
        // menu stays visible.
        Assert.Same(level, game.Manager.currentLevel);
        Assert.True(game.Manager.MainMenu!.ActiveSelf);
        Assert.True(game.Host.Log.Contains(LogLevel.Warning, "no skin menu template"));
    }

    [Fact]
    public void ALevelArrivingWhileTheSkinMenuIsOpenIsReleased()
    {
        using var game = BootWithSkinMenu();
        // A single frame starts the load without finishing it, which is the state this test needs;
        // waiting for the level to be shown would miss it.
        game.Runner.Frame();
        Assert.True(game.Manager.isLoadingLevel);

        game.Manager.GotoCatSelectionMenu();
        // These frames let the pending load complete. Its result has to be released and the
        // loading flag cleared, or the instance would leak and later starts would look busy.
        game.Runner.Frames(3);

        Assert.Null(game.Manager.currentLevel);
        Assert.Empty(game.Catalogue.Instances);
        Assert.False(game.Manager.isLoadingLevel);
        Assert.True(game.Manager.Loading!.ActiveSelf);
    }

    [Theory]
    // stored index, levels won, expected index (-1: any valid index)
    [InlineData(5, 1, 1)]     // not yet through the list: resume at the won count
    [InlineData(3, 0, 0)]     // the index just past the end
    [InlineData(-2, 2, 2)]    // a negative index
    [InlineData(9, 7, -1)]    // past the end of the list: a random level
    public void AStoredIndexOutsideTheKeysIsCorrectedAndAValidLevelPlays(int stored, int won, int expected)
    {
        // Three different names, so the name of the level shown proves which index was played.
        // With 1 won, stored index 5 is corrected to 1; with 7 won, all three keys are used up and
        // a draw decides.
        string[] keys = ["FixtureLevelA", "FixtureLevelB", "FixtureLevelQuickWin"];
        using var game = GameSceneFixture.Boot(o =>
        {
            o.LevelKeys = keys;
            o.Prefs = p =>
            {
                p.SetInt("levelnumber", stored);
                p.SetInt("LevelNumber_UI", won);
            };
        });

        Assert.True(game.UntilLevelShown());

        var corrected = game.Prefs.GetInt("levelnumber");
        if (expected >= 0)
        {
            Assert.Equal(expected, corrected);
        }
        else
        {
            // A random result can only be checked for its range; the checks below then tie the
            // stored index to the level that plays.
            Assert.InRange(corrected, 0, keys.Length - 1);
        }
        Assert.Equal(keys[corrected], game.Manager.currentLevel!.Name);
        // The correction rewrites the stored index alone; the won count is progress and must stay
        // as it was.
        Assert.Equal(won, game.Prefs.GetInt("LevelNumber_UI"));
        // Exactly one error shows that the corrected index is accepted on the first retry and not
        // rejected again.
        Assert.Equal(1, game.Host.Log.Count(LogLevel.Error, "Invalid level key list or index."));
        Assert.True(game.Host.Log.Contains(LogLevel.Warning, $"Stored level index {stored} is outside the 3 level keys; playing index {corrected} instead."));
        Assert.Single(game.Analytics.Levels("LevelStarted"));
    }

    [Fact]
    public void AnEmptyKeyListLoadsNothingAndDoesNotThrow()
    {
        using var game = GameSceneFixture.Boot(o => o.LevelKeys = []);

        // Enough time for a repeated attempt to show itself; the single error below means that the
        // manager gives up instead of trying each frame.
        game.Runner.Seconds(3f);

        Assert.Equal(1, game.Host.Log.Count(LogLevel.Error, "Invalid level key list or index."));
        Assert.False(game.Manager.isLoadingLevel);
        Assert.Null(game.Manager.currentLevel);
        Assert.Empty(game.Analytics.Levels("LevelStarted"));
    }

    [Theory]
    [InlineData("1", 1)]
    [InlineData("+2", 2)]
    [InlineData("4", 0)]      // 4 mod 4
    [InlineData("9", 1)]
    [InlineData("-1", 3)]     // counts from the end
    [InlineData("-6", 2)]
    [InlineData("-32768", 0)] // the smallest 16-bit number
    public void SetLevelJumpsToTheNumberModuloTheKeyCount(string text, int index)
    {
        // Names alternate, so the parity of the index predicts the level. For "-6" the remainder
        // modulo 4 is -2, and adding 4 gives index 2, an even one, hence FixtureLevelA.
        using var game = GameSceneFixture.Boot(o => o.LevelKeys = ["FixtureLevelA", "FixtureLevelB", "FixtureLevelA", "FixtureLevelB"]);
        Assert.True(game.UntilLevelShown());

        game.Manager.SetLevel(text);

        Assert.Equal(index, game.Prefs.GetInt("levelnumber"));
        // The jump sets the won count to the same number as the index, which is why the label
        // reads one higher: index 3 shows "Lv.4".
        Assert.Equal(index, game.Prefs.GetInt("LevelNumber_UI"));
        Assert.True(game.Manager.isLoadingLevel);
        Assert.Equal("Lv." + (index + 1), game.Manager.LevelNumber!.Text);
        Assert.True(game.UntilLevelShown());
        Assert.Equal(index % 2 == 0 ? "FixtureLevelA" : "FixtureLevelB", game.Manager.currentLevel!.Name);
    }

    [Theory]
    [InlineData("abc")]
    [InlineData("")]
    [InlineData("1.5")]
    [InlineData("40000")]  // beyond 16 bits
    [InlineData("-40000")]
    [InlineData(null)]
    public void SetLevelRefusesTextThatIsNotALevelNumber(string? text)
    {
        using var game = GameSceneFixture.Boot(o => o.Prefs = p =>
        {
            // The two stored numbers differ, so a refused jump that still wrote one value to both
            // would be noticed.
            p.SetInt("levelnumber", 1);
            p.SetInt("LevelNumber_UI", 5);
        });
        Assert.True(game.UntilLevelShown());
        var level = game.Manager.currentLevel;

        game.Manager.SetLevel(text!);
        // A load started by mistake would replace the level within these frames, so the identity
        // check below is meaningful.
        game.Runner.Frames(3);

        Assert.Equal(1, game.Prefs.GetInt("levelnumber"));
        Assert.Equal(5, game.Prefs.GetInt("LevelNumber_UI"));
        Assert.Same(level, game.Manager.currentLevel);
        Assert.True(game.Host.Log.Contains(LogLevel.Warning, "is not a level number"));
    }

    [Fact]
    public void SetLevelWithNoKeysIsRefused()
    {
        using var game = GameSceneFixture.Boot(o => o.LevelKeys = []);
        game.Runner.Frame();

        game.Manager.SetLevel("3");

        // The refusal must leave no trace: with no keys there is no valid index to store.
        Assert.False(game.Prefs.HasKey("levelnumber"));
        Assert.True(game.Host.Log.Contains(LogLevel.Warning, "SetLevel: there are no level keys"));
    }

    [Theory]
    [InlineData(1, 0, false, 0)]   // on: turns off, no pulse
    [InlineData(0, 1, true, 1)]    // off: turns on with a pop pulse
    [InlineData(5, 1, true, 1)]    // anything but 1 counts as off
    public void ToggleHapticFlipsTheSettingAndTheButtonFace(int stored, int after, bool faceOn, int pops)
    {
        using var game = GameSceneFixture.Boot(o => o.Prefs = p => p.SetInt("Haptic", stored));
        game.Runner.Frame();
        // The face at start-up comes from the same test as the toggle, stored value equal to 1, so
        // a stored 5 shows the off face and then turns on.
        Assert.Same(stored == 1 ? game.Manager.HapticOn : game.Manager.HapticOff, game.Manager.Haptic!.Sprite);

        game.Manager.ToggleHaptic();

        Assert.Equal(after, game.Prefs.GetInt("Haptic"));
        Assert.Same(faceOn ? game.Manager.HapticOn : game.Manager.HapticOff, game.Manager.Haptic.Sprite);
        Assert.Equal(pops, game.Haptics.Pops);
    }

    /// <summary>
    /// The end of a level uses a different pulse from the toggle's, so it has its own counter, and
    /// the stored setting decides whether it fires.
    /// </summary>
    [Theory]
    [InlineData(1, 1)]
    [InlineData(0, 0)]
    public void ALevelEndPulsesOnlyWithHapticsOn(int stored, int peeks)
    {
        using var game = GameSceneFixture.Boot(o => o.Prefs = p => p.SetInt("Haptic", stored));
        Assert.True(game.UntilLevelShown());

        game.EndLevel(won: false);

        Assert.Equal(peeks, game.Haptics.Peeks);
    }

    /// <summary>
    /// The menu opens on a sum of exactly 7, in either order. 3 + 3 stops at 6, and 4 + 4 gives 8;
    /// a further 3 makes 11, so once the sum has passed the target no press can bring it back.
    /// </summary>
    [Theory]
    [InlineData(new[] { 3, 4 }, true)]
    [InlineData(new[] { 4, 3 }, true)]
    [InlineData(new[] { 3, 3 }, false)]
    [InlineData(new[] { 4, 4 }, false)]     // 8 overshoots; the sum is never reset
    [InlineData(new[] { 4, 4, 3 }, false)]
    public void TheDebugMenuOpensWhenTheHiddenPressesAddUpToTheTarget(int[] presses, bool opens)
    {
        using var game = GameSceneFixture.Boot();
        game.Runner.Frame();
        // Each corner is keyed by the amount its button adds, so a row of data lists the presses
        // directly.
        var corners = new Dictionary<int, UIButton>
        {
            [3] = game.Host.Find("DebugCornerLeft")!.GetComponent<UIButton>()!,
            [4] = game.Host.Find("DebugCornerRight")!.GetComponent<UIButton>()!,
        };

        foreach (var p in presses)
        {
            corners[p].onClick.Invoke();
        }

        Assert.Equal(presses.Sum(), game.Manager.DebugCondition);
        Assert.Equal(opens, game.Manager.DebugMenu!.ActiveSelf);
    }

    [Fact]
    public void AlertsArePopUpsOnTheCanvasWithTheMessageInUpperCase()
    {
        using var game = GameSceneFixture.Boot();
        game.Runner.Frame();

        GameManager.ShowAlertMessage("No Video Available");
        GameManager.ShowAlertMessage("Second one");
        game.Runner.Frame();

        // Children come in the order they were added, so the first entry is the first alert.
        // Objects on the canvas without an AlertMessage give null and are dropped by OfType.
        var popups = game.Manager.canvas!.SceneObject.Transform.Children
            .Select(c => c.SceneObject.GetComponent<AlertMessage>()).OfType<AlertMessage>().ToList();
        Assert.Equal(["NO VIDEO AVAILABLE", "SECOND ONE"], popups.Select(p => p.message!.Text));
        Assert.All(popups, p => Assert.False(p.icon!.Enabled));

        // Clicking a pop-up removes only that pop-up; the one shown after it has to stay.
        popups[0].GetComponent<UIButton>()!.onClick.Invoke();
        game.Runner.Frame();
        Assert.True(popups[0].SceneObject.IsDestroyed);
        Assert.False(popups[1].SceneObject.IsDestroyed);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AnAlertsMessageIsCentredWithoutAnIconAndMakesRoomForOne(bool withIcon)
    {
        using var game = GameSceneFixture.Boot();
        game.Runner.Frame();
        // The icon is set on the template before the alert is shown, because the pop-up takes its
        // layout from there.
        game.Manager.alertMessage!.messageIcon = withIcon ? new Sprite("info", iconName: "info") : null;

        GameManager.ShowAlertMessage("Press Esc again to quit");
        // The frames let the pop-up be laid out before its rectangles are read.
        game.Runner.Frames(30);

        var popup = game.Manager.canvas!.SceneObject.Transform.Children
            .Select(c => c.SceneObject.GetComponent<AlertMessage>()).OfType<AlertMessage>().Single();
        var panel = popup.GetComponent<UIRect>()!.ScreenRect;
        var text = popup.message!.GetComponent<UIRect>()!.ScreenRect;
        var icon = popup.icon!.GetComponent<UIRect>()!.ScreenRect;
        if (withIcon)
        {
            // With an icon the message gives up its centring and starts at or beyond the icon's
            // right edge.
            Assert.True(text.X >= icon.XMax, $"message from {text.X} overlaps the icon ending at {icon.XMax}");
        }
        else
        {
            Assert.Equal(panel.Center.X, text.Center.X, 0.5f);
        }
        // Holds for both layouts: making room for an icon must not push the text out of the panel.
        Assert.True(text.X >= panel.X && text.XMax <= panel.XMax);
    }

    [Fact]
    public void AnAlertWithoutAManagerIsSkipped()
    {
        // A bare host without the game scene, so the static call finds no manager and must warn
        // instead of throwing.
        using var host = new GameHost(new GameHostOptions { RethrowExceptions = true });
        host.Log.WriteToConsole = false;

        GameManager.ShowAlertMessage("Nobody home");

        Assert.True(host.Log.Contains(LogLevel.Warning, "ShowAlertMessage: no game manager"));
    }

    [Fact]
    public void TheFingerMarkerFollowsTheFirstTouchAndHidesWhenItEnds()
    {
        using var game = GameSceneFixture.Boot();
        game.Runner.ScreenSize = new Vector2(1280, 720);
        game.Runner.Frame();
        var marker = game.Manager.uiElement!;
        Assert.False(marker.SceneObject.ActiveSelf);

        game.Runner.Touch(new Touch(0, new Vector2(740, 410), TouchPhase.Began));
        // A second finger lands in the same frame. Following it would put the marker at (-590,
        // -390), so the position check below also proves which touch is tracked.
        game.Runner.Touch(new Touch(1, new Vector2(10, 10), TouchPhase.Began));
        game.Runner.Frame();
        Assert.True(marker.SceneObject.ActiveSelf);
        Assert.True(game.Manager.isDragging);
        // (740, 410) is (100, 50) from the centre of a 1280 x 720 canvas at scale 1.
        Assert.Equal(new Vector2(140, 10), marker.AnchoredPosition);

        game.Runner.Touch(new Touch(0, new Vector2(640, 360), TouchPhase.Moved));
        game.Runner.Frame();
        // A touch on the centre itself leaves just the fixed offset.
        Assert.Equal(new Vector2(40, -40), marker.AnchoredPosition);

        // A frame without touch events must neither move the marker nor end the drag.
        game.Runner.Frame();
        Assert.Equal(new Vector2(40, -40), marker.AnchoredPosition);

        // The end comes at a far corner on purpose: the last check still expects (40, -40), so
        // neither this position nor the stray move may reach the marker.
        game.Runner.Touch(new Touch(0, new Vector2(0, 0), TouchPhase.Ended));
        game.Runner.Frame();
        Assert.False(marker.SceneObject.ActiveSelf);
        Assert.False(game.Manager.isDragging);

        // A move without a began touch does not bring the marker back.
        game.Runner.Touch(new Touch(0, new Vector2(100, 100), TouchPhase.Moved));
        game.Runner.Frame();
        Assert.Equal(new Vector2(40, -40), marker.AnchoredPosition);
    }

    [Fact]
    public void TheFingerMarkerScalesWithTheCanvas()
    {
        using var game = GameSceneFixture.Boot();
        game.Runner.ScreenSize = new Vector2(2560, 1440);
        game.Runner.Frame();

        // The screen is twice as large each way, so the scale is 2. The touch is (200, 100) from
        // the centre (1280, 720), which is (100, 50) in canvas units, and the fixed offset brings
        // it to (140, 10). Adding the offset before dividing would give (120, 30).
        game.Runner.Touch(new Touch(0, new Vector2(1480, 820), TouchPhase.Began));
        game.Runner.Frame();

        Assert.Equal(new Vector2(140, 10), game.Manager.uiElement!.AnchoredPosition);
    }
}
