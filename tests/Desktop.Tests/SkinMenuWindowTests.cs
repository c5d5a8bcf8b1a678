using System.Text.Json.Nodes;
using Whiskerfling.Desktop.Tests.Support;

namespace Whiskerfling.Desktop.Tests;

/// <summary>The skin menu in the game window, with real clicks: opening it, choosing a skin, its pictures.</summary>
public class SkinMenuWindowTests
{
    private const int Width = 1280;
    private const int Height = 720;

    // Window pixels (origin top-left) at 1280x720: the skins button, and the buttons of skins 0 and 2 in the grid.
    private static readonly (int X, int Y) SkinsButton = (184, 72);
    private static readonly (int X, int Y) Skin0 = (140, 232);
    private static readonly (int X, int Y) Skin2 = (460, 232);

    [SkippableFact]
    public void The_skins_button_opens_the_menu_and_choosing_an_unlocked_skin_restarts_the_level_in_it()
    {
        X11Input.Require();
        using var display = TestDisplay.Take();
        var data = GameProcess.NewDataDir();
        var shot = Path.Combine(data, "menu.png");
        // Four levels won: displayed level 5, which unlocks skin 2 ("Lv.5").
        File.WriteAllText(Path.Combine(data, "prefs.json"),
            """{"version": 1, "ints": {"LevelNumber_UI": 4, "levelnumber": 4}, "strings": {}}""");

        var run = GameProcess.Run(
            ["--level", "Level5", "--seconds", "16", "--screenshot", shot, "--data-dir", data, "--size", $"{Width}x{Height}"],
            display: display, whileRunning: _ =>
            {
                var window = display.Input.WaitForWindow("Whiskerfling", TimeSpan.FromSeconds(60), settle: TimeSpan.FromMilliseconds(2500), dataDir: data);
                display.Input.Click(window, SkinsButton.X, SkinsButton.Y);
                Thread.Sleep(1200);
                display.Input.Click(window, Skin2.X, Skin2.Y);
                Thread.Sleep(2000);
                // Back in the level; open the menu again for the picture.
                display.Input.Click(window, SkinsButton.X, SkinsButton.Y);
            });

        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Output}\n{run.Errors}");
        var ints = JsonNode.Parse(File.ReadAllText(Path.Combine(data, "prefs.json")))!["ints"]!;
        Assert.True((int?)ints["CatMat"] == 2 && (int?)ints["CatMatUnlocked2"] == 1, $"stored: {ints.ToJsonString()}\n{run.Output}");

        var png = PngImage.Load(shot);
        // The black cat's picture on button 2, the green "selected" frame round it and none round button 0.
        var dark = png.Count(Skin2.X - 70, Skin2.Y - 60, 140, 100, p => p.R < 70 && p.G < 70 && p.B < 80);
        Assert.True(dark > 800, $"{dark} dark pixels in the black skin's picture");
        static bool Green((byte R, byte G, byte B, byte A) p) => p.G > 170 && p.R < 120 && p.B < 140;
        var frame2 = png.Count(Skin2.X - 90, Skin2.Y - 90, 180, 180, Green);
        var frame0 = png.Count(Skin0.X - 90, Skin0.Y - 90, 180, 180, Green);
        Assert.True(frame2 > 1500 && frame0 < 100, $"green pixels round skin 2: {frame2}, round skin 0: {frame0}");
        // Pictures of differently dressed cats: many colours in the grid.
        var grid = png.DistinctColors(40, 170, 520, 520);
        Assert.True(grid > 60, $"{grid} colours in the grid");
    }
}
