/*
 * Drives a booted game scene by hand: a test opens the levels screen through the manager, chooses
 * a tile, waits until the level is shown, ends it and then reads the stored counters and the
 * texts. Each test has its own fixture, and the constructor waits for the first level before the
 * test body starts. Progress lives in two preferences, LevelNumber and LevelNumberUI, and most
 * checks ask whether these moved. Preferences and services that the screen depends on are set
 * before OpenScreen is called.
 */
using Whiskerfling.Game.Editor;
using Whiskerfling.Game.Flow;
using Whiskerfling.Game.Levels;
using Whiskerfling.Game.Tests.Support;

namespace Whiskerfling.Game.Tests.Levels;

/// <summary>The levels screen over the game scene: tiles by progress, replays that leave the progress alone, Continue.</summary>
public sealed class LevelsScreenTests : IDisposable
{
    // Fixture keys A, B, A; the player has won the first two levels and is on the third.
    private readonly GameSceneFixture _game = GameSceneFixture.Boot(o => o.Prefs = p =>
    {
        // Counting from 0, index 2 is the third level, which the game labels "Lv.3".
        p.SetInt(PrefsKeys.LevelNumber, 2);
        p.SetInt(PrefsKeys.LevelNumberUI, 2);
    });

    public LevelsScreenTests() => Assert.True(_game.UntilLevelShown());

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// The manager does not hand the screen back, so it is looked up after two frames. A missing
    /// screen throws here and not later as a null reference.
    /// </summary>
    private LevelsScreen OpenScreen()
    {
        _game.Manager.GotoLevelsScreen();
        _game.Runner.Frames(2);
        return _game.Host.FindObjectOfType<LevelsScreen>() ?? throw new InvalidOperationException("no levels screen");
    }

    /// <summary>
    /// Reads the preferences anew on each use, so it gives the state at the moment of the
    /// assertion.
    /// </summary>
    private (int Index, int Won) Progress => (_game.Prefs.GetInt(PrefsKeys.LevelNumber), _game.Prefs.GetInt(PrefsKeys.LevelNumberUI));

