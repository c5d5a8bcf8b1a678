using System.Diagnostics;
using System.Globalization;

namespace Whiskerfling.Desktop.Tests.Support;

/// <summary>
/// Real pointer and key events for a game window on one X display through xdotool. Presses are held for a while, as a
/// player's are; xdotool's own click (press and release at once, inside one frame) is a case of its own.
/// </summary>
public sealed class X11Input(string display)
{
    public const string Tool = "/usr/bin/xdotool";

    /// <summary>The DISPLAY xdotool talks to.</summary>
    public string Display { get; } = display;

    /// <summary>Skips the calling test when xdotool is missing.</summary>
    public static void Require() => Skip.IfNot(File.Exists(Tool), "xdotool is not installed");

    /// <summary>
    /// The id of the first window with this name, once the game has drawn its first frame in it (when
    /// <paramref name="dataDir"/>, the game's data folder, is given: its log says so) and <paramref name="settle"/> has passed.
    /// </summary>
    public string WaitForWindow(string name, TimeSpan timeout, TimeSpan? settle = null, string? dataDir = null)
    {
        var clock = Stopwatch.StartNew();
        var problem = "";
        while (clock.Elapsed < timeout)
        {
            var id = Run(out problem, "search", "--name", name).Trim().Split('\n')[0];
            if (id.Length > 0)
            {
                // A busy machine may take seconds from the window to its first frame.
                while (dataDir is not null && !GameProcess.HasDrawnAFrame(dataDir))
                {
                    if (clock.Elapsed > timeout)
                    {
                        throw new TimeoutException($"The window {name} drew no frame within {timeout.TotalSeconds} s.");
                    }
                    Thread.Sleep(100);
                }
                // Give the first frames time to run before any input.
                Thread.Sleep(settle ?? TimeSpan.FromMilliseconds(1500));
                return id;
            }
            Thread.Sleep(200);
        }
        var windows = Run("search", "--onlyvisible", "--name", ".");
        throw new TimeoutException($"No window called {name} appeared. {problem} Visible windows: [{windows.Trim().Replace('\n', ' ')}]");
    }

    public void PressKey(string window, string key)
    {
        Run("windowfocus", "--sync", window);
        Run("keydown", key);
        Thread.Sleep(100);
        Run("keyup", key);
    }

    /// <summary>
    /// Presses the left button at <paramref name="from"/> (window pixels, origin top-left), moves to <paramref name="to"/>
    /// in <paramref name="steps"/> steps and releases there.
    /// </summary>
    public void Drag(string window, (int X, int Y) from, (int X, int Y) to, int steps = 8, int holdMs = 150, int stepMs = 50)
    {
        Run("windowraise", window);
        MoveTo(window, from.X, from.Y);
        Thread.Sleep(holdMs);
        Run("mousedown", "1");
        Thread.Sleep(holdMs);
        for (var i = 1; i <= steps; i++)
        {
            MoveTo(window, from.X + (to.X - from.X) * i / steps, from.Y + (to.Y - from.Y) * i / steps);
            Thread.Sleep(stepMs);
        }
        Thread.Sleep(holdMs);
        Run("mouseup", "1");
    }

    /// <summary>A left click at a window pixel (origin top-left), the button held for <paramref name="holdMs"/>.</summary>
    public void Click(string window, int x, int y, int holdMs = 80)
    {
        Run("windowraise", window);
        MoveTo(window, x, y);
        Thread.Sleep(100);
        Run("mousedown", "1");
        Thread.Sleep(holdMs);
        Run("mouseup", "1");
    }

    public void MoveTo(string window, int x, int y) =>
        Run("mousemove", "--window", window, x.ToString(CultureInfo.InvariantCulture), y.ToString(CultureInfo.InvariantCulture));

    public string Run(params string[] args) => Run(out _, args);

    public string Run(out string errors, params string[] args)
    {
        var info = new ProcessStartInfo(Tool) { RedirectStandardOutput = true, RedirectStandardError = true };
        info.Environment["DISPLAY"] = Display;
        foreach (var a in args)
        {
            info.ArgumentList.Add(a);
        }
        using var p = Process.Start(info)!;
        var stderr = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        errors = stderr.Result;
        return output;
    }
}
