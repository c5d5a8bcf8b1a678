/*
 * Checks how the program starts, fails and reports when no window can be opened or none is wanted.
 * Most tests run the game as a separate process with the display variables cleared, then judge it
 * by exit code, output and the files it leaves; one builds the game in this process to read its
 * preferences directly. The exit codes tell the outcomes apart: 0 for success, 2 for a bad command
 * line, 3 for a missing display.
 */
using Whiskerfling.Desktop.Tests.Support;
using Whiskerfling.Desktop.Windowed;
using Whiskerfling.Engine.Core;
using Whiskerfling.Engine.Diagnostics;
using Whiskerfling.Game.Flow;

namespace Whiskerfling.Desktop.Tests;

/// <summary>Start-up paths that need no display.</summary>
public class StartupTests
{
    [Fact]
    public void Without_a_display_the_windowed_run_ends_with_a_clear_message_instead_of_crashing()
    {
        var data = GameProcess.NewDataDir();

        // Both variables are cleared, so neither an X11 nor a Wayland session of the machine
        // running the tests can be picked up.
        var run = GameProcess.Run(["--frames", "5", "--data-dir", data], new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null });

        Assert.Equal(3, run.ExitCode);
        Assert.Contains("The game window cannot be opened: no display", run.Errors, StringComparison.Ordinal);
        Assert.Contains("DISPLAY", run.Errors, StringComparison.Ordinal);
    }

    [Fact]
    public void A_level_asked_for_on_a_machine_without_a_display_leaves_the_progress_alone()
    {
        var data = GameProcess.NewDataDir();
        var prefs = Path.Combine(data, "prefs.json");
        // The stored progress of 7 differs from the level asked for, so writing that level into
        // the preferences would show.
        File.WriteAllText(prefs, "{\"version\":1,\"ints\":{\"LevelNumber_UI\":7,\"levelnumber\":7},\"strings\":{}}");
        var before = File.ReadAllBytes(prefs);

        var run = GameProcess.Run(["--level", "Level3", "--frames", "5", "--data-dir", data], new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null });

        Assert.Equal(3, run.ExitCode);
        // Comparing bytes also catches a file rewritten with the same values in another layout.
        Assert.Equal(before, File.ReadAllBytes(prefs));
    }

    [Fact]
    public void A_level_asked_for_is_played_next_but_the_won_count_stays_the_players()
    {
        using var host = new GameHost(new GameHostOptions { Log = new PlatformLog { WriteToConsole = false } });
        host.Prefs.SetInt(PrefsKeys.LevelNumberUI, 7);
        host.Prefs.SetInt(PrefsKeys.LevelNumber, 7);

        Assert.True(GameStartup.Build(host, "Level3", interactive: false));

        // Level numbers are stored from zero, so "Level3" becomes 2 in place of the 7 set above.
        Assert.Equal(2, host.Prefs.GetInt(PrefsKeys.LevelNumber));
        // This key holds the number of levels won, which choosing a level must not change.
        Assert.Equal(7, host.Prefs.GetInt(PrefsKeys.LevelNumberUI));
    }

    [Fact]
    public void A_play_makes_no_folder_that_a_killed_run_would_leave_behind()
    {
        var temp = GameProcess.NewDataDir();
        // Collects names while the process runs, because a folder deleted on a normal exit would
        // no longer be there to find afterwards. Such a folder is what a killed run would leave.
        var seen = new HashSet<string>(StringComparer.Ordinal);

        var run = GameProcess.Run(
            ["play", "--level", "Level1", "--drag", "0,0.25"],
            new Dictionary<string, string?> { ["TMPDIR"] = temp, ["DISPLAY"] = null },
            whileRunning: p =>
            {
                while (!p.HasExited)
                {
                    foreach (var entry in Directory.EnumerateFileSystemEntries(temp, "whiskerfling*"))
                    {
                        seen.Add(Path.GetFileName(entry));
                    }
                    Thread.Sleep(5);
                }
            });

        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Errors}");
        // A printed result shows that the level was really played, so the empty set below is not
        // due to a run that did nothing.
        Assert.Contains("\"result\"", run.Output, StringComparison.Ordinal);
        Assert.Empty(seen);
    }

    [Fact]
    public void A_headless_run_needs_no_display_and_keeps_its_files_in_the_data_folder()
    {
        var data = GameProcess.NewDataDir();

        // The data folder comes from the environment here, not from the option that the tests
        // above use.
        var run = GameProcess.Run(["--headless", "--frames", "30"], new Dictionary<string, string?> { ["DISPLAY"] = null, ["WHISKERFLING_DATA"] = data });

        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Errors}");
        Assert.Contains("after 30 frames", run.Output, StringComparison.Ordinal);
        Assert.Contains($"Data folder: {Path.GetFullPath(data)}", run.Output, StringComparison.Ordinal);
        // Exactly one log must be in the given folder, which shows that the setting reached the
        // logging too.
        Assert.Single(Directory.GetFiles(Path.Combine(data, "logs"), "whiskerfling-*.log"));
    }

    /// <summary>
    /// The expected reason comes first in each row, and the remaining strings become the arguments.
    /// The rows cover values out of range, an option lacking the one it depends on, and unknown
    /// words both at the top level and after a command.
    /// </summary>
    [Theory]
    [InlineData("--frames takes a whole number above 0 and at most 10,000,000, not \"0\"", "--frames", "0")]
    [InlineData("--screenshot needs --frames or --seconds", "--screenshot", "x.png")]
    [InlineData("Unrecognized command or argument '--no-such-option'", "--no-such-option")]
    [InlineData("--aims takes a whole number from 1 to 1001, not \"-1\"", "verify-levels", "--aims", "-1")]
    [InlineData("Unrecognized command or argument 'nonsense'", "help", "nonsense")]
    public void A_bad_command_line_exits_with_code_2_the_reason_and_the_usage(string reason, params string[] args)
    {
        var run = GameProcess.Run(args, new Dictionary<string, string?> { ["DISPLAY"] = null });

        Assert.Equal(2, run.ExitCode);
        Assert.Contains(reason, run.Errors, StringComparison.Ordinal);
        Assert.Contains("Usage:", run.Errors, StringComparison.Ordinal);
        // Errors and usage go to the error stream only, so a script reading the output gets
        // nothing it could take for a result.
        Assert.Equal("", run.Output);
    }

    /// <summary>
    /// Help is reachable as an option and as a command, alone or for a named command, and the usage
    /// line must match the command asked about. The defaults in brackets are part of the expected
    /// text, so changing one in the program means changing it here.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--help" }, "whiskerfling [command] [options]", new[] { "--level <KEY>", "--headless", "--data-dir <DIR>", "--size <WxH>", "--consent <accept|decline>", "bench-draw", "play", "verify-levels" })]
    [InlineData(new[] { "help" }, "whiskerfling [command] [options]", new[] { "--frames <N>", "--no-warm-up" })]
    [InlineData(new[] { "help", "--help" }, "whiskerfling [command] [options]", new[] { "--frames <N>", "play", "verify-levels" })]
    [InlineData(new[] { "help", "play" }, "whiskerfling play [options]", new[] { "--level <KEY> (REQUIRED)", "--drag <DX,DY> (REQUIRED)" })]
    [InlineData(new[] { "play", "--help" }, "whiskerfling play [options]", new[] { "--level <KEY> (REQUIRED)", "--drag <DX,DY> (REQUIRED)", "--seconds <S>", "[default: 15]", "--seed <N>", "--wait <S>", "[default: 0.6]" })]
    [InlineData(new[] { "verify-levels", "-h" }, "whiskerfling verify-levels [options]", new[] { "--aims <N>", "[default: 33]", "--waits <S,...>", "--levels <K1,K2,...>", "--jobs <J>" })]
    [InlineData(new[] { "bench-draw", "--help" }, "whiskerfling bench-draw [options]", new[] { "--level <KEY>", "--shapes <N>", "--frame-log <FILE>" })]
    public void Help_prints_the_usage_and_the_options_of_the_command(string[] args, string usage, string[] options)
    {
        var run = GameProcess.Run(args, new Dictionary<string, string?> { ["DISPLAY"] = null });

        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Errors}");
        Assert.Contains(usage, run.Output, StringComparison.Ordinal);
        Assert.All(options, o => Assert.Contains(o, run.Output, StringComparison.Ordinal));
    }

    /// <summary>
    /// The trailing space in some rows matters. "--cons" is an unfinished word and is completed to
    /// option names, whereas "--consent " is finished, so its values are offered. "Level1" is
    /// itself a full key but still brings up the longer ones, such as "Level10".
    /// </summary>
    [Theory]
    [InlineData("whiskerfling --cons", new[] { "--consent", "--consent-geography" })]
    [InlineData("whiskerfling --consent ", new[] { "accept", "decline" })]
    [InlineData("whiskerfling --consent-geography ", new[] { "eea", "other" })]
    [InlineData("whiskerfling ver", new[] { "verify-levels", "--version" })]
    [InlineData("whiskerfling play --level Level1", new[] { "Level1", "Level10", "Level18" })]
    public void The_suggest_directive_completes_commands_options_and_their_values(string line, string[] expected)
    {
        // The number in the directive is the cursor position; the line's length puts it at the
        // end.
        var run = GameProcess.Run([$"[suggest:{line.Length}]", line], new Dictionary<string, string?> { ["DISPLAY"] = null });

        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Errors}");
        var offered = run.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        // The output is split into one suggestion a line, so each expected word must match a whole
        // entry, not a part of one.
        Assert.All(expected, e => Assert.Contains(e, offered));
        // None of these lines can lead to this option, so its presence would mean that the
        // suggestions are not narrowed to what was typed.
        Assert.DoesNotContain("--headless", offered);
    }
}
