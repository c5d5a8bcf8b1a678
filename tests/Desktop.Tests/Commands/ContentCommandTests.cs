/*
 * Runs "content format" on a temporary folder with a "levels" subfolder, once to check and once to
 * rewrite. xUnit builds a new instance for each test, so the constructor and Dispose give every
 * test its own folder. Run wraps CommandLine.Run and hands back the exit code with both texts.
 */
using Whiskerfling.Desktop.Commands;

namespace Whiskerfling.Desktop.Tests.Commands;

public sealed class ContentCommandTests : IDisposable
{
    /// <summary>
    /// The GUID keeps tests that run side by side out of each other's files.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "whiskerfling-format-" + Guid.NewGuid().ToString("N"));

    public ContentCommandTests() => Directory.CreateDirectory(Path.Combine(_folder, "levels"));

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private static (int Code, string Output, string Errors) Run(params string[] args)
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        // Opening the game from a content command would throw and so fail the test.
        var code = CommandLine.Run(args, output, errors, _ => throw new InvalidOperationException("no game window"));
        return (code, output.ToString(), errors.ToString());
    }

    [Fact]
    public void CheckListsTheUnformattedFilesAndFailsUntilTheyAreReprinted()
    {
        var loose = Path.Combine(_folder, "levels", "Loose.json");
        // Valid JSON in a loose layout: the two-number array takes four lines, where the formatter
        // prints [1, 2] on one.
        File.WriteAllText(loose, "{\n  \"scale\": [\n    1,\n    2\n  ]\n}\n");
        File.WriteAllText(Path.Combine(_folder, "levels", "Tidy.json"), "{\"scale\": 1}\n");

        var check = Run("content", "format", "--check", _folder);

        Assert.Equal(1, check.Code);
        // Both files are counted but just the loose one is listed, by its path relative to the
        // folder and with a forward slash.
        Assert.Equal($"not formatted: levels/Loose.json{Environment.NewLine}checked 2, not formatted 1, unreadable 0{Environment.NewLine}", check.Output);
        // The number still stands on its own indented line, so --check has not written to the
        // file.
        Assert.Contains("    1,", File.ReadAllText(loose), StringComparison.Ordinal);

        var rewrite = Run("content", "format", _folder);

        Assert.Equal(0, rewrite.Code);
        Assert.Contains("reprinted: levels/Loose.json", rewrite.Output, StringComparison.Ordinal);
        Assert.Equal("{\"scale\": [1, 2]}\n", File.ReadAllText(loose));
        // A second check passes, so the formatter accepts its own output.
        Assert.Equal(0, Run("content", "format", "--check", _folder).Code);
    }

    [Fact]
    public void AFileThatIsNotJsonIsNamedAndFailsBothModes()
    {
        File.WriteAllText(Path.Combine(_folder, "levels", "Broken.json"), "{\"a\": [1,");

        // The array is cut short, so neither mode can parse the file; both must exit with 1.
        foreach (var args in new[] { new[] { "content", "format", "--check", _folder }, ["content", "format", _folder] })
        {
            var run = Run(args);
            Assert.Equal(1, run.Code);
            Assert.StartsWith("levels/Broken.json: not valid JSON", run.Errors, StringComparison.Ordinal);
        }
        // Checked after the rewriting run as well: a file that cannot be read keeps its text.
        Assert.Equal("{\"a\": [1,", File.ReadAllText(Path.Combine(_folder, "levels", "Broken.json")));
    }
}
