/*
 * Checks the shipped scene and the start-up around it: layers, interface references, sounds,
 * buttons and the default remote entries. The bootstrap test builds a bare GameHost, while the
 * others boot GameSceneFixture, which runs the game headless. Setting LevelKeys to null there
 * keeps the scene's own list of levels, and the Content option changes content files before the
 * game uses them. Tests that play or click first wait for UntilLevelShown, and pointer clicks need
 * frames between press and release to be noticed.
 */
using Whiskerfling.Engine.Audio;
using Whiskerfling.Engine.Core;
using Whiskerfling.Engine.Diagnostics;
using Whiskerfling.Engine.UI;
using Whiskerfling.Game.Analytics;
using Whiskerfling.Game.Flow;
using Whiskerfling.Game.Tests.Support;
using Whiskerfling.Platform.Desktop;

namespace Whiskerfling.Game.Tests.Game;

public sealed class GameSceneTests
{
    [Fact]
    public void TheBootstrapTeachesTheHostTheGamesLayersAndTheSeeThroughGhost()
    {
        using var host = new GameHost(new GameHostOptions { Log = new PlatformLog { WriteToConsole = false } });
        // Unknown before the installation, which shows that the name comes from the game's
        // bootstrap and not from the host.
        Assert.Equal(-1, host.LayerNames.NameToLayer("GhostLayer"));

        var catalogue = DesktopPlatform.Install(host, Path.Combine(AppContext.BaseDirectory, "content"));

        Assert.Equal(GameLayers.Cat, host.LayerNames.NameToLayer("Cat"));
        Assert.Equal(GameLayers.Ghost, host.LayerNames.NameToLayer("GhostLayer"));
        Assert.Equal(GameLayers.Level, host.LayerNames.NameToLayer("Level"));
        Assert.Equal(GameLayers.Props, host.LayerNames.NameToLayer("Props"));
        // Opacity belongs to the layer, not to the object, so the ghost is see-through only while
        // its template sits on this layer, as checked below.
        Assert.Equal(0.42f, host.DrawList.LayerOpacity(GameLayers.Ghost));
        Assert.Equal(1f, host.DrawList.LayerOpacity(GameLayers.Cat));
        Assert.Equal(GameLayers.Ghost, catalogue.LoadTemplate("GhostCat")?.Layer);
    }

    [Fact]
    public void ShippedSceneLoadsHeadlessWithItsInterfaceWired()
    {
        using var game = GameSceneFixture.Boot(o => o.LevelKeys = null);
        var gm = game.Manager;

        // The three teaching levels come first; the trampoline's lesson is shown twelfth, where the tutorial hand comes back.
        Assert.Equal(["Level1", "Level2", "Level3"], gm.LevelKeys.Take(3));
        // Index 11 is the twelfth level shown, because the list counts from zero.
        Assert.Equal("Level19", gm.LevelKeys[11]);
        // A lower bound and not an exact count, so that levels can be added without touching the
        // test.
        Assert.True(gm.LevelKeys.Count >= 40, $"{gm.LevelKeys.Count} levels");
        Assert.NotNull(gm.WinText);
        Assert.NotNull(gm.LoseText);
        Assert.NotNull(gm.RestartButton);
        Assert.NotNull(gm.SkipButon);
        Assert.NotNull(gm.Loading);
        Assert.NotNull(gm.Mark);
        Assert.NotNull(gm.DebugMenu);
        Assert.NotNull(gm.MainMenu);
        Assert.NotNull(gm.alertMessage);
        // Alerts and the finger marker have a canvas of their own, above every other; the game's buttons are on the HUD's.
        Assert.Same(game.Host.Find("Canvas"), gm.UiRayCaster!.SceneObject);
        Assert.True(game.Host.AllObjects().Select(o => o.GetComponent<UICanvas>()).OfType<UICanvas>()
            .All(c => c == gm.canvas || c.SortOrder < gm.canvas!.SortOrder), "a canvas draws above the alerts");
        // The finger marker has to share the topmost canvas, or a panel could cover it.
        Assert.Same(gm.canvas, gm.uiElement!.Canvas);
        Assert.Equal("Lv.1", gm.LevelNumber!.Text);
        Assert.Equal("restart", gm.RestartButton.GetComponent<UIImage>()!.Sprite!.IconName);
        Assert.Equal("skip", gm.SkipButon.GetComponent<UIImage>()!.Sprite!.IconName);
        Assert.Equal("haptic_on", gm.HapticOn!.IconName);
        Assert.Equal("haptic_off", gm.HapticOff!.IconName);
        Assert.Same(gm.Haptic!.SceneObject, game.Host.Find("HapticButton"));
        Assert.NotNull(game.Host.Find("SkinsButton")?.GetComponent<UIButton>());
        Assert.False(gm.WinText.ActiveSelf);
        Assert.False(gm.LoseText.ActiveSelf);
        Assert.False(gm.RestartButton.ActiveSelf);
        Assert.False(gm.SkipButon.ActiveSelf);
        Assert.False(gm.DebugMenu.ActiveSelf);
        // The test has not advanced a frame yet, so this is the state before the first level: the
        // loading screen is up and the panels and buttons above are hidden.
        Assert.True(gm.Loading.ActiveSelf);
    }

