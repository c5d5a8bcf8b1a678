/*
 * Takes level files through both directions: documents built with the editor are written, passed
 * through the content check and read back equal, while bad text is laid in the player's folder and
 * must be refused with a message. Each test works on one EditorWorld, which supplies the piece
 * catalogue, the content catalogue, the store and its folder. xUnit creates a new instance of the
 * class for each test case, so no case sees files left by another, and Dispose ends the world
 * afterwards. Files put down with File.WriteAllText or File.Copy go around the store's Save, so
 * Open meets content that the editor did not write.
 */
using System.Numerics;
using Whiskerfling.Engine.Assets;
using Whiskerfling.Game.Editor;

namespace Whiskerfling.Game.Tests.Editor;

/// <summary>Level files of the player's folder: written in the content format, read back, refused when bad.</summary>
public sealed class LevelFileTests : IDisposable
{
    private readonly EditorWorld _world = new();

    public void Dispose() => _world.Dispose();

    [Fact]
    public void EveryPieceOfThePaletteResolvesAgainstItsTemplate()
    {
        Assert.Empty(_world.Catalog.Problems);
        Assert.Equal(["Start and goal", "Ground and walls", "Props", "Traps", "Force devices", "Launchers and movers", "Enemies"],
            _world.Catalog.Families.Select(f => f.Name));
        Assert.NotNull(_world.Catalog.Start);
        Assert.Equal("Goal", _world.Catalog.Goal?.Key);
    }

    [Theory]
    [InlineData("Fan", "strength", 0, 10)]
    [InlineData("Lift", "speed", 0.01, 8)]
    [InlineData("MovingSnake", "speed", 0.25, 3)]
    [InlineData("EnemyCat", "difficulty", 0, 2)]
    public void InspectorRangesComeFromTheFieldsValueRangesNarrowedByThePalette(string piece, string key, double min, double max)
    {
        // Single throws when the key is missing or listed twice, so a renamed property fails here
        // and not in the comparison.
        var property = _world.Catalog.Find(piece)!.Properties.Single(p => p.Key == key);

        // The bounds are compared without a tolerance, so 0.01 must not arrive as a float widened
        // to double.
        Assert.Equal((min, max), (property.Min, property.Max));
    }

    [Fact]
    public void EveryPieceWrittenAloneLoadsAsAContentFileAndReadsBack()
    {
        foreach (var type in _world.Catalog.All.Where(t => t.Role == PieceRole.Piece))
        {
            // A fresh editor for each type keeps the document down to start, goal and one piece,
            // so a failure points at that piece.
            var editor = _world.NewEditor();
            editor.Place(PieceCatalog.StartName, Vector2.Zero);
            editor.Place("Goal", new Vector2(3f, 0f));
            // Place returns null when it places nothing, and Value then throws, which stops the
            // test before an incomplete document is compared.
            var id = editor.Place(type.Key, new Vector2(-4f, 1f))!.Value;
            editor.Resize(id, new Vector2(1.5f, 2f));
            editor.Turn(id, 30f);
            foreach (var p in type.Properties)
            {
                // The maximum is the edge of the range: one that lay above what the content check
                // accepts would show up as a problem below.
                editor.SetValue(id, p.Key, p.Max);
            }
            var text = LevelWriter.Write(editor.Document, _world.Catalog);

            Assert.Null(LevelFileCheck.Problem(_world.Catalogue, "Player.Piece", "levels/Piece.json", text));
            Assert.Equal(editor.Document, LevelReader.Read(text, _world.Catalog, out var error));
            Assert.Null(error);
        }
    }

    [Fact]
    public void TheFileIsWrittenCompactlyInTheContentStyle()
    {
        var editor = _world.NewEditor();
        editor.Rename("Tiny");
        editor.Place(PieceCatalog.StartName, Vector2.Zero);
        editor.Place("Goal", new Vector2(2.5f, 0f));
        editor.SetCamera(new Vector3(-15f, 5f, 1.25f));

        var text = LevelWriter.Write(editor.Document, _world.Catalog);

        Assert.True(ContentFormat.IsFormatted(System.Text.Encoding.UTF8.GetBytes(text)));
        // The editor's horizontal coordinate becomes the third component of a position, so the
        // goal placed at (2.5, 0) is written as [0, 0, 2.5]. The blank line before the closing
        // quotes makes the expected text end in one newline, and ReplaceLineEndings keeps the
        // comparison independent of the line endings of the source.
        Assert.Equal(
            """
            {
              "name": "Tiny",
              "components": [{"type": "LevelManager", "fields": {"catPrefab": {"template": "Cat"}, "CatTransformation": {"ref": "Start"}}}],
              "children": [
                {"template": "LevelCamera", "transform": {"position": [-15, 5, 1.25]}},
                {"template": "Scenery"},
                {"name": "Start", "transform": {"position": [0, 0, 0]}},
                {"template": "Goal", "name": "Goal", "transform": {"position": [0, 0, 2.5]}}
              ]
            }

            """.ReplaceLineEndings("\n"), text);
    }