    [Fact]
    public void TilesShowTheShippedLevelsInOrderByProgressThenANewLevel()
    {
        var screen = OpenScreen();

        // Comparing the whole list also fixes the number of tiles: three levels and the closing
        // tile for a new one.
        Assert.Equal([LevelTileKind.Won, LevelTileKind.Won, LevelTileKind.Current, LevelTileKind.New], screen.Tiles.Select(t => t.Kind));
        Assert.Equal(["1", "2", "3"], screen.Tiles.Take(3).Select(t => t.number!.Text));
        Assert.Null(_game.Manager.currentLevel);
        Assert.False(_game.Manager.MainMenu!.ActiveSelf);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AReplayOfAWonLevelChangesNeitherCounterWhateverItsOutcome(bool won)
    {
        var screen = OpenScreen();
        // Booting may already have logged events, so only those after this count are checked
        // below.
        var before = _game.Analytics.Events.Count;

        // Index 1 is FixtureLevelB, the one key that occurs once among A, B, A, so the name
        // checked below proves that the right tile was played.
        screen.Choose(screen.Tiles[1]);
        Assert.True(_game.UntilLevelShown());
        Assert.Equal("FixtureLevelB", _game.Manager.currentLevel!.Name);
        Assert.Equal("Replay 2", _game.Manager.LevelNumber!.Text);
        _game.EndLevel(won);
        // Gives the game time to move on from the ended level before the checks.
        _game.Runner.Seconds(1.5f);

        Assert.Equal((2, 2), Progress);
        Assert.DoesNotContain(_game.Analytics.Events.Skip(before), e => e.Name == "Levels");
        Assert.Equal(0, _game.AdRequests("ShowAd", "INTERSTITIAL"));
        // A win goes back to the levels screen; a loss plays the same level again.
        Assert.Equal(won, _game.Host.FindObjectOfType<LevelsScreen>() is not null);
        Assert.Equal(won ? null : "FixtureLevelB", _game.Manager.currentLevel?.Name);
    }

    [Fact]
    public void ContinueGoesBackToTheLevelTheGameIsOnAndItsWinCounts()
    {
        var screen = OpenScreen();
        // A replay of level 1 comes first, to show that it does not shift the place Continue
        // returns to.
        screen.Choose(screen.Tiles[0]);
        Assert.True(_game.UntilLevelShown());
        _game.EndLevel(true);
        _game.Runner.Seconds(1.5f);

        // The screen is looked up again because the replay's win brought it up anew; the earlier
        // variable belongs to the visit before.
        _game.Host.FindObjectOfType<LevelsScreen>()!.Continue();
        Assert.True(_game.UntilLevelShown());

        Assert.Equal("Lv.3", _game.Manager.LevelNumber!.Text);
        _game.EndLevel(true);
        // This win was not a replay, so the counter goes from 2 to 3.
        Assert.Equal(3, _game.Prefs.GetInt(PrefsKeys.LevelNumberUI));
    }

    [Fact]
    public void ALockedLevelCannotBeChosen()
    {
        // Lowered after booting but before the screen opens. With one win the tiles are won,
        // current and locked, so index 2 is the locked one.
        _game.Prefs.SetInt(PrefsKeys.LevelNumber, 1);
        _game.Prefs.SetInt(PrefsKeys.LevelNumberUI, 1);
        var screen = OpenScreen();

        screen.Choose(screen.Tiles[2]);
        // A choice accepted by mistake would have these frames to start a level.
        _game.Runner.Frames(5);

        Assert.Equal(LevelTileKind.Locked, screen.Tiles[2].Kind);
        Assert.Null(_game.Manager.currentLevel);
        Assert.Contains("Win the levels before it", screen.notice!.Text);
        Assert.False(_game.Host.Managers.State<AsidePlay>().Active);
    }

    [Fact]
    public void APlayersLevelIsListedAfterTheShippedOnesAndPlayedFromItsTileWithoutTouchingTheProgress()
    {
        var folder = Directory.CreateTempSubdirectory("whiskerfling-levels-").FullName;
        try
        {
            var store = new PlayerLevels(folder);
            // Registered before the screen is opened, so that its tiles can include the player's
            // levels.
            _game.Host.Services.Add(store);
            // A level file as a player's are checked: its root needs a level manager (here with no cat to make).
            Assert.True(store.Save("Own", "{\"name\": \"Own\", \"components\": [{\"type\": \"ScriptedLevelEnd\"}, {\"type\": \"LevelManager\"}]}", out _));
            // Save accepts a level that names an unknown template; the problem is reported only
            // when the level is played.
            Assert.True(store.Save("Bad", "{\"name\": \"Bad\", \"children\": [{\"template\": \"Nope\"}]}", out _));
            var screen = OpenScreen();

            // The first three tiles are the shipped levels, so the player's own begin at index 3.
            Assert.Equal([LevelTileKind.Own, LevelTileKind.Own, LevelTileKind.New], screen.Tiles.Skip(3).Select(t => t.Kind));
            // Bad was saved last but stands first, so the order is not that of saving.
            Assert.Equal(["Bad", "Own"], screen.Tiles.Skip(3).Take(2).Select(t => t.Stem));
            screen.PlayOwn(screen.Tiles[3]);
            Assert.Contains("levels/Bad.json", screen.notice!.Text);
            Assert.Contains("no template \"Nope\"", screen.notice.Text);

            // Playing Own straight after the refusal shows that a refused level leaves the screen
            // usable.
            screen.PlayOwn(screen.Tiles[4]);
            Assert.True(_game.UntilLevelShown());
            // A player's level is labelled with its name, not with a number or "Replay".
            Assert.Equal("Own", _game.Manager.LevelNumber!.Text);
            _game.EndLevel(true);
            _game.Runner.Seconds(1.5f);

            Assert.Equal((2, 2), Progress);
            Assert.NotNull(_game.Host.FindObjectOfType<LevelsScreen>());
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
