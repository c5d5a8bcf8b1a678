using System.Text.Json.Nodes;
using Whiskerfling.Game;

namespace Whiskerfling.Desktop.Tests;

/// <summary>A shipped level played in the game window with real mouse events.</summary>
public class LevelWindowTests
{
    private const int Width = 1280;
    private const int Height = 720;

    [SkippableFact]
    public void A_mouse_drag_upwards_launches_the_cat_into_the_basket_of_the_first_level()
    {
        GameProcess.RequireDisplay();
        X11Input.Require();
        var data = GameProcess.NewDataDir();
        var shot = Path.Combine(data, "after-launch.png");

        var run = GameProcess.Run(
            ["--level", "Level1", "--seconds", "14", "--screenshot", shot, "--data-dir", data, "--size", $"{Width}x{Height}"],
            whileRunning: _ =>
            {
                // The level arrives a frame after the game scene; the cat settles soon after.
                var window = X11Input.WaitForWindow("Whiskerfling", TimeSpan.FromSeconds(60), settle: TimeSpan.FromMilliseconds(2500));
                // From the middle of the screen (clear of the buttons) up by a quarter of its height: a forward launch.
                X11Input.Drag(window, (Width / 2, Height / 2), (Width / 2, Height / 2 - Height / 4));
            });

        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Output}\n{run.Errors}");
        // Only a win moves the shown level on: without the launch the cat would lie still and the level restart.
        var ints = JsonNode.Parse(File.ReadAllText(Path.Combine(data, "prefs.json")))!["ints"]!;
        Assert.True((int?)ints[PrefsKeys.LevelNumberUI] == 1, $"stored preferences: {ints.ToJsonString()}\n{run.Output}");

        var png = PngImage.Load(shot);
        Assert.Equal((Width, Height), (png.Width, png.Height));
        // The level: hills, grass, soil, the cat and the friend, far more than a cleared screen's sky.
        var level = png.DistinctColors(0, 200, Width, 420);
        Assert.True(level > 40, $"{level} colours in the level area");
        var green = png.Count(0, 200, Width, 420, p => p.G > p.R + 30 && p.G > p.B + 10);
        Assert.True(green > Width * 40, $"{green} green pixels in the level area");
        // The interface band: the buttons' white faces and the level number over the sky.
        var hud = png.DistinctColors(0, 0, Width, 130);
        Assert.True(hud > 20, $"{hud} colours in the interface band");
        var white = png.Count(0, 0, Width, 130, p => p.R > 225 && p.G > 225 && p.B > 225);
        Assert.True(white > 8000, $"{white} white pixels in the interface band");
    }
}
