using System.Diagnostics;
using System.Text;
using Whiskerfling.Engine.Raylib;

namespace Whiskerfling.Desktop.Tests.Support;

/// <summary>
/// The X display of one windowed test. Where Xvfb is installed each test gets a virtual display of its own, so
/// windowed tests run side by side without finding each other's windows; elsewhere they take turns on the session's
/// display. A windowed test starts with <c>using var display = TestDisplay.Take();</c> (which skips it when no window
/// can be opened), starts the game with <c>GameProcess.Run(..., display: display)</c>, sends input through
/// <see cref="Input"/>, and its class joins no collection.
/// </summary>
public sealed class TestDisplay : IDisposable
{
    public const string Server = "/usr/bin/Xvfb";

    // Generous: Xvfb is ready within a fraction of a second on a quiet machine.
    private static readonly TimeSpan StartLimit = TimeSpan.FromSeconds(60);
    private static readonly TimeSpan StopLimit = TimeSpan.FromSeconds(20);

    // The session's display holds one test's windows at a time.
    private static readonly SemaphoreSlim SessionTurn = new(1, 1);

    private readonly Process? _server;
    private DisplayCheck.DisplayHold? _hold;
    private bool _disposed;

    private TestDisplay(string name, Process? server, DisplayCheck.DisplayHold? hold)
    {
        Name = name;
        _server = server;
        _hold = hold;
        Input = new X11Input(name);
    }

    /// <summary>The DISPLAY value, such as ":3".</summary>
    public string Name { get; }

    /// <summary>Pointer and key events on this display.</summary>
    public X11Input Input { get; }

    /// <summary>A display for the calling test; skips the test when no window can be opened here.</summary>
    public static TestDisplay Take()
    {
        var problem = "";
        if (File.Exists(Server) && TryStartPrivate(out var own, out problem))
        {
            return own;
        }
        var session = Environment.GetEnvironmentVariable("DISPLAY");
        Skip.IfNot(DisplayCheck.CanOpenWindow(out var reason), $"no window can be opened here: {reason} {problem}".TrimEnd());
        SessionTurn.Wait();
        return new TestDisplay(session!, null, null);
    }

    private static bool TryStartPrivate(out TestDisplay display, out string problem)
    {
        display = null!;
        // -displayfd: the server picks a free display number and writes it once clients can connect. -terminate: it
        // ends when its last client leaves, which is the hold below, so a test host that dies leaves no server behind.
        var info = new ProcessStartInfo(Server)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1280x720x24", "-nolisten", "tcp", "-terminate" })
        {
            info.ArgumentList.Add(a);
        }
        Process server;
        try
        {
            server = Process.Start(info) ?? throw new InvalidOperationException("no process");
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            problem = $"({Server} cannot be started: {ex.Message})";
            return false;
        }
        var errors = new StringBuilder();
        server.ErrorDataReceived += (_, e) =>
        {
            lock (errors)
            {
                errors.AppendLine(e.Data);
            }
        };
        server.BeginErrorReadLine();
        var number = server.StandardOutput.ReadLineAsync();
        string? name = null;
        if (number.Wait(StartLimit) && int.TryParse(number.Result, out var n))
        {
            name = $":{n}";
        }
        DisplayCheck.DisplayHold? hold = null;
        if (name is null || !DisplayCheck.TryHoldX11Display(name, out hold, out _))
        {
            Stop(server);
            lock (errors)
            {
                problem = $"({Server} gave no display: {errors.ToString().Trim()})";
            }
            server.Dispose();
            return false;
        }
        display = new TestDisplay(name, server, hold);
        problem = "";
        return true;
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }
        _disposed = true;
        if (_server is null)
        {
            SessionTurn.Release();
            return;
        }
        // The hold was the last client: the server ends on its own and removes its socket and lock file.
        _hold?.Dispose();
        _hold = null;
        if (!_server.WaitForExit(StopLimit))
        {
            Stop(_server);
        }
        _server.Dispose();
    }

    private static void Stop(Process server)
    {
        if (!server.HasExited)
        {
            server.Kill();
        }
        server.WaitForExit();
    }
}
