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
