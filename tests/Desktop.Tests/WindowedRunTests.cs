/*
 * Starts the real executable as a child process on a test display and judges it by what it leaves
 * behind: exit code, output, screenshot, frame log, preferences and log file. Each run has its own
 * data folder, so remembered settings cannot leak between tests. Runs end by a frame count, or by
 * an Escape key sent from the callback that drives the window while the game runs. The files are
 * read only after the process has ended.
 */
using System.Text.Json.Nodes;
using Whiskerfling.Desktop.Tests.Support;
using Whiskerfling.Desktop.Windowed;
using Whiskerfling.Engine.Raylib;

namespace Whiskerfling.Desktop.Tests;

/// <summary>The executable under the current display: screenshots, remembered window size, mouse clicks.</summary>
public class WindowedRunTests
{
    [SkippableFact]
    public void A_scripted_run_writes_a_screenshot_of_the_drawn_scene()
    {
        using var display = TestDisplay.Take();
        var data = GameProcess.NewDataDir();
        // The test does not make the nested folders, so the run has to create them before it can
        // save.
        var shot = Path.Combine(data, "shots", "nested", "frame.png");

        var run = GameProcess.Run(["--demo", "--frames", "20", "--screenshot", shot, "--data-dir", data, "--size", "1280x720"], display: display);

        // The process's own output goes into the failure message, since the exit code alone says
        // little.
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Output}\n{run.Errors}");
        var png = PngImage.Load(shot);
        Assert.Equal((1280, 720), (png.Width, png.Height));
        // Sky, floor, shapes, text and buttons: far more than a cleared screen's one colour.
        Assert.True(png.DistinctColors() > 60, $"only {png.DistinctColors()} colours");
        // The sky gradient: blue on top, lighter towards the bottom.
        var top = png.Pixel(4, 2);
        // Row 715 of 720, close to the bottom edge; x = 4 keeps both samples at the far left of
        // the picture.
        var low = png.Pixel(4, 715);
        Assert.True(top.B > top.R + 40, $"top {top}");
        Assert.True(low.R + low.G + low.B > top.R + top.G + top.B, $"top {top}, bottom {low}");
        // The lit red ball is there: some pixels where red clearly dominates.
        var reddish = 0;
        // Every second row and column gives 640 x 360 = 230,400 samples, of which just over 100
        // must be red.
        for (var y = 0; y < png.Height; y += 2)
        {
            for (var x = 0; x < png.Width; x += 2)
            {
                var (r, g, b, _) = png.Pixel(x, y);
                // The floor of 120 keeps out near-black pixels, where (3, 1, 1) would pass the
                // ratios. A pixel of (200, 90, 80) counts; (200, 100, 80) does not, as 200 is not
                // more than twice 100.
                if (r > 120 && r > g * 2 && r > b * 2)
                {
                    reddish++;
                }
            }
        }
        Assert.True(reddish > 100, $"{reddish} red samples");
    }

    [SkippableFact]
    public void A_frame_log_has_one_line_per_drawn_frame_with_its_figures()
    {
        using var display = TestDisplay.Take();
        var data = GameProcess.NewDataDir();
        var log = Path.Combine(data, "frames.tsv");

        var run = GameProcess.Run(["--demo", "--frames", "40", "--frame-log", log, "--data-dir", data, "--size", "1280x720"], display: display);

        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Output}\n{run.Errors}");
        var frames = FrameLog.Read(log);
        // Compares the whole sequence 1 to 40, so a missing, repeated or reordered line fails as
        // surely as a wrong count.
        Assert.Equal(Enumerable.Range(1, 40).Select(i => (long)i), frames.Select(f => f.Frame));
        // The three parts lie within the frame, so their sum may not exceed it; 0.01 ms of slack
        // absorbs small differences in the logged figures.
        Assert.All(frames, f => Assert.True(f.FrameMs > 0 && f.FrameMs + 0.01 >= f.UpdateMs + f.DrawMs + f.EndMs, f.ToString()));
        // Zipping the list with itself shifted by one pairs each frame with the next. Times must
        // rise strictly, while the collection counts below may stay equal.
        Assert.True(frames.Zip(frames.Skip(1)).All(p => p.Second.Seconds > p.First.Seconds), "the frames' times do not grow");
        // Opening the scene allocates; collections only ever grow.
        Assert.True(frames[0].AllocatedBytes > 0);
        Assert.True(frames.Zip(frames.Skip(1)).All(p => p.Second.Gen0 >= p.First.Gen0 && p.Second.Gen2 >= p.First.Gen2));
    }

    [SkippableFact]
    public void The_window_opens_at_the_remembered_size()
    {
        using var display = TestDisplay.Take();
        var data = GameProcess.NewDataDir();
        // Written by hand in the shape of the preferences file, so this test does not depend on an
        // earlier run having saved it.
        var prefs = new JsonObject
        {
            ["version"] = 1,
            ["ints"] = new JsonObject { [WindowSettings.WidthKey] = 800, [WindowSettings.HeightKey] = 450 },
            ["strings"] = new JsonObject(),
        };
        File.WriteAllText(Path.Combine(data, "prefs.json"), prefs.ToJsonString());
        var shot = Path.Combine(data, "frame.png");

        // No --size here: an explicit size would hide whether the remembered one is used.
        var run = GameProcess.Run(["--demo", "--frames", "5", "--screenshot", shot, "--data-dir", data], display: display);

        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Errors}");
        var png = PngImage.Load(shot);
        Assert.Equal((800, 450), (png.Width, png.Height));
    }

    [SkippableFact]
    public void A_resized_window_remembers_its_new_size()
    {
        // Comes before the display is taken, so a test that stops here has nothing to give back.
        X11Input.Require();
        using var display = TestDisplay.Take();
        var data = GameProcess.NewDataDir();

        // The 60 seconds are only an upper limit; the Escape at the end of the callback normally
        // ends the run.
        var run = GameProcess.Run(["--demo", "--seconds", "60", "--data-dir", data], display: display, whileRunning: _ =>
        {
            var window = display.Input.WaitForWindow("Whiskerfling", TimeSpan.FromSeconds(60), dataDir: data);
            display.Input.Run("windowsize", window, "1000", "600");
            // The resize reaches the game asynchronously. Without the pause, Escape could end the
            // run before the new size is seen.
            Thread.Sleep(1000);
            display.Input.PressKey(window, "Escape");
        });

        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Errors}");
        var prefs = JsonNode.Parse(File.ReadAllText(Path.Combine(data, "prefs.json")))!["ints"]!;
        // The key is spelled out instead of using the constant, so renaming it, which would lose
        // players' stored sizes, fails here.
        Assert.Equal(1000, (int)prefs["window.width"]!);
        Assert.Equal(600, (int)prefs["window.height"]!);
    }

    [SkippableFact]
    public void A_mouse_click_on_the_button_reaches_the_game()
    {
        X11Input.Require();
        using var display = TestDisplay.Take();
        var data = GameProcess.NewDataDir();

        // The fixed size matters: the click position below is worked out for a 1280 by 720 window.
        var run = GameProcess.Run(["--demo", "--seconds", "60", "--data-dir", data, "--size", "1280x720"], display: display, whileRunning: _ =>
        {
            var window = display.Input.WaitForWindow("Whiskerfling", TimeSpan.FromSeconds(60), dataDir: data);
            // The demo button sits 80 canvas units above the bottom centre (y down in the window: 720 - 80).
            display.Input.Run("windowraise", window);
            // Relative to the window, not the screen: x is half of 1280, y is 720 - 80. The pause
            // lets the move arrive before the press.
            display.Input.Run("mousemove", "--window", window, "640", "640");
            Thread.Sleep(300);
            display.Input.Run("mousedown", "1");
            // Holding the button for a moment keeps press and release from arriving as one
            // instant.
            Thread.Sleep(120);
            display.Input.Run("mouseup", "1");
            Thread.Sleep(500);
            display.Input.PressKey(window, "Escape");
        });

        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Errors}");
        Assert.Contains(DemoScene.ClickedLog, run.Output, StringComparison.Ordinal);
        // Escape reached the game as a key press and ended the run long before its time limit.
        Assert.Contains(DemoScene.QuitLog, run.Output, StringComparison.Ordinal);
        // Single also fails the test if the run left no log or more than one.
        var log = Directory.GetFiles(Path.Combine(data, "logs"), "whiskerfling-*.log").Single();
        Assert.Contains(DemoScene.ClickedLog, File.ReadAllText(log), StringComparison.Ordinal);
    }
}
