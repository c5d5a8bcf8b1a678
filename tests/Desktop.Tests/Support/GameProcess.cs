using System.Diagnostics;
using Whiskerfling.Engine.Raylib;

namespace Whiskerfling.Desktop.Tests.Support;

/// <summary>Runs the built executable in a child process (a crash there cannot take the test run down).</summary>
public static class GameProcess
{
    public sealed record Result(int ExitCode, string Output, string Errors);

    public static string ExecutablePath => Path.Combine(AppContext.BaseDirectory, "whiskerfling.dll");

    /// <summary>Skips the calling test when no window can be opened here.</summary>
    public static void RequireDisplay()
    {
        Skip.IfNot(DisplayCheck.CanOpenWindow(out var reason), $"no window can be opened here: {reason}");
    }

    public static string NewDataDir()
    {
        var dir = Path.Combine(Path.GetTempPath(), "whiskerfling-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        return dir;
    }

    public static Result Run(IEnumerable<string> args, IDictionary<string, string?>? environment = null, int timeoutSeconds = 90,
        Action<Process>? whileRunning = null)
    {
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (string.IsNullOrEmpty(dotnet) || !File.Exists(dotnet))
        {
            dotnet = "dotnet";
        }
        var info = new ProcessStartInfo(dotnet)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        info.ArgumentList.Add(ExecutablePath);
        foreach (var a in args)
        {
            info.ArgumentList.Add(a);
        }
        // Never touch the real player's folder.
        info.Environment.Remove("WHISKERFLING_DATA");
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
