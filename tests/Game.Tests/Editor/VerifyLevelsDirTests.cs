/*
 * Runs the command line inside the test process on an EditorWorld's folder, with string writers in
 * place of the console, and checks the exit code, the JSON lines and the error text. One test
 * mixes a level saved through the editor with a broken file, to show that a refusal does not stop
 * the good level from being played. The other points the command at a folder that does not exist.
 */
using System.Text.Json;
using Whiskerfling.Desktop.Commands;
using Whiskerfling.Game.Editor;

namespace Whiskerfling.Game.Tests.Editor;

/// <summary><c>verify-levels --levels-dir DIR</c> checks a folder of level files as the editor saves them.</summary>
public sealed class VerifyLevelsDirTests : IDisposable
{
    private readonly EditorWorld _world = new();

    public void Dispose() => _world.Dispose();

    [Fact]
    public void EachLevelOfTheFolderIsPlayedAndEachBadFileRefusedWithItsProblem()
    {
        var saved = LevelSaving.Save(EditorWorld.BuildMeadow(_world.NewEditor()).Document, _world.Catalog, _world.Catalogue, _world.Store, "Meadow", null);
        Assert.True(saved.Saved, saved.Message);
        // Written around LevelSaving, so that a file with an unknown template reaches the folder.
        File.WriteAllText(_world.Store.PathOf("Broken"), "{\"name\": \"Broken\", \"children\": [{\"template\": \"Nope\"}]}");
        var output = new StringWriter();
        var errors = new StringWriter();

        var code = CommandLine.Run(["verify-levels", "--levels-dir", _world.Folder, "--aims", "5", "--waits", "0.5,3", "--jobs", "2"], output, errors, _ => -1);

        // One refused file is enough for exit code 1, although Meadow was played.
        Assert.Equal(1, code);
        var lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(3, lines.Length);
        using var first = JsonDocument.Parse(lines[0]);
        Assert.Equal("Meadow", first.RootElement.GetProperty("level").GetString());
        Assert.Equal(5, first.RootElement.GetProperty("aims").GetInt32());
        Assert.False(first.RootElement.TryGetProperty("errors", out _), lines[0]);
        // The summary is the last line, and it counts only Meadow as checked: the refused file is
        // left out of levelsChecked.
        using var summary = JsonDocument.Parse(lines[^1]);
        Assert.Equal(1, summary.RootElement.GetProperty("levelsChecked").GetInt32());
        Assert.False(summary.RootElement.TryGetProperty("targetMisses", out _));
        Assert.Contains($"Refused: {_world.Store.PathOf("Broken")}", errors.ToString());
        Assert.Contains("no template \"Nope\"", errors.ToString());
    }

    [Fact]
    public void AFolderThatIsNotThereIsAnError()
    {
        var errors = new StringWriter();

        var code = CommandLine.Run(["verify-levels", "--levels-dir", Path.Combine(_world.Folder, "missing")], new StringWriter(), errors, _ => -1);

        Assert.Equal(1, code);
        Assert.Contains("There is no folder", errors.ToString());
    }
}
