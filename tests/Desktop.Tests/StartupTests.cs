namespace Whiskerfling.Desktop.Tests;

/// <summary>Start-up paths that need no display.</summary>
public class StartupTests
{
    [Fact]
    public void Without_a_display_the_windowed_run_ends_with_a_clear_message_instead_of_crashing()
    {
        var data = GameProcess.NewDataDir();

        var run = GameProcess.Run(["--frames", "5", "--data-dir", data], new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null });

        Assert.Equal(Whiskerfling.Engine.Raylib.GameWindow.ExitNoDisplay, run.ExitCode);
        Assert.Contains("The game window cannot be opened: no display", run.Errors, StringComparison.Ordinal);
        Assert.Contains("DISPLAY", run.Errors, StringComparison.Ordinal);
    }

    [Fact]
    public void A_level_asked_for_on_a_machine_without_a_display_leaves_the_progress_alone()
    {
        var data = GameProcess.NewDataDir();
        var prefs = Path.Combine(data, "prefs.json");
        File.WriteAllText(prefs, "{\"version\":1,\"ints\":{\"LevelNumber_UI\":7,\"levelnumber\":7},\"strings\":{}}");
        var before = File.ReadAllBytes(prefs);

        var run = GameProcess.Run(["--level", "Level3", "--frames", "5", "--data-dir", data], new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null });

        Assert.Equal(Whiskerfling.Engine.Raylib.GameWindow.ExitNoDisplay, run.ExitCode);
        Assert.Equal(before, File.ReadAllBytes(prefs));
    }

    [Fact]
    public void A_level_asked_for_is_played_next_but_the_won_count_stays_the_players()
    {
        using var host = new Whiskerfling.Engine.GameHost(new Whiskerfling.Engine.GameHostOptions { Log = new Whiskerfling.Engine.PlatformLog { WriteToConsole = false } });
        host.Prefs.SetInt(Game.PrefsKeys.LevelNumberUI, 7);
        host.Prefs.SetInt(Game.PrefsKeys.LevelNumber, 7);

        Assert.True(GameStartup.Build(host, "Level3", interactive: false));

        Assert.Equal(2, host.Prefs.GetInt(Game.PrefsKeys.LevelNumber));
        Assert.Equal(7, host.Prefs.GetInt(Game.PrefsKeys.LevelNumberUI));
    }

    [Fact]
    public void A_play_makes_no_folder_that_a_killed_run_would_leave_behind()
    {
        var temp = GameProcess.NewDataDir();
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
        Assert.Contains("\"result\"", run.Output, StringComparison.Ordinal);
        Assert.Empty(seen);
    }

    [Fact]
    public void A_headless_run_needs_no_display_and_keeps_its_files_in_the_data_folder()
    {
        var data = GameProcess.NewDataDir();

        var run = GameProcess.Run(["--headless", "--frames", "30"], new Dictionary<string, string?> { ["DISPLAY"] = null, ["WHISKERFLING_DATA"] = data });

        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Errors}");
        Assert.Contains("after 30 frames", run.Output, StringComparison.Ordinal);
        Assert.Contains($"Data folder: {Path.GetFullPath(data)}", run.Output, StringComparison.Ordinal);
        Assert.Single(Directory.GetFiles(Path.Combine(data, "logs"), "whiskerfling-*.log"));
    }

    [Theory]
    [InlineData("--frames", "0")]
    [InlineData("--screenshot", "x.png")]
    [InlineData("--no-such-option")]
    public void A_bad_command_line_exits_with_code_2_and_the_usage(params string[] args)
    {
        var run = GameProcess.Run(args, new Dictionary<string, string?> { ["DISPLAY"] = null });

        Assert.Equal(2, run.ExitCode);
        Assert.Contains("usage: whiskerfling", run.Errors, StringComparison.Ordinal);
    }
}
