using System.Globalization;
using System.Text.RegularExpressions;
using Whiskerfling.Desktop.Tests.Support;

namespace Whiskerfling.Desktop.Tests;

/// <summary>`whiskerfling bench-draw --level KEY`: the game scene drawn flat out, with its figures.</summary>
public partial class DrawBenchmarkTests
{
    [SkippableFact]
    public void The_benchmark_draws_a_level_of_the_game_and_leaves_the_players_progress_alone()
    {
        using var display = TestDisplay.Take();
        var player = GameProcess.NewDataDir();

        var run = GameProcess.Run(["bench-draw", "--level", "Level4", "--frames", "60"],
            new Dictionary<string, string?> { ["WHISKERFLING_DATA"] = player }, display: display);

        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Output}\n{run.Errors}");
        Assert.Contains("game scene at Level4", run.Output, StringComparison.Ordinal);
        var scene = SceneLine().Match(run.Output);
        Assert.True(scene.Success, run.Output);
        // Ground, scenery, the cat, the friend and the basket: thousands of triangles.
        Assert.True(Number(scene, "triangles") > 5000, scene.Value);
        Assert.True(Number(scene, "renderers") > 50, scene.Value);
        // The game's canvas, the alerts' and finger marker's, the ad test panel's (its window closed), the house ads' (banner
        // and full-screen cards) and the pause menu's.
        Assert.Equal(5, Number(scene, "canvases"));
        foreach (var figure in new[] { "fps", "process CPU", "update \\(host.Step\\)", "draw submission", "end of frame \\(GL\\)" })
        {
            var m = Regex.Match(run.Output, $@"{figure}\s+([0-9.]+)");
            Assert.True(m.Success && double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture) > 0, $"{figure}: {run.Output}");
        }
        var spread = Regex.Match(run.Output, @"frame time\s+p50 ([0-9.]+), p99 ([0-9.]+), max ([0-9.]+) ms");
        Assert.True(spread.Success, run.Output);
        var (p50, p99, max) = (Figure(spread, 1), Figure(spread, 2), Figure(spread, 3));
        Assert.True(p50 > 0 && p50 <= p99 && p99 <= max, spread.Value);
        // The level is chosen in a throw-away folder: nothing is written where the player's progress lives.
        Assert.Empty(Directory.GetFileSystemEntries(player));
    }

    [SkippableFact]
    public void Reduced_detail_and_text_pictures_leave_the_busiest_levels_looking_the_same()
    {
        using var display = TestDisplay.Take();
        var folder = GameProcess.NewDataDir();

        var run = GameProcess.Run(["bench-draw", "--compare-pictures", folder, "--level", "Level18"], display: display);

        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Output}\n{run.Errors}");
        var rows = File.ReadAllLines(Path.Combine(folder, "differences.tsv")).Skip(1).Select(l => l.Split('\t')).ToList();
        Assert.Equal(["first", "1 s"], rows.Select(r => r[1]));
        foreach (var r in rows)
        {
            var (full, reduced) = (int.Parse(r[2], CultureInfo.InvariantCulture), int.Parse(r[3], CultureInfo.InvariantCulture));
            // The cat, the friend and the granny are small on screen: far fewer triangles...
            Assert.True(reduced < full * 0.8, string.Join(' ', r));
            // ...and at most a pixel in a thousand changes, along outlines, while texts differ only by rounding.
            Assert.InRange(int.Parse(r[5], CultureInfo.InvariantCulture), 1, 922);
            Assert.InRange(int.Parse(r[7], CultureInfo.InvariantCulture), 0, 4);
            Assert.InRange(int.Parse(r[8], CultureInfo.InvariantCulture), 0, 0);
            // The frame's own clear (the colour left to the sky on a software rasterizer) against raylib's: not a pixel
            // differs, none is left undrawn.
            Assert.Equal(["0", "0"], r[9..11]);
        }
        Assert.True(File.Exists(Path.Combine(folder, "Level18-later-detail.png")), run.Output);
        Assert.True(File.Exists(Path.Combine(folder, "frames", "Level18-first.png")), run.Output);
        Assert.True(File.Exists(Path.Combine(folder, "frames", "Level18-later.png")), run.Output);
    }

    [SkippableFact]
    public void A_session_restarts_each_level_once_then_wins_it_and_times_every_arrival()
    {
        using var display = TestDisplay.Take();
        var log = Path.Combine(GameProcess.NewDataDir(), "frames.tsv");

        var run = GameProcess.Run(["bench-draw", "--level", "Level2", "--session", "3", "--frame-log", log], display: display);

        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Output}\n{run.Errors}");
        Assert.Contains("a session of 3 levels from Level2", run.Output, StringComparison.Ordinal);
        var arrivals = Regex.Matches(run.Output, @"arrival (Level\d+)\s+(first level|(restart|next)\s+([0-9.]+) ms from the ask to its first drawn frame \((\d+) frames\))");
        Assert.Equal(["Level2", "Level2", "Level3", "Level3", "Level4", "Level4"], arrivals.Select(m => m.Groups[1].Value));
        Assert.Equal(["first level", "restart", "next", "restart", "next", "restart"],
            arrivals.Select(m => m.Groups[3].Success ? m.Groups[3].Value : m.Groups[2].Value));
        // A level arrives in a later frame than the one that asks for it.
        Assert.All(arrivals.Skip(1), m => Assert.True(Figure(m, 4) > 0 && int.Parse(m.Groups[5].Value, CultureInfo.InvariantCulture) >= 2, m.Value));
        Assert.Matches(@"restarts\s+3 arrivals: longest [0-9.]+ ms, median [0-9.]+ ms", run.Output);
        Assert.Matches(@"next levels\s+2 arrivals: longest [0-9.]+ ms, median [0-9.]+ ms", run.Output);
        Assert.True(File.ReadLines(log).Count() > 100, "frame log");
    }

    [Fact]
    public void An_unknown_level_stops_the_benchmark_before_any_window_opens()
    {
        var run = GameProcess.Run(["bench-draw", "--level", "Level99", "--frames", "5"], new Dictionary<string, string?> { ["DISPLAY"] = null });

        Assert.Equal(2, run.ExitCode);
        Assert.Contains("\"Level99\" is not one of the game's levels", run.Errors, StringComparison.Ordinal);
    }

    private static double Figure(Match m, int group) => double.Parse(m.Groups[group].Value, CultureInfo.InvariantCulture);

    private static int Number(Match scene, string name) => int.Parse(scene.Groups[name].Value, CultureInfo.InvariantCulture);

    [GeneratedRegex(@"(?<triangles>\d+) triangles, (?<calls>\d+) draw calls, (?<renderers>\d+) renderers, (?<emitters>\d+) emitters \(\d+ particles\), (?<canvases>\d+) canvases")]
    private static partial Regex SceneLine();
}
