using System.Diagnostics;
using System.Reflection;
using Whiskerfling.Engine.Diagnostics;
using Whiskerfling.Game.Editor;
using Whiskerfling.Headless.Verification;

namespace Whiskerfling.Desktop.Windowed;

/// <summary>
/// The level editor's check run by a child process (<c>whiskerfling check-server</c>) at a lower priority than the
/// game: its plays use every core without pausing the game's frames for their garbage collections or taking the
/// drawing's threads. The child starts with the first check and stays for the next ones; one that has died is
/// started again. A check the game cancels is cancelled in the child too.
/// </summary>
public sealed class ProcessLevelCheck : ILevelCheck, IDisposable
{
    /// <summary>The environment variable of the runtime's tiered compilation, turned off for the child.</summary>
    private const string TieredCompilationVariable = "DOTNET_TieredCompilation";

    private readonly object _gate = new();
    private readonly PlatformLog _log;
    private readonly Dictionary<long, TaskCompletionSource<LevelCheckResult>> _waiting = [];
    private Process? _child;
    private long _nextId;

    public ProcessLevelCheck(PlatformLog log)
    {
        _log = log;
    }

    /// <summary>Starts the child now, so it has warmed up by the first check.</summary>
    public void Prepare() => ThreadPool.QueueUserWorkItem(_ =>
    {
        lock (_gate)
        {
            Child();
        }
    });

    public LevelCheckResult Check(LevelCheckRequest request, CancellationToken cancel)
    {
        ArgumentNullException.ThrowIfNull(request);
        cancel.ThrowIfCancellationRequested();
        var answer = new TaskCompletionSource<LevelCheckResult>(TaskCreationOptions.RunContinuationsAsynchronously);
        Process? child;
        long id;
        lock (_gate)
        {
            child = Child();
            if (child is null)
            {
                return LevelCheckResult.Failure("the check process cannot be started");
            }
            id = ++_nextId;
            _waiting[id] = answer;
        }
        Send(child, LevelCheckWire.Request(id, request));
        using var _ = cancel.Register(() =>
        {
            // The child stops the check; its answer, if one still comes, finds no one waiting.
            Send(child, LevelCheckWire.CancelLine(id));
            lock (_gate)
            {
                _waiting.Remove(id);
            }
            answer.TrySetCanceled(cancel);
        });
        return answer.Task.GetAwaiter().GetResult();
    }

    // Reads the child's answers and hands each to the check waiting for it; when the child ends, every wait fails.
    private void Listen(Process child)
    {
        try
        {
            string? line;
            while ((line = child.StandardOutput.ReadLine()) is not null)
            {
                if (LevelCheckWire.Read(line) is { Result: { } result } message)
                {
                    TaskCompletionSource<LevelCheckResult>? waiting;
                    lock (_gate)
                    {
                        _waiting.Remove(message.Id, out waiting);
                    }
                    waiting?.TrySetResult(LevelCheckWire.ToResult(result));
                }
            }
        }
        catch (Exception ex) when (ex is IOException or InvalidOperationException or ObjectDisposedException)
        {
            _log.Warning($"The check process's answers cannot be read: {ex.Message}");
        }
        List<TaskCompletionSource<LevelCheckResult>> orphans;
        lock (_gate)
        {
            orphans = [.. _waiting.Values];
            _waiting.Clear();
        }
        foreach (var o in orphans)
        {
            o.TrySetResult(LevelCheckResult.Failure("the check process ended"));
        }
    }

    private static void Send(Process child, string line)
    {
        try
        {
            child.StandardInput.WriteLine(line);
            child.StandardInput.Flush();
        }
        catch (Exception ex) when (ex is IOException or InvalidOperationException or ObjectDisposedException)
        {
            // The child is gone; the check will be started again.
        }
    }

    private Process? Child()
    {
        if (_child is { HasExited: false })
        {
            return _child;
        }
        Stop();
        try
        {
            var start = StartInfo();
            _child = Process.Start(start);
            if (_child is { } started)
            {
                new Thread(() => Listen(started)) { IsBackground = true, Name = "check answers" }.Start();
                try
                {
                    _child.PriorityClass = ProcessPriorityClass.BelowNormal;
                }
                catch (Exception ex) when (ex is InvalidOperationException or System.ComponentModel.Win32Exception or PlatformNotSupportedException)
                {
                    _log.Warning($"The check process runs at the game's own priority: {ex.Message}");
                }
            }
            return _child;
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            _log.Warning($"The check process cannot be started: {ex.Message}");
            return null;
        }
    }

    /// <summary>This executable again with the check command: the apphost, or dotnet with the game's assembly.</summary>
    private static ProcessStartInfo StartInfo()
    {
        var host = Environment.ProcessPath ?? "whiskerfling";
        var start = new ProcessStartInfo
        {
            FileName = host,
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = false,
            UseShellExecute = false,
            CreateNoWindow = true,
        };
        if (Path.GetFileNameWithoutExtension(host).Equals("dotnet", StringComparison.OrdinalIgnoreCase))
        {
            start.ArgumentList.Add(Assembly.GetEntryAssembly()?.Location ?? typeof(ProcessLevelCheck).Assembly.Location);
        }
        start.ArgumentList.Add(Commands.CheckServerCommand.Name);
        // The child only plays: compiled fully at the first call, its first checks run as fast as its later ones
        // instead of several times slower while the hot physics code waits to be recompiled. A setting the player's
        // environment already gives is kept.
        if (Environment.GetEnvironmentVariable(TieredCompilationVariable) is null)
        {
            start.Environment[TieredCompilationVariable] = "0";
        }
        return start;
    }

    private void Stop()
    {
        if (_child is null)
        {
            return;
        }
        try
        {
            if (!_child.HasExited)
            {
                _child.Kill();
            }
        }
        catch (Exception ex) when (ex is InvalidOperationException or System.ComponentModel.Win32Exception)
        {
            // Already gone.
        }
        _child.Dispose();
        _child = null;
    }

    public void Dispose()
    {
        lock (_gate)
        {
            Stop();
        }
    }
}
