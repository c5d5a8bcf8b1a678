/*
 * Exercises the level editor's document model without its screen: placing, moving, undo, gestures,
 * snapping, value limits and saving. Each test takes a new editor over the world's piece catalog,
 * edits it by piece id and reads the result from the current document. An edit leaves earlier
 * documents as they were, so tests keep them as snapshots and compare them later. The saving tests
 * pass such a document through LevelSaving into the world's temp folder.
 */
using System.Numerics;
using Whiskerfling.Game.Editor;

namespace Whiskerfling.Game.Tests.Editor;

public sealed class LevelEditorTests : IDisposable
{
    private readonly EditorWorld _world = new();

    public void Dispose() => _world.Dispose();

    [Fact]
    public void ALevelBuiltFromPiecesSavesAndLoadsBackIdentical()
    {
        var editor = _world.NewEditor();
        editor.Rename("Windy meadow");
        EditorWorld.BuildMeadow(editor);
        var fan = editor.Document.Pieces.Single(p => p.Key == "Fan").Id;
        editor.Move(fan, new Vector2(-5.1f, 0.6f));
        editor.Turn(fan, 90f);
        editor.Flip(fan, true);
        var wall = editor.Document.Pieces.Single(p => p.Key == "Stone").Id;
        editor.Resize(wall, new Vector2(1f, 2f));
        var rival = editor.Place("EnemyCat", new Vector2(-3f, 4f))!.Value;
        editor.SetValue(rival, "difficulty", 2);
        editor.SetValue(rival, "aimZ", 2.5);
        // A snapshot to compare with the loaded level.
        var built = editor.Document;

        var saved = LevelSaving.Save(built, _world.Catalog, _world.Catalogue, _world.Store, null, null);
        var loaded = LevelSaving.Open(saved.Stem, _world.Catalog, _world.Catalogue, _world.Store, out var error);

        Assert.True(saved.Saved, saved.Message);
        Assert.Equal("Windy meadow", saved.Stem);
        Assert.Null(error);
        Assert.Equal(built, loaded);
        // Writing the loaded level again must give exactly the text on disk, which also catches
        // differences that the comparison of documents might not see.
        Assert.Equal(File.ReadAllText(_world.Store.PathOf(saved.Stem)), LevelWriter.Write(loaded!, _world.Catalog));
        var fanBack = loaded!.Pieces.Single(p => p.Key == "Fan");
        // The move to (-5.1, 0.6) was snapped to the grid as (-5, 0.5), and it is the snapped
        // position that is saved.
        Assert.Equal((new Vector2(-5f, 0.5f), 90f, true), (fanBack.At, fanBack.Angle, fanBack.Flipped));
        Assert.Equal(2.5, fanBack.Value(_world.Catalog.Find("Fan")!, "strength"));
        Assert.Equal(new Vector2(1f, 2f), loaded.Pieces.Single(p => p.Key == "Stone").Scale);
    }

    [Fact]
    public void PlaceMoveUndoAndRedoStepThroughTheSameDocuments()
    {
        var editor = _world.NewEditor();
        var empty = editor.Document;
        var fan = editor.Place("Fan", new Vector2(1.1f, 2.1f))!.Value;
        var placed = editor.Document;
        editor.Move(fan, new Vector2(3f, 0.9f));
        var moved = editor.Document;

        // The earlier document still has the fan at its first place, snapped from (1.1, 2.1),
        // although the fan has since been moved.
        Assert.Equal(new Vector2(1f, 2f), placed.Find(fan)!.At);
        Assert.Equal(new Vector2(3f, 1f), moved.Find(fan)!.At);
        Assert.True(editor.Undo());
        // Undo hands back the very instance that was current before, not an equal copy.
        Assert.Same(placed, editor.Document);
        Assert.True(editor.Undo());
        Assert.Same(empty, editor.Document);
        // With no step left, Undo reports false; Redo does the same at the other end.
        Assert.False(editor.Undo());
        Assert.True(editor.Redo());
        Assert.True(editor.Redo());
        Assert.Same(moved, editor.Document);
        Assert.False(editor.Redo());
    }

    [Fact]
    public void AnEditAfterAnUndoDropsTheStepsThatWereUndone()
    {
        var editor = _world.NewEditor();
        var fan = editor.Place("Fan", Vector2.Zero)!.Value;
        editor.Move(fan, new Vector2(2f, 0f));
        editor.Undo();

        // The undone move is still waiting to be redone here; this new edit discards it, so
        // CanRedo turns false.
        editor.Delete(fan);

        Assert.False(editor.CanRedo);
        Assert.Empty(editor.Document.Pieces);
    }

    [Fact]
    public void AtLeastAHundredStepsCanBeUndone()
    {
        var editor = _world.NewEditor();
        var crate = editor.Place("Crate", Vector2.Zero)!.Value;
        // Makes 301 steps with the placing, more than the history is expected to keep.
        for (var i = 1; i <= 300; i++)
        {
            editor.Move(crate, new Vector2(i, 0f));
        }

        var undone = 0;
        while (editor.Undo())
        {
            undone++;
        }

        Assert.True(undone >= 100, $"{undone} steps");
        // Each undo takes 1 off X, so 120 undone steps would leave the crate at 180. This relies
        // on the placing having dropped out of the history: if all 301 steps could be undone, the
        // crate would be gone and Find would return null.
        Assert.Equal(new Vector2(300 - undone, 0f), editor.Document.Find(crate)!.At);
    }