    [Fact]
    public void ShippedSceneCarriesASoundManagerWithEveryClipAndPlaysTheWinSound()
    {
        using var game = GameSceneFixture.Boot();
        var sounds = SoundManager.instance;
        Assert.NotNull(sounds);
        // Reflection finds the public fields of type AudioClip, so a clip field added later is
        // covered without a change here. The fail and throw sounds are lists, which this filter
        // passes over, and are counted separately.
        var clipFields = typeof(SoundManager).GetFields().Where(f => f.FieldType == typeof(AudioClip)).ToList();
        // Assert.All passes on an empty list, so without this check a changed field type would let
        // the test pass without testing anything.
        Assert.NotEmpty(clipFields);
        Assert.All(clipFields, f => Assert.NotNull(f.GetValue(sounds)));
        Assert.Equal(3, sounds!.FailSounds.Count);
        Assert.Equal(3, sounds.ThrowSounds.Count);
        Assert.True(game.UntilLevelShown());

        // The result must be set before LevelEnded, which reads it to choose between win and loss.
        game.Manager.isWin = true;
        game.Manager.LevelEnded();

        Assert.Contains(sounds.SoundSource!.Played, p => p.Clip == sounds.WinSound);
    }

    [Fact]
    public void ShippedSceneWithoutItsLevelsKeepsRunningAndReportsTheMissingLevel()
    {
        using var game = GameSceneFixture.Boot(o =>
        {
            o.LevelKeys = null;
            // Takes away the first level's file while its key stays in the list, so the load fails
            // at the file and not at the index.
            o.Content = root => File.Delete(Path.Combine(root, "levels", "Level1.json"));
        });

        // Long enough for the retries, which come two seconds apart, to run out; only then does
        // isLoadingLevel show that the manager has given up.
        game.Runner.Seconds(10f);

        Assert.True(game.Host.Log.Contains(LogLevel.Error, "Failed to instantiate level: Level1"));
        Assert.Null(game.Manager.currentLevel);
        Assert.False(game.Manager.isLoadingLevel);
        Assert.Equal("Lv.1", game.Manager.LevelNumber!.Text);
    }

    [Fact]
    public void SceneButtonsCallTheManager()
    {
        using var game = GameSceneFixture.Boot();
        Assert.True(game.UntilLevelShown());
        var before = game.Prefs.GetInt("Haptic", 1);

        // Calls the handler directly, which tests the wiring but not whether a pointer can reach
        // the button; the pointer tests cover that.
        game.Host.Find("HapticButton")!.GetComponent<UIButton>()!.onClick.Invoke();

        Assert.Equal(1, before);
        // The default of 1 matters: an unset preference counts as haptics on, so the 0 must have
        // been stored by the click.
        Assert.Equal(0, game.Prefs.GetInt("Haptic", 1));
        Assert.Same(game.Manager.HapticOff, game.Manager.Haptic!.Sprite);
    }

    [Fact]
    public void ClickingTheRestartButtonWithThePointerReloadsTheLevel()
    {
        using var game = GameSceneFixture.Boot();
        Assert.True(game.UntilLevelShown());
        var before = game.Manager.currentLevel;
        // Taken from the laid-out rectangle, so the test keeps working when the button moves.
        var button = game.Manager.RestartButton!.GetComponent<UIRect>()!.ScreenRect.Center;

        game.Runner.Press(button.X, button.Y);
        game.Runner.Frames(3);
        game.Runner.Release();
        // The release is handled in this frame; without it the wait below would find the old level
        // still in play.
        game.Runner.Frame();

        Assert.True(game.UntilLevelShown());
        Assert.NotSame(before, game.Manager.currentLevel);
        // A new level alone is not enough: the replaced one must be gone, or two would run at
        // once.
        Assert.True(before!.IsDestroyed);
    }

    [Fact]
    public void ClickingTheHapticButtonWithThePointerTogglesHaptics()
    {
        using var game = GameSceneFixture.Boot();
        Assert.True(game.UntilLevelShown());
        var button = game.Host.Find("HapticButton")!.GetComponent<UIRect>()!.ScreenRect.Center;

        game.Runner.Press(button.X, button.Y);
        game.Runner.Frames(3);
        game.Runner.Release();
        game.Runner.Frame();

        Assert.Equal(0, game.Prefs.GetInt("Haptic", 1));
        Assert.Same(game.Manager.HapticOff, game.Manager.Haptic!.Sprite);
    }

    [Fact]
    public void DefaultRemoteEntriesAreSceneDataWithTheTypesReadersExpect()
    {
        using var game = GameSceneFixture.Boot();
        var entries = YarvAnalysisManager.instance!.remote_Data;

        // Readers fetch entries by index, for example 1 for interstitials, 2 for rewarded ads and
        // 4 for the first level number with an ad. Moving an entry in the scene would hand a
        // reader the wrong setting, which is why type and value are checked by position.
        Assert.True(entries.Count >= 5);
        Assert.Equal(YarvAnalysisManager.FirebaseRemoteData.DataType.NUMBER, entries[0].type);
        Assert.Equal(180, entries[0].DefaultValue_Number);
        Assert.Equal(YarvAnalysisManager.FirebaseRemoteData.DataType.BOOLEAN, entries[1].type);
        Assert.True(entries[1].DefaultValue_Boolean);
        Assert.Equal(YarvAnalysisManager.FirebaseRemoteData.DataType.BOOLEAN, entries[2].type);
        Assert.True(entries[2].DefaultValue_Boolean);
        Assert.Equal(YarvAnalysisManager.FirebaseRemoteData.DataType.BOOLEAN, entries[3].type);
        Assert.True(entries[3].DefaultValue_Boolean);
        Assert.Equal(YarvAnalysisManager.FirebaseRemoteData.DataType.NUMBER, entries[4].type);
        Assert.Equal(6, entries[4].DefaultValue_Number);
        // Two entries of the same name could not be given different fetched values.
        Assert.Equal(entries.Count, entries.Select(e => e.name).Distinct().Count());
        // A fetched key applies to every entry whose name contains it: no name may contain another.
        Assert.DoesNotContain(entries, a => entries.Any(b => !ReferenceEquals(a, b) && a.name.Contains(b.name, StringComparison.Ordinal)));
    }
}
