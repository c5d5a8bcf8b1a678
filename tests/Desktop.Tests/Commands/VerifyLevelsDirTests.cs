/*
 * Runs verify-levels on a temporary folder of level files through CommandLine.Run, as a user
 * would. The normal case mixes a playable level with a broken one and reads the JSON lines on the
 * output and the refusals on the error writer. The other cases cover an empty folder, a missing
 * one and options that contradict each other. The callback for starting the game returns -1, a
 * code that none of the tests expects.
 */
using System.Text.Json;
using Whiskerfling.Desktop.Commands;

namespace Whiskerfling.Desktop.Tests.Commands;

/// <summary><c>verify-levels --levels-dir DIR</c> checks a folder of level files as the editor saves them.</summary>
public sealed class VerifyLevelsDirTests : IDisposable
{
    // A meadow the way the editor writes it: the cat, the basket a short way to its right and a house behind it.
    private const string Meadow = """
        {
          "name": "Meadow",
          "components": [
            {"type": "LevelManager", "fields": {"catPrefab": {"template": "Cat"}, "CatTransformation": {"ref": "Start"}}}
          ],
          "children": [
            {"template": "LevelCamera", "transform": {"position": [-24.459, 5.413, 1.25]}},
            {"template": "Scenery"},
            {
              "template": "GroundPiece",
              "name": "Ground 1",
              "transform": {"position": [0, -2, -1]},
              "overrides": [{"type": "GroundPiece", "fields": {"size": [2.4, 4, 30]}}]
            },
            {"name": "Start", "transform": {"position": [0, 0, 0]}},
            {"template": "Goal", "name": "Goal", "transform": {"position": [0, 0, 2.5]}},
            {"template": "House", "name": "House 1", "transform": {"position": [0, 0, 4.5]}}
          ]
        }
        """;

    /// <summary>
    /// Created anew for each test case, since xUnit makes an instance per case; the case that finds
    /// no level files relies on it being empty.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("whiskerfling-levels-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void EachLevelOfTheFolderIsPlayedAndEachBadFileRefusedWithItsProblem()
    {
        File.WriteAllText(Path.Combine(_folder, "Meadow.json"), Meadow);
        // This is well-formed JSON, so it is refused for its unknown template and not for its
        // syntax.
        File.WriteAllText(Path.Combine(_folder, "Broken.json"), "{\"name\": \"Broken\", \"children\": [{\"template\": \"Nope\"}]}");
        var output = new StringWriter();
        var errors = new StringWriter();

        // Two waits are asked for, and each gives the level a line of its own.
        var code = CommandLine.Run(["verify-levels", "--levels-dir", _folder, "--aims", "5", "--waits", "0.5,3", "--jobs", "2"], output, errors, _ => -1);

        Assert.Equal(1, code);
        var lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // One playable level times two waits makes two lines, and the summary is the third. The
        // refused file adds none.
        Assert.Equal(3, lines.Length);
        using var first = JsonDocument.Parse(lines[0]);
        Assert.Equal("Meadow", first.RootElement.GetProperty("level").GetString());
        Assert.Equal(5, first.RootElement.GetProperty("aims").GetInt32());
        // The line itself is the failure message, so the errors it lists can be read in the test
        // report.
        Assert.False(first.RootElement.TryGetProperty("errors", out _), lines[0]);
        using var summary = JsonDocument.Parse(lines[^1]);
        // The broken file is not counted as checked, although it was in the folder.
        Assert.Equal(1, summary.RootElement.GetProperty("levelsChecked").GetInt32());
        // The summary leaves this property out altogether here, so the test looks for its absence
        // and not for a zero.
        Assert.False(summary.RootElement.TryGetProperty("targetMisses", out _));
        Assert.Contains($"Refused: {Path.Combine(_folder, "Broken.json")}", errors.ToString());
        Assert.Contains("no template \"Nope\"", errors.ToString());
    }

    /// <summary>
    /// The exit codes differ: contradicting options are a usage error, 2, while a folder without
    /// level files is a well-formed request that fails with 1.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--levels", "Level1" }, 2, "--levels and --levels-dir cannot be given together")]
    [InlineData(new string[0], 1, "There are no level files in")]
    public void AFolderWithNothingToCheckOrWithLevelKeysTooIsRefused(string[] more, int exit, string why)
    {
        var errors = new StringWriter();

        // The extra arguments are spread in after the folder, so the second case, with none, is a
        // plain run on an empty folder.
        var code = CommandLine.Run(["verify-levels", "--levels-dir", _folder, .. more], new StringWriter(), errors, _ => -1);

        Assert.Equal(exit, code);
        Assert.Contains(why, errors.ToString());
    }

    [Fact]
    public void AFolderThatIsNotThereIsAnError()
    {
        var errors = new StringWriter();

        // The parent exists but "missing" was never created, and the message must differ from the
        // one for an empty folder.
        var code = CommandLine.Run(["verify-levels", "--levels-dir", Path.Combine(_folder, "missing")], new StringWriter(), errors, _ => -1);

        Assert.Equal(1, code);
        Assert.Contains("There is no folder", errors.ToString());
    }
}
