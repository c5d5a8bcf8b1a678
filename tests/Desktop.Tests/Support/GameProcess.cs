using System.Diagnostics;

namespace Whiskerfling.Desktop.Tests.Support;

/// <summary>Runs the built executable in a child process (a crash there cannot take the test run down).</summary>
public static class GameProcess
{
    public sealed record Result(int ExitCode, string Output, string Errors);

    public static string ExecutablePath => Path.Combine(AppContext.BaseDirectory, "whiskerfling.dll");

    /// <summary>
    /// Starts the game as an ordinary user when the tests run as root, who may read anything: what an unreadable
    /// folder does to the game is seen only without root. Null when the tests run as an ordinary user already.
    /// </summary>
    public static IReadOnlyList<string>? AsOrdinaryUser(string home) =>
        Environment.UserName == "root" && File.Exists("/usr/bin/setpriv")
            ? ["/usr/bin/setpriv", "--reuid=65534", "--regid=65534", "--clear-groups", "env", $"HOME={home}"]
            : null;

    /// <summary>Whether a game window on <paramref name="dataDir"/> has drawn its first frame: its log says so.</summary>
    public static bool HasDrawnAFrame(string dataDir)
    {
        var logs = Path.Combine(dataDir, "logs");
        try
        {
            return Directory.Exists(logs) && Directory.EnumerateFiles(logs, "whiskerfling-*.log")
                .Any(f => File.ReadAllText(f).Contains("First frame shown", StringComparison.Ordinal));
        }
        catch (IOException)
        {
            return false;
        }
    }

    public static string NewDataDir()
    {
        // A new GUID in each path keeps one test's files from being seen by another.
        var dir = Path.Combine(Path.GetTempPath(), "whiskerfling-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        return dir;
    }

    /// <param name="args">The game's command line.</param>
    /// <param name="environment">Variables to set, or to remove (null values).</param>
    /// <param name="timeoutSeconds">How long the game may run.</param>
    /// <param name="whileRunning">Runs while the game does (input, windows).</param>
    /// <param name="launcher">A command line the game is started through, such as one that changes the user.</param>
    /// <param name="display">The display the game's window opens on; none keeps the session's DISPLAY.</param>
    public static Result Run(IEnumerable<string> args, IDictionary<string, string?>? environment = null, int timeoutSeconds = 90,
        Action<Process>? whileRunning = null, IReadOnlyList<string>? launcher = null, TestDisplay? display = null)
    {
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (string.IsNullOrEmpty(dotnet) || !File.Exists(dotnet))
        {
            dotnet = "dotnet";
        }
        var info = new ProcessStartInfo(launcher is [var first, ..] ? first : dotnet)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        if (launcher is { Count: > 0 })
        {
            foreach (var a in launcher.Skip(1))
            {
                info.ArgumentList.Add(a);
            }
            info.ArgumentList.Add(dotnet);
        }
        info.ArgumentList.Add(ExecutablePath);
        foreach (var a in args)
        {
            info.ArgumentList.Add(a);
        }
        // Never touch the real player's folder.
        info.Environment.Remove("WHISKERFLING_DATA");
        if (display is not null)
        {
            info.Environment["DISPLAY"] = display.Name;
        }
        if (environment is not null)
        {
            foreach (var (k, v) in environment)
            {
                if (v is null)
                {
                    info.Environment.Remove(k);
                }
                else
                {
                    info.Environment[k] = v;
                }
            }
        }
        using var p = Process.Start(info) ?? throw new InvalidOperationException("The game could not be started.");
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        try
        {
            whileRunning?.Invoke(p);
        }
        catch (Exception ex)
        {
            // Never leave a game window behind for the next test, and show what the game said.
            if (!p.HasExited)
            {
                p.Kill(entireProcessTree: true);
            }
            p.WaitForExit();
            throw new InvalidOperationException(
                $"{ex.Message}\nThe game {(p.ExitCode == -1 ? "was stopped" : $"exited with {p.ExitCode}")}; it wrote:\n{stdout.Result}\n{stderr.Result}", ex);
        }
        if (!p.WaitForExit(timeoutSeconds * 1000))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"The game did not finish within {timeoutSeconds} s.");
        }
        p.WaitForExit();
        return new Result(p.ExitCode, stdout.Result, stderr.Result);
    }
}
