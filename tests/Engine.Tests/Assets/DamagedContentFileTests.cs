/*
 * Checks that unreadable level files are turned down with a message naming the file and, where it
 * can, the place of the damage. Tests put raw bytes, a named pipe or an oversized file into the
 * temporary content folder of a CatalogueRig, then load it through the catalogue or run the folder
 * formatter over it. The pipe tests run the read on another task against a time limit, because a
 * plain open of a pipe waits until someone writes to it.
 */
using System.Text;
using Whiskerfling.Engine.Assets;

namespace Whiskerfling.Engine.Tests.Assets;

/// <summary>Level files damaged below the JSON: bytes that are no text, escapes that are no character, pipes and huge files.</summary>
public sealed class DamagedContentFileTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so no damaged file or cached
    /// template carries over to the next.
    /// </summary>
    private readonly CatalogueRig _rig = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Write is called first only for its side effects, creating the levels folder and giving the
    /// path; its text is then replaced by the raw bytes, which a string could not carry.
    /// </summary>
    private string WriteBytes(string name, byte[] bytes)
    {
        var path = _rig.Content.Write("levels", name, "{}");
        File.WriteAllBytes(path, bytes);
        return path;
    }

    /// <summary>
    /// The character index serves as a byte index, which holds only while the text up to the marker
    /// is ASCII. The marker must occur in the text, since an index of -1 would throw.
    /// </summary>
    private static byte[] WithByte(string text, string marker, byte value)
    {
        var bytes = Encoding.UTF8.GetBytes(text);
        var at = text.IndexOf(marker, StringComparison.Ordinal);
        bytes[at] = value;
        return bytes;
    }

    public static TheoryData<string, byte[], string> DamagedFiles => new()
    {
        // One byte of a key replaced by 0xC8, which starts a two-byte sequence that the quote after it breaks.
        { "a byte that is no UTF-8 in a key", WithByte("{\n  \"name\": \"L\",\n  \"transform\": {\"posi@ion\": [0, 0, 0]}\n}", "@", 0xC8), "not UTF-8 text at line 3, column 22" },
        { "a byte that is no UTF-8 in a value", WithByte("{\n  \"name\": \"L@\"\n}", "@", 0xFF), "not UTF-8 text at line 2, column 13" },
        { "a lone surrogate escape in a value", Encoding.UTF8.GetBytes("{\n  \"name\": \"\\ud800\"\n}"), "a string at line 2, column 11 holds an escape that is no character" },
        { "a lone surrogate escape in a key", Encoding.UTF8.GetBytes("{\n\n  \"\\udc00name\": \"L\"\n}"), "a key at line 3, column 3 holds an escape that is no character" },
        { "UTF-16 with a broken pair", [0xFF, 0xFE, (byte)'{', 0, 0x00, 0xD8, (byte)'}', 0], "UTF-16 text with bytes that are no character" },
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_file_that_is_no_text_is_refused_with_the_file_and_the_line(string kind, byte[] bytes, string problem)
    {
        WriteBytes("L", bytes);

        // The expected columns count from 1: in the second row two spaces, "name", a colon, a
        // space, the opening quote and L fill columns 1 to 12, so the bad byte stands at 13.
        Assert.False(_rig.Catalogue.TryLoadTemplate("L", out _, out var error), kind);
        Assert.StartsWith("levels/L.json: ", error);
        Assert.Contains(problem, error);

        // The same through the asynchronous path the game loads levels with: reported, not thrown.
        var result = _rig.Instantiate("L");
        Assert.False(result.Succeeded);
        Assert.StartsWith("levels/L.json: ", result.Error);
    }

    [Fact]
    public async Task A_pipe_in_place_of_a_level_is_refused_without_waiting_for_a_writer()
    {
        // There is no mkfifo on Windows, so the test returns early there and counts as passed.
        if (OperatingSystem.IsWindows())
        {
            return;
        }
        var path = _rig.Content.Write("levels", "Piped", "{}");
        // mkfifo refuses a path that already exists, so the placeholder goes; writing it was what
        // created the levels folder.
        File.Delete(path);
        using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", [path]))
        {
            await mkfifo.WaitForExitAsync();
            Assert.Equal(0, mkfifo.ExitCode);
        }

        // The tuple is evaluated from left to right, so error is set by the call before it is
        // read.
        var loading = Task.Run(() => (_rig.Catalogue.TryLoadTemplate("Piped", out _, out var error), error));

        // If the load ever blocks, the delay wins after 20 seconds and the test fails with a
        // message instead of hanging the run.
        Assert.True(await Task.WhenAny(loading, Task.Delay(TimeSpan.FromSeconds(20))) == loading, "the load blocked on the pipe");
        var (loaded, error) = await loading;
        Assert.False(loaded);
        Assert.Equal("levels/Piped.json: is a named pipe, not a regular file", error);
    }

    [Fact]
    public async Task The_content_formatter_reports_a_pipe_among_the_files_instead_of_waiting_on_it()
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }
        // This ordinary file also creates the levels folder, which must exist before mkfifo can
        // put the pipe in it.
        _rig.Content.Write("levels", "Good", "{\n  \"name\": \"Good\"\n}\n");
        var pipe = Path.Combine(_rig.Content.Root, "levels", "Piped.json");
        using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", [pipe]))
        {
            await mkfifo.WaitForExitAsync();
        }

        var checking = Task.Run(() => ContentFolderFormat.Run(_rig.Content.Root, rewrite: false));

        Assert.True(await Task.WhenAny(checking, Task.Delay(TimeSpan.FromSeconds(20))) == checking, "the check blocked on the pipe");
        // The pipe has to appear exactly once in the results; being skipped silently would fail
        // here too.
        var piped = Assert.Single(await checking, r => r.File == "levels/Piped.json");
        Assert.Equal(ContentFileState.Failed, piped.State);
        Assert.Equal("levels/Piped.json: is a named pipe, not a regular file", piped.Error);
    }

    [Fact]
    public void A_level_file_over_the_size_cap_is_refused_naming_the_cap()
    {
        // 4 MiB of spaces around an empty object: valid JSON, but more than a level file may hold.
        var bytes = new byte[(4 << 20) + 3];
        Array.Fill(bytes, (byte)' ');
        bytes[0] = (byte)'{';
        bytes[^1] = (byte)'}';
        // The array is 4194307 bytes long, three more than the cap of 4194304, so size is the only
        // reason to refuse it.
        WriteBytes("Huge", bytes);

        Assert.False(_rig.Catalogue.TryLoadTemplate("Huge", out _, out var error));
        Assert.Equal("levels/Huge.json: is larger than 4194304 bytes, the most that is read from it", error);
    }
}
