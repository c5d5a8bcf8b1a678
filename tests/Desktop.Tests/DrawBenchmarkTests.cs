using System.Globalization;
using System.Text.RegularExpressions;
using Whiskerfling.Desktop.Tests.Support;

namespace Whiskerfling.Desktop.Tests;

/// <summary>`whiskerfling bench-draw --level KEY`: the game scene drawn flat out, with its figures.</summary>
[Collection(OneDisplay.Name)]
public partial class DrawBenchmarkTests
{
    [SkippableFact]
    public void The_benchmark_draws_a_level_of_the_game_and_leaves_the_players_progress_alone()
    {
        GameProcess.RequireDisplay();
        var player = GameProcess.NewDataDir();

        var run = GameProcess.Run(["bench-draw", "--level", "Level4", "--frames", "60"],
            new Dictionary<string, string?> { ["WHISKERFLING_DATA"] = player });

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
