/*
 * Checks how DataFolder chooses the data folder, names the files in it and prunes old run logs.
 * Resolve gets its environment, platform and base folders as arguments, so its cases do not depend
 * on the machine's own variables. The pruning tests work on real files under a unique temporary
 * folder.
 */
using Whiskerfling.Engine.Hosting;

namespace Whiskerfling.Engine.Tests.Hosting;

public class DataFolderTests
{
    private const string Home = "/home/player";
    private const string AppData = "/appdata";

    /// <summary>
    /// A key that is not listed yields the default tuple, whose Value is null, just like a variable
    /// that is not set.
    /// </summary>
    private static Func<string, string?> Env(params (string Key, string Value)[] vars) =>
        key => vars.FirstOrDefault(v => v.Key == key).Value;

    /// <summary>
    /// A blank command line or an empty variable counts as not given, and the next source is tried.
    /// </summary>
    [Theory]
    // command line beats the variable, the variable beats the platform folder
    [InlineData("/cli/data", "/env/data", "/xdg", true, "/cli/data")]
    [InlineData(null, "/env/data", "/xdg", true, "/env/data")]
    [InlineData("  ", "/env/data", null, false, "/env/data")]
    [InlineData(null, null, "/xdg", true, "/xdg/whiskerfling")]
    [InlineData(null, null, null, true, "/home/player/.local/share/whiskerfling")]
    [InlineData(null, "", "", true, "/home/player/.local/share/whiskerfling")]
    // a relative XDG_DATA_HOME is ignored
    [InlineData(null, null, "relative/xdg", true, "/home/player/.local/share/whiskerfling")]
    // other platforms use the application-data folder and never look at XDG
    [InlineData(null, null, "/xdg", false, "/appdata/whiskerfling")]
    public void Resolve_picks_the_folder_by_precedence(string? cli, string? env, string? xdg, bool linux, string expected)
    {
        var vars = new List<(string, string)>();
        // Null leaves the variable out, while an empty string is still added, so unset and empty
        // are covered separately.
        if (env is not null)
        {
            vars.Add(("WHISKERFLING_DATA", env));
        }
        if (xdg is not null)
        {
            vars.Add(("XDG_DATA_HOME", xdg));
        }

        var folder = DataFolder.Resolve(cli, Env([.. vars]), linux, Home, AppData);

        // The expected path goes through GetFullPath too, so the comparison also holds where
        // rooted paths gain a drive letter.
        Assert.Equal(Path.GetFullPath(expected), folder);
    }

    [Fact]
    public void A_relative_command_line_folder_becomes_absolute_from_the_working_directory()
    {
        var folder = DataFolder.Resolve("some/data", Env(), true, Home, AppData);

        Assert.True(Path.IsPathRooted(folder));
        Assert.Equal(Path.Combine(Environment.CurrentDirectory, "some", "data"), folder);
    }

    [Fact]
    public void Files_sit_inside_the_folder_and_log_names_carry_the_start_time()
    {
        // The 42 milliseconds appear as 042 in the name. The fixed width keeps names sortable as
        // text, and the milliseconds keep two starts within one second apart.
        var start = new DateTime(2024, 3, 9, 14, 5, 7, 42);

        Assert.Equal(Path.Combine("/d", "prefs.json"), DataFolder.PreferencesPath("/d"));
        Assert.Equal(Path.Combine("/d", "logs", "whiskerfling-20240309-140507-042.log"), DataFolder.LogPath("/d", start));
        Assert.NotEqual(DataFolder.LogPath("/d", start), DataFolder.LogPath("/d", start.AddMilliseconds(1)));
    }

    /// <summary>
    /// With 25 logs and 20 to keep, 5 are deleted; 5 logs are under the limit and stay; keeping 0
    /// deletes all 3.
    /// </summary>
    [Theory]
    [InlineData(25, 20, 20)]
    [InlineData(5, 20, 5)]
    [InlineData(3, 0, 0)]
    public void PruningKeepsTheNewestRunLogsAndNothingElseIsTouched(int runs, int keep, int left)
    {
        var folder = Path.Combine(Path.GetTempPath(), "whiskerfling-tests", Guid.NewGuid().ToString("N"));
        try
        {
            var start = new DateTime(2026, 12, 30, 23, 59, 0, DateTimeKind.Local);
            // Steps of 37 s from 23:59:00 pass midnight at the third log, so the date part of the
            // names has to take part in the ordering.
            var names = Enumerable.Range(0, runs).Select(i => DataFolder.LogPath(folder, start.AddSeconds(i * 37))).ToList();
            Directory.CreateDirectory(Path.GetDirectoryName(names[0])!);
            // Written newest first, so file times do not give the order away.
            foreach (var name in Enumerable.Reverse(names))
            {
                File.WriteAllText(name, "run");
            }
            // This file shares the logs folder but not the name pattern of run logs, so it must
            // survive even when no log is kept.
            var notes = Path.Combine(folder, "logs", "notes.txt");
            File.WriteAllText(notes, "mine");

            Assert.Equal(runs - left, DataFolder.PruneLogs(folder, keep));

            // Ordinal order of the names is order of time, so the survivors must be the last ones
            // generated.
            Assert.Equal(names.TakeLast(left), Directory.GetFiles(Path.GetDirectoryName(names[0])!, "whiskerfling-*.log").Order(StringComparer.Ordinal));
            Assert.True(File.Exists(notes));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// The folder was not created, so the missing directory must give 0 and not an exception.
    /// </summary>
    [Fact]
    public void PruningAFolderWithoutLogsDoesNothing() =>
        Assert.Equal(0, DataFolder.PruneLogs(Path.Combine(Path.GetTempPath(), "whiskerfling-tests", Guid.NewGuid().ToString("N"))));
}