    [Theory]
    [InlineData("{ \"name\": ", "malformed JSON")]
    [InlineData("{\"name\": \"X\", \"children\": [{\"template\": \"NoSuchPiece\"}]}", "no template \"NoSuchPiece\"")]
    [InlineData("{\"name\": \"X\", \"components\": [{\"type\": \"LevelManager\", \"fields\": {\"force\": \"hard\"}}]}", "force")]
    [InlineData("{\"name\": \"X\", \"components\": [{\"type\": \"LevelManager\"}], \"children\": [{\"template\": \"Fan\", \"overrides\": [{\"type\": \"FanZone\", \"fields\": {\"windForce\": -3}}]}]}", "FanZone.windForce must be 0 to 100")]
    [InlineData("{\"name\": \"X\", \"children\": []}", "no LevelManager")]
    [InlineData("{\"name\": \"X\", \"components\": [{\"type\": \"LevelManager\"}, {\"type\": \"GameManager\"}]}", "GameManager of its own")]
    public void ABadFileIsRefusedWithTheFileAndTheProblem(string text, string problem)
    {
        File.WriteAllText(_world.Store.PathOf("Bad one"), text);

        var document = LevelSaving.Open("Bad one", _world.Catalog, _world.Catalogue, _world.Store, out var error);

        Assert.Null(document);
        Assert.Contains("levels/Bad one.json", error);
        Assert.Contains(problem, error);
    }

    [Fact]
    public void AShippedLevelLoadsButIsNotOneTheEditorCanChange()
    {
        File.Copy(Path.Combine(LevelPlayer.DefaultContentRoot, "levels", "Level12.json"), _world.Store.PathOf("Copied"));

        var document = LevelSaving.Open("Copied", _world.Catalog, _world.Catalogue, _world.Store, out var error);

        // The copy is refused for holding a child the editor has no way to represent. Only the
        // start of the JSON path is compared, so the index of that child may change with the
        // level.
        Assert.Null(document);
        Assert.Contains("levels/Copied.json: the editor cannot change this level: $.children[", error);
    }

    [Theory]
    [InlineData("My level", "My level")]
    [InlineData("  Fans & walls!  ", "Fans walls")]
    [InlineData("../../etc/passwd", "etc passwd")]
    [InlineData("???", "Level")]
    public void FileNamesAreMadeFromTheLevelsNameAndStayInTheFolder(string name, string stem)
    {
        // Punctuation and slashes turn into separators, runs of them shrink to one space and the
        // ends are trimmed: "../../etc/passwd" gives "etc passwd". When nothing is left, as with
        // "???", the stem is "Level".
        Assert.Equal(stem, _world.Store.StemFor(name));
        // GetFullPath resolves any ".." first; without it a path that climbs out of the folder
        // would still begin with the folder's name.
        Assert.StartsWith(_world.Folder, Path.GetFullPath(_world.Store.PathOf(_world.Store.StemFor(name))));
    }

    [Fact]
    public void ANewLevelNeverTakesTheFileOfAnother()
    {
        Assert.True(_world.Store.Save("Mine", "{}", out _));

        Assert.Equal("Mine 2", _world.Store.StemFor("Mine"));
        // The stem passed as keep is the one the level already has, so saving it again does not
        // count its own file as taken.
        Assert.Equal("Mine", _world.Store.StemFor("Mine", keep: "Mine"));
    }

    [Fact]
    public void SavingReplacesTheFileWholeAndLeavesNoTemporaryFileBehind()
    {
        Assert.True(_world.Store.Save("Mine", "old", out _));
        Assert.True(_world.Store.Save("Mine", "new", out _));

        Assert.Equal("new", File.ReadAllText(_world.Store.PathOf("Mine")));
        // Looking at the whole directory, not only at the store's list, is what would reveal a
        // temporary file.
        Assert.Equal([_world.Store.PathOf("Mine")], Directory.GetFiles(_world.Folder));
        Assert.Equal(["Mine"], _world.Store.List().Select(f => f.Stem));
    }
}