    [Fact]
    public void ADragIsOneStepHoweverManyMovesItMakes()
    {
        var editor = _world.NewEditor();
        var crate = editor.Place("Crate", Vector2.Zero)!.Value;
        var before = editor.Document;

        // Moves between BeginGesture and EndGesture collapse into one step. Without the pair, a
        // single undo would only go back from 7.5 to 7.25 rather than to the document before the
        // drag.
        editor.BeginGesture();
        for (var i = 1; i <= 30; i++)
        {
            editor.Move(crate, new Vector2(i * 0.25f, 0f));
        }
        editor.EndGesture();

        Assert.True(editor.Undo());
        Assert.Same(before, editor.Document);
    }

    [Fact]
    public void ALevelHasOneStartAndOneGoalPlacingAnotherMovesIt()
    {
        var editor = _world.NewEditor();
        var start = editor.Place(PieceCatalog.StartName, Vector2.Zero);
        // Placing a second start moves the existing one and returns its id, so references to the
        // piece stay valid.
        var again = editor.Place(PieceCatalog.StartName, new Vector2(3f, 1f));
        var goal = editor.Place("Goal", new Vector2(5f, 0f));

        Assert.Equal(start, again);
        Assert.Equal(1, editor.Document.Count(PieceCatalog.StartName));
        Assert.Equal(new Vector2(3f, 1f), editor.Document.Find(start!.Value)!.At);
        // Duplicate returns null for the pieces a level may have only once.
        Assert.Null(editor.Duplicate(goal!.Value));
        Assert.Null(editor.Duplicate(start.Value));
        Assert.Equal(1, editor.Document.Count("Goal"));
    }

    [Fact]
    public void DuplicateAndDeleteWorkOnOrdinaryPieces()
    {
        var editor = _world.NewEditor();
        var fan = editor.Place("Fan", Vector2.Zero)!.Value;
        editor.SetValue(fan, "strength", 4);

        // The copy takes over the fan's own values, becomes the selection and is set at a
        // different position, so that it does not lie hidden on the original.
        var copy = editor.Duplicate(fan)!.Value;

        Assert.Equal(copy, editor.Selected);
        Assert.Equal(4, editor.Document.Find(copy)!.Value(_world.Catalog.Find("Fan")!, "strength"));
        Assert.NotEqual(editor.Document.Find(fan)!.At, editor.Document.Find(copy)!.At);
        Assert.True(editor.Delete(fan));
        Assert.Null(editor.Document.Find(fan));
        // Deleting an id that is no longer in the document changes nothing and returns false.
        Assert.False(editor.Delete(fan));
    }

    [Theory]
    [InlineData(true, 1.1f, 1f, 20f, 15f)]
    [InlineData(false, 1.1f, 1.1f, 20f, 20f)]
    public void SnappingKeepsPositionsOnTheGridAndTurnsOnTheAngleStep(bool snap, float x, float snappedX, float angle, float snappedAngle)
    {
        var editor = _world.NewEditor();
        // Set before placing, because Place already snaps. With snapping on, 1.1 goes to 1 and 20
        // degrees to the nearest multiple of 15; with it off, both stay as given.
        editor.Snap = snap;
        var fan = editor.Place("Fan", new Vector2(x, 0f))!.Value;
        editor.Turn(fan, angle);

        Assert.Equal(snappedX, editor.Document.Find(fan)!.At.X, 3);
        Assert.Equal(snappedAngle, editor.Document.Find(fan)!.Angle, 3);
    }

    [Theory]
    [InlineData("strength", -5, 0)]
    [InlineData("strength", 99, 10)]
    [InlineData("strength", 2.3456, 2.346)]
    public void InspectorValuesStayInTheirRange(string key, double value, double kept)
    {
        var editor = _world.NewEditor();
        var fan = editor.Place("Fan", Vector2.Zero)!.Value;

        editor.SetValue(fan, key, value);

        // Strength is held between 0 and 10 and rounded to three decimals: -5 becomes 0, 99
        // becomes 10 and 2.3456 becomes 2.346.
        Assert.Equal(kept, editor.Document.Find(fan)!.Value(_world.Catalog.Find("Fan")!, key), 6);
    }

    [Fact]
    public void ALevelWithoutAGoalIsNotSavedAndTheEditorSaysWhy()
    {
        var editor = EditorWorld.BuildMeadow(_world.NewEditor(), withGoal: false);

        var result = LevelSaving.Save(editor.Document, _world.Catalog, _world.Catalogue, _world.Store, null, null);

        Assert.False(result.Saved);
        Assert.Contains(LevelRules.NoGoal, result.Message);
        // The rules are checked before anything is written, so a refused save leaves no file
        // behind.
        Assert.Empty(Directory.GetFiles(_world.Folder));
    }

    [Fact]
    public void AnUnwinnableLevelIsSavedWithAWarning()
    {
        var editor = EditorWorld.BuildMeadow(_world.NewEditor());
        // A result made by hand, with one wait and one aim, both the aim and the tap lost, so no
        // level has to be played.
        var check = new LevelCheckResult([0.5f], [0f], [[CheckOutcome.Lost]], [CheckOutcome.Lost], [[]], false, []);

        var result = LevelSaving.Save(editor.Document, _world.Catalog, _world.Catalogue, _world.Store, null, check);

        Assert.True(result.Saved);
        // A level that cannot be won is only warned about, whereas a missing goal blocks the save.
        Assert.True(result.Warning);
        Assert.Contains("no aim that wins", result.Message);
        Assert.True(File.Exists(_world.Store.PathOf(result.Stem)));
    }
}
