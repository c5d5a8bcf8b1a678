/*
 * Starts the real game in child processes to check who may use a data folder. The windowed test
 * does its work in the whileRunning callback of the first game's Run, so the second start and the
 * one after the kill happen inside that call, and the asserts follow once it has returned. The
 * headless test holds the folder's lock in the test process itself. Each test makes a new data
 * folder, so they share no state.
 */
using System.Text.Json.Nodes;
using Whiskerfling.Desktop.Tests.Support;
using Whiskerfling.Desktop.Windowed;
using Whiskerfling.Game.Flow;

namespace Whiskerfling.Desktop.Tests;

/// <summary>Two game windows on one data folder: the second is refused, the first keeps what the player won.</summary>
public class TwoWindowsTests
{
    /// <summary>
    /// Null means no answer yet: the file or the key is missing, or the text read is not valid
    /// JSON. Callers that poll simply try again.
    /// </summary>
    private static int? WonCount(string data)
    {
        try
        {
            return (int?)JsonNode.Parse(File.ReadAllText(Path.Combine(data, "prefs.json")))?["ints"]?[PrefsKeys.LevelNumberUI];
        }
        catch (Exception ex) when (ex is IOException or System.Text.Json.JsonException)
        {
            return null;
        }
    }

    /// <summary>
    /// Checks every 100 ms for up to 30 s. Inside whileRunning the timeout reaches Run, which stops
    /// the game and adds its output to the message.
    /// </summary>
    private static void WaitUntil(Func<bool> done, string what)
    {
        var until = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        while (!done())
        {
            if (DateTime.UtcNow > until)
            {
                throw new TimeoutException(what);
            }
            Thread.Sleep(100);
        }
    }

    [SkippableFact]
    public void A_second_window_on_the_same_data_folder_is_refused_and_brings_the_first_to_the_front()
    {
        X11Input.Require();
        using var display = TestDisplay.Take();
        var data = GameProcess.NewDataDir();
        // Filled in by the callback, as Run returns only the first game's result.
        GameProcess.Result? second = null;
        GameProcess.Result? afterKill = null;
        string? focused = null;
        string? window = null;
        var logsWhileHeld = 0;

        var first = GameProcess.Run(["--level", "Level1", "--seconds", "120", "--data-dir", data, "--size", "1280x720", "--no-warm-up"], display: display, whileRunning: p =>
        {
            window = display.Input.WaitForWindow("Whiskerfling", TimeSpan.FromSeconds(60), settle: TimeSpan.FromMilliseconds(2500), dataDir: data);
            // A drag up by a quarter of the height wins the first level; the win reaches the file within a second.
            display.Input.Drag(window, (640, 360), (640, 180));
            WaitUntil(() => WonCount(data) == 1, "the first window's win was not saved");
            // Another window has the focus when the second start comes.
            display.Input.Run("windowfocus", display.Input.Run("search", "--maxdepth", "0", "--name", "").Trim());

            // Blocks until the second start has exited, while the first game still holds the
            // folder.
            second = GameProcess.Run(["--level", "Level2", "--frames", "60", "--data-dir", data, "--size", "640x360"], display: display);

            WaitUntil(() => Directory.GetFiles(Path.Combine(data, "logs")).Any(f => File.ReadAllText(f).Contains("this window was brought to the front", StringComparison.Ordinal)),
                "the first window did not answer the request to come to the front");
            // Read only after the log line above, since the first window answers in its own time.
            focused = display.Input.Run("getwindowfocus").Trim();
            // Counted before the third start, which uses the same folder and could add a log.
            logsWhileHeld = Directory.GetFiles(Path.Combine(data, "logs")).Length;
            // However the holder ends, the system lets its lock go.
            p.Kill();
            // Kill does not wait for the end, and the next start needs the lock to be free.
            p.WaitForExit();
            afterKill = GameProcess.Run(["--demo", "--frames", "5", "--data-dir", data, "--size", "640x360"], display: display);
        });

        Assert.NotNull(second);
        Assert.True(second.ExitCode == DataFolderGuard.ExitDataFolderInUse, $"exit {second.ExitCode}\n{second.Errors}");
        Assert.Contains($"The game is already open on the data folder {data}; its window was asked to come to the front.", second.Errors, StringComparison.Ordinal);
        Assert.Equal(window, focused);
        Assert.Equal(1, WonCount(data));
        // The refused start wrote no log of its own.
        Assert.Equal(1, logsWhileHeld);
        // The first game's exit code is only shown, not checked, because the test killed it.
        Assert.True(afterKill!.ExitCode == 0, $"after the kill: exit {afterKill.ExitCode}\n{afterKill.Errors}\n(first: {first.ExitCode})");
    }

    [Fact]
    public void A_headless_run_goes_on_beside_a_window_that_holds_the_folder()
    {
        var data = GameProcess.NewDataDir();
        // Kept until the test ends, so the folder is held during the whole headless run.
        using var held = Whiskerfling.Engine.Hosting.DataFolderLock.TryTake(data, out var inUse, out var problem);
        Assert.NotNull(held);
        Assert.False(inUse, problem);

        // A null value makes Run remove DISPLAY, so the game starts without one.
        var run = GameProcess.Run(["--headless", "--frames", "10", "--data-dir", data], new Dictionary<string, string?> { ["DISPLAY"] = null });

        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Errors}");
        Assert.Contains("after 10 frames", run.Output, StringComparison.Ordinal);
    }
}
