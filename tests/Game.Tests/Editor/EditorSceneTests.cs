/*
 * Runs the level editor scene on a headless game and steers it with pointer presses, key strokes
 * and direct calls on the screen object. The constructor installs the game, registers a level
 * store over a fresh temp folder and loads the scene, and xUnit builds a new instance for each
 * test, so no test sees another's files or document. Input and scene requests are followed by
 * runner frames before the outcome is read. Results come from the editor's document, the title and
 * status texts, the preferences and the levels folder.
 */
using System.Numerics;
using Whiskerfling.Engine.Diagnostics;
using Whiskerfling.Engine.Hosting;
using Whiskerfling.Engine.UI;
using Whiskerfling.Game.Editor;
using Whiskerfling.Game.Editor.Screen;
using Whiskerfling.Game.Flow;
using Whiskerfling.Game.Levels;

namespace Whiskerfling.Game.Tests.Editor;

/// <summary>The editor scene driven headless by the pointer, as a player uses it with the mouse.</summary>
public sealed class EditorSceneTests : IDisposable
{
    private readonly HeadlessGame _game = HeadlessGame.ForTests();
    private readonly string _folder = Directory.CreateTempSubdirectory("whiskerfling-editor-").FullName;

    public EditorSceneTests()
    {
        _game.InstallGame(LevelPlayer.DefaultContentRoot);
        // Registered before the scene loads, so the screen saves to and opens from this temp
        // folder.
        _game.Host.Services.Add(new PlayerLevels(_folder));
        _game.Host.Scenes.LoadNow(Whiskerfling.Game.Flow.GameManager.EditorScene);
        Runner.Frames(3);
    }

    private HeadlessRunner Runner => _game.Runner;

    /// <summary>
    /// Looked up on each access, so after a scene change it yields the screen of the scene now
    /// loaded. Don't keep it in a local across Play or LoadScene.
    /// </summary>
    private EditorScreen Screen => _game.Host.FindObjectOfType<EditorScreen>()!;

