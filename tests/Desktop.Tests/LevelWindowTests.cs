using System.Numerics;
using System.Text.Json.Nodes;
using Whiskerfling.Desktop.Tests.Support;
using Whiskerfling.Game.Flow;
using Whiskerfling.Headless;

namespace Whiskerfling.Desktop.Tests;

/// <summary>A shipped level played in the game window with real mouse events.</summary>
public class LevelWindowTests
{
    private const int Width = 1280;
    private const int Height = 720;

    // Upward drags tried headless, as fractions of the screen height.
    private static readonly float[] Aims = [.. Enumerable.Range(1, 18).Select(i => i * 0.025f)];

    [SkippableFact]
    public void A_mouse_drag_upwards_launches_the_cat_into_the_basket()
    {
        X11Input.Require();
        using var display = TestDisplay.Take();
        // Levels get retuned: ask the headless player for a level that a tap cannot win and for an aim in the middle
        // of its winning range, so only a press, a drag of the right length and a release win it.
        var (level, _, aim) = LevelWonOnlyByADrag();
        var data = GameProcess.NewDataDir();
        var shot = Path.Combine(data, "after-launch.png");

        var run = GameProcess.Run(
            ["--level", level, "--seconds", "14", "--screenshot", shot, "--data-dir", data, "--size", $"{Width}x{Height}"],
            display: display, whileRunning: _ =>
            {
                // The level arrives a frame after the game scene; the cat settles soon after.
                var window = display.Input.WaitForWindow("Whiskerfling", TimeSpan.FromSeconds(60), settle: TimeSpan.FromMilliseconds(2500), dataDir: data);
                // From the middle of the screen (clear of the buttons, where the headless player presses too) upwards.
                display.Input.Drag(window, (Width / 2, Height / 2), (Width / 2, Height / 2 - (int)MathF.Round(aim * Height)));
            });

        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Output}\n{run.Errors}");
        // Only a win counts: the fresh profile's won count goes from 0 to 1 (starting at a level does not move it).
        var ints = JsonNode.Parse(File.ReadAllText(Path.Combine(data, "prefs.json")))!["ints"]!;
        Assert.True((int?)ints[PrefsKeys.LevelNumberUI] == 1,
            $"{level} dragged up by {aim:0.###} of the height; stored preferences: {ints.ToJsonString()}\n{run.Output}");

        var png = PngImage.Load(shot);
        Assert.Equal((Width, Height), (png.Width, png.Height));
        // The level: hills, grass, soil, the cat and the friend, far more than a cleared screen's sky.
        var levelArea = png.DistinctColors(0, 200, Width, 420);
        Assert.True(levelArea > 40, $"{levelArea} colours in the level area");
        var green = png.Count(0, 200, Width, 420, p => p.G > p.R + 30 && p.G > p.B + 10);
        Assert.True(green > Width * 40, $"{green} green pixels in the level area");
        // The interface band: the buttons' white faces and the level number over the sky.
        var hud = png.DistinctColors(0, 0, Width, 130);
        Assert.True(hud > 20, $"{hud} colours in the interface band");
        var white = png.Count(0, 0, Width, 130, p => p.R > 225 && p.G > 225 && p.B > 225);
        Assert.True(white > 8000, $"{white} white pixels in the interface band");
    }

    private static (string Level, int Index, float Aim) LevelWonOnlyByADrag()
    {
        var player = new LevelPlayer { ConsoleLevel = null, ScreenSize = new Vector2(Width, Height) };
        var keys = player.LevelKeys(out var error);
        Assert.True(keys.Count > 0, error);
        for (var i = 0; i < keys.Count; i++)
        {
            if (Play(player, keys[i], 0f) == LevelOutcome.Won)
            {
                continue;
            }
            // The longest run of neighbouring winning aims, and its middle.
            int bestStart = 0, bestLength = 0, start = 0, length = 0;
            for (var a = 0; a < Aims.Length; a++)
            {
                if (Play(player, keys[i], Aims[a]) != LevelOutcome.Won)
                {
                    length = 0;
                    continue;
                }
                if (length++ == 0)
                {
                    start = a;
                }
                if (length > bestLength)
                {
                    (bestStart, bestLength) = (start, length);
                }
            }
            if (bestLength >= 3)
            {
                return (keys[i], i, Aims[bestStart + bestLength / 2]);
            }
        }
        Assert.Fail("No shipped level loses to a tap and wins over a range of upward drags.");
        return default;
    }

    private static LevelOutcome Play(LevelPlayer player, string level, float aim)
    {
        var result = player.Play(new LevelPlayRequest(level, new Vector2(0, aim)));
        Assert.True(result.Error is null, $"{level}: {result.Error}");
        return result.Outcome;
    }
}
