using System.Globalization;
using System.Text.Json.Nodes;
using Whiskerfling.Desktop.Tests.Support;
using Whiskerfling.Game.Flow;

namespace Whiskerfling.Desktop.Tests;

/// <summary>Minimising the game window under a real window manager: the app pauses, and its return shows the welcome-back card.</summary>
public class MinimiseWindowTests
{
    private const string PausedLine = "App State changed to : True";
    private const string ResumedLine = "App State changed to : False";
    private const string CardShownLine = "Paid Ad Evemt OPEN_AD";

    // The card is shown only once the remote values that switch it on are in and its ad has loaded (asked for before
    // the rewarded one, with the same delay).
    private const string ReadyLine = "Remote data loaded and ready";
    private const string AdsLoadedLine = "Rewarded ad loaded";

    private static string Log(string data)
    {
        var folder = Path.Combine(data, "logs");
        return Directory.Exists(folder) && Directory.GetFiles(folder, "whiskerfling-*.log") is [var file] ? File.ReadAllText(file) : "";
    }

    private static int Count(string text, string line) => text.Split('\n').Count(l => l.Contains(line, StringComparison.Ordinal));

    // Repeats the action (a window manager may still be taking the window on) until the log shows the line.
    private static void Until(string data, string line, int count, Action action, string what)
    {
        var until = DateTime.UtcNow + TimeSpan.FromSeconds(60);
        while (Count(Log(data), line) < count)
        {
            if (DateTime.UtcNow > until)
            {
                throw new TimeoutException($"{what}; the log says:\n{Log(data)}");
            }
            action();
            Thread.Sleep(500);
        }
    }

    private static TimeSpan At(string text, string line) =>
        TimeSpan.ParseExact(text.Split('\n').First(l => l.Contains(line, StringComparison.Ordinal))[..12], @"hh\:mm\:ss\.fff", CultureInfo.InvariantCulture);

    [SkippableFact]
    public void A_focus_change_is_no_return_but_a_minimise_pauses_and_the_restore_shows_the_card_once()
    {
        X11Input.Require();
        WindowManager.Require();
        using var display = TestDisplay.Take();
        var data = GameProcess.NewDataDir();
        // A level has ended before, so the app-open card may show.
        var prefs = new JsonObject { ["version"] = 1, ["ints"] = new JsonObject { [PrefsKeys.AppOpenCheck] = 1 }, ["strings"] = new JsonObject() };
        File.WriteAllText(Path.Combine(data, "prefs.json"), prefs.ToJsonString());
        var log = "";

        using (WindowManager.Start(display))
        {
            GameProcess.Run(["--seconds", "120", "--data-dir", data, "--size", "1280x720", "--no-warm-up", "--consent-geography", "other"],
                display: display, whileRunning: p =>
                {
                    var window = display.Input.WaitForWindow("Whiskerfling", TimeSpan.FromSeconds(60), settle: TimeSpan.Zero);
                    Until(data, ReadyLine, 1, () => { }, "the remote values did not come");
                    Until(data, AdsLoadedLine, 1, () => { }, "the ads did not load");
                    // The focus goes to another window for a while and comes back: neither a pause nor a return.
                    display.Input.Run("windowfocus", display.Input.Run("search", "--maxdepth", "0", "--name", "").Trim());
                    Thread.Sleep(1000);
                    display.Input.Run("windowactivate", "--sync", window);
                    Thread.Sleep(500);

                    Until(data, PausedLine, 1, () => display.Input.Run("windowminimize", window), "the minimised window did not pause the game");
                    Thread.Sleep(1000);
                    Until(data, ResumedLine, 1, () => display.Input.Run("windowactivate", window), "the restored window did not resume the game");
                    Until(data, CardShownLine, 1, () => { }, "no welcome-back card after the restore");
                    log = Log(data);
                    p.Kill();
                    p.WaitForExit();
                });
        }

        // One pause (the minimise, not the focus change), one return, one card; paused for the whole time away.
        Assert.Equal(1, Count(log, PausedLine));
        Assert.Equal(1, Count(log, ResumedLine));
        Assert.Equal(1, Count(log, CardShownLine));
        Assert.True(At(log, ResumedLine) - At(log, PausedLine) >= TimeSpan.FromSeconds(1), log);
    }
}