    public void Dispose()
    {
        // The game goes before the folder, so nothing it holds can still be using the files when
        // they are deleted.
        _game.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    private Vector2 CentreOf(UIRect rect) => rect.ScreenRect.Center;

    /// <summary>
    /// Each input gets a frame of its own, so the press is seen before any movement. The last step
    /// has i / 6f equal to 1, which puts the pointer exactly on the target before the release.
    /// </summary>
    private void Drag(Vector2 from, Vector2 to)
    {
        Runner.Press(from.X, from.Y);
        Runner.Frame();
        for (var i = 1; i <= 6; i++)
        {
            var p = Vector2.Lerp(from, to, i / 6f);
            Runner.Move(p.X, p.Y);
            Runner.Frame();
        }
        Runner.Release();
        Runner.Frame();
    }

    [Fact]
    public void TheEditorSceneComesUpWithItsPaletteAndNoErrors()
    {
        Assert.NotNull(Screen.Editor);
        // Warnings fail the test as well as errors.
        Assert.DoesNotContain(_game.Host.Log.Entries, e => e.Level >= LogLevel.Warning);
        Assert.Equal(2, Screen.palette!.Tiles.Count);
    }

    [Fact]
    public void APieceDraggedFromThePaletteIsPlacedWhereItIsLetGo()
    {
        var tile = Screen.palette!.Tiles.Single(t => t.Key == "Goal").GetComponent<UIRect>()!;
        var target = new Vector2(640f, 360f);

        Drag(CentreOf(tile), target);

        var goal = Assert.Single(Screen.Editor!.Document.Pieces);
        Assert.Equal("Goal", goal.Key);
        var expected = Screen.stage!.PlaneAt(target);
        // Leaves room for snapping: on a grid of 0.25, the distance one arrow key moves a piece,
        // the dropped piece is at most 0.125 off on each axis, about 0.18 in all.
        Assert.InRange(Vector2.Distance(goal.At, expected), 0f, 0.2f);
        Assert.Equal(goal.Id, Screen.Editor.Selected);
        Assert.Equal(1, Screen.stage.BuiltCount);
    }

    [Fact]
    public void PlayTriesTheLevelInTheGameSceneAndAWinComesBackToTheEditor()
    {
        var editor = Screen.Editor!;
        editor.Rename("Try me");
        EditorWorld.BuildMeadow(editor);
        var built = editor.Document;
        // Taken before the trial play and compared at the end, to show that winning one's own
        // level leaves the stored level numbers alone.
        var progress = (_game.Host.Prefs.GetInt(PrefsKeys.LevelNumber), _game.Host.Prefs.GetInt(PrefsKeys.LevelNumberUI));

        Screen.Play();
        Runner.Frames(2);
        var manager = GameManager.Instance!;
        // Loading spans several frames. Until returns false if the level is not active and
        // finished loading within five seconds, which fails the test here.
        Assert.True(Runner.Until(() => manager.currentLevel is { ActiveInHierarchy: true } && !manager.isLoadingLevel, 5f));
        Assert.Equal("Try me", manager.currentLevel!.Name);
        Assert.Equal("Try me", manager.LevelNumber!.Text);
        Assert.True(manager.BackToEditor!.ActiveInHierarchy);
        // The win is forced by the flag instead of by a shot, so this covers the way back to the
        // editor and not the physics.
        manager.isWin = true;
        manager.LevelEnded();
        Runner.Seconds(1.5f);

        Assert.NotNull(_game.Host.FindObjectOfType<EditorScreen>());
        // Compared by value, because only the content has to survive the trip through the game
        // scene.
        Assert.Equal(built, Screen.Editor!.Document);
        Assert.Contains("You won your level", Screen.status!.Text);
        Assert.Equal(progress, (_game.Host.Prefs.GetInt(PrefsKeys.LevelNumber), _game.Host.Prefs.GetInt(PrefsKeys.LevelNumberUI)));
    }

    [Fact]
    public void ALevelWithoutAGoalIsNotPlayedAndTheStatusSaysWhy()
    {
        EditorWorld.BuildMeadow(Screen.Editor!, withGoal: false);

        Screen.Play();
        Runner.Frames(2);

        // The editor screen is still there, so the refused play did not leave the scene.
        Assert.NotNull(_game.Host.FindObjectOfType<EditorScreen>());
        Assert.Contains(LevelRules.NoGoal, Screen.status!.Text);
    }

    [Fact]
    public void TheLevelsScreenOpensFromTheEditorOverTheGameScene()
    {
        Screen.OpenLevels();
        Runner.Frames(3);

        Assert.NotNull(_game.Host.FindObjectOfType<LevelsScreen>());
        // The game scene is loaded, as its manager exists, but no level has been started behind
        // the levels screen.
        Assert.Null(GameManager.Instance!.currentLevel);
    }

    [Fact]
    public void SavingFromTheEditorWritesTheFileAndAUnsavedMarkGoes()
    {
        EditorWorld.BuildMeadow(Screen.Editor!);
        Runner.Frame();
        // The six pieces are ground, start, fan, stone, goal and house; the asterisk marks unsaved
        // changes.
        Assert.EndsWith("*  ·  6 pieces", Screen.title!.Text);

        Screen.Save();
        Runner.Frame();

        // A second store over the same folder lists the level, so it was really written to disk.
        Assert.Equal(["My level"], new PlayerLevels(_folder).List().Select(f => f.Stem));
        Assert.Equal("My level  ·  6 pieces", Screen.title.Text);
        Assert.StartsWith("Saved as \"My level\"", Screen.status!.Text);
    }

    [Fact]
    public void AFileThatDoesNotLoadOpensANewLevelAndTheStatusNamesTheFileAndTheProblem()
    {
        // The JSON itself is well formed; it fails because it names a template that does not
        // exist.
        File.WriteAllText(Path.Combine(_folder, "Broken.json"), "{\"name\": \"Broken\", \"children\": [{\"template\": \"Nope\"}]}");
        // Set before the load, because the session carries the request over to the newly loaded
        // scene.
        EditorSession.Current.PendingOpen = "Broken";

        _game.Host.Scenes.LoadScene(GameManager.EditorScene);
        Runner.Frames(3);

        Assert.Empty(Screen.Editor!.Document.Pieces);
        Assert.Contains("levels/Broken.json", Screen.status!.Text);
        Assert.Contains("no template \"Nope\"", Screen.status.Text);
    }

    [Fact]
    public void GameTimeStandsStillInTheEditorAndRunsAgainInTheGame()
    {
        var before = _game.Host.Time.Time;
        Runner.Seconds(1f);

        // A whole second of frames has run, yet game time is equal to the last digit, because the
        // editor holds the pause until its scene is left.
        Assert.Equal(before, _game.Host.Time.Time);
        Assert.Contains("level editor", _game.Host.Pause.Holders);

        Screen.OpenLevels();
        Runner.Frames(3);

        Assert.False(_game.Host.Pause.IsHeld);
    }

    [Fact]
    public void AClickOnTheNameTakesTypedKeysUntilEnterAndTheLevelIsRenamed()
    {
        var name = Screen.title!.GetComponent<UIRect>()!.ScreenRect.Center;
        Runner.Press(name.X, name.Y);
        Runner.Frame();
        Runner.Release();
        Runner.Frame();
        Assert.True(Screen.Renaming);
        // Letters that are shortcuts elsewhere only name the level here.
        foreach (var c in "Xmy meadowpz")
        {
            // A window sends a key press with each letter typed.
            Runner.Type(c.ToString());
            Runner.Key(char.ToUpperInvariant(c).ToString());
            Runner.Frame();
        }
        // Takes off the final z, so "Xmy meadowpz" becomes "Xmy meadowp". The old name is not in
        // front of it, as typing replaced it.
        Runner.Key("Backspace");
        Runner.Frame();
        Runner.Key("Enter");
        Runner.Frame();

        Assert.False(Screen.Renaming);
        Assert.Equal("Xmy meadowp", Screen.Editor!.Document.Name);
        Assert.NotNull(_game.Host.FindObjectOfType<EditorScreen>());
        Assert.Null(_game.Host.Input.TextFocus);
        // One undo restores the old name, so the whole rename is a single step and not one per
        // letter.
        Assert.True(Screen.Editor.Undo());
        Assert.Equal("My level", Screen.Editor.Document.Name);
    }

    [Fact]
    public void ArrowKeysNudgeTheSelectedPieceAndEnterClicksNoButtonOfTheEditor()
    {
        var fan = Screen.Editor!.Place("Fan", Vector2.Zero)!.Value;

        // Enter comes right after an arrow key: had Down moved the focus to a button, the next
        // Enter would click it. Down and Right each move the fan by 0.25, giving (0.25, -0.25).
        foreach (var key in new[] { "Down", "Enter", "Enter", "Right" })
        {
            Runner.Key(key);
            Runner.Frame();
        }
        Runner.Frames(2);

        Assert.Equal(new Vector2(0.25f, -0.25f), Screen.Editor.Document.Find(fan)!.At);
        Assert.Null(UIEventSystem.For(_game.Host)!.FocusedButton);
        Assert.NotNull(_game.Host.FindObjectOfType<EditorScreen>());
        Assert.Null(_game.Host.FindObjectOfType<LevelsScreen>());
    }
}
