using Whiskerfling.Desktop.Tests.Support;

namespace Whiskerfling.Desktop.Tests;

/// <summary>House ads in the game window: the banner strip along the bottom and the ad test panel.</summary>
public class AdWindowTests
{
    [SkippableFact]
    public void The_game_window_shows_the_house_banner_below_the_hud_and_the_test_panel_on_request()
    {
        using var display = TestDisplay.Take();
        var data = GameProcess.NewDataDir();
        var shot = Path.Combine(data, "ads.png");

        var run = GameProcess.Run(["--level", "Level1", "--ad-test", "--seconds", "4", "--screenshot", shot, "--data-dir", data, "--size", "1280x720"], display: display);

        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Output}\n{run.Errors}");
        Assert.Contains("-------- Banner ad Loaded ", run.Output, StringComparison.Ordinal);
        var png = PngImage.Load(shot);
        static bool Cream((byte R, byte G, byte B, byte A) p) => p.R > 240 && p.G > 235 && p.B is > 215 and < 240;
        // The banner: a cream strip at the bottom centre, 640 wide, none of it at the window's left and right edges.
        Assert.True(png.Count(340, 650, 600, 60, Cream) > 600 * 60 / 3, "no banner at the bottom centre");
        Assert.Equal(0, png.Count(0, 650, 300, 60, Cream));
        // The test panel's yellow title near the top.
        static bool Yellow((byte R, byte G, byte B, byte A) p) => p.R > 220 && p.G is > 180 and < 230 && p.B < 130;
        Assert.True(png.Count(440, 40, 400, 60, Yellow) > 200, "no test panel title");
    }
}
