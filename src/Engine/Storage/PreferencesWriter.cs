using System.Collections.Concurrent;
using Whiskerfling.Engine.Diagnostics;

namespace Whiskerfling.Engine.Storage;

/// <summary>
/// Writes one preferences file off the caller's thread: one write at a time, and of the states queued while a write
/// is under way only the newest is written next. There is one writer per file in the process, so every store on a
/// path waits for the same writes before reading the file back; whatever is still queued is written before the
/// process exits.
/// </summary>
internal sealed class PreferencesWriter
{
    private static readonly ConcurrentDictionary<string, PreferencesWriter> ByPath = new(StringComparer.Ordinal);

    private readonly object _gate = new();
    private readonly string _path;
    private Job? _pending;
    private bool _running;
    private bool _lastFailed;
    private int _failures;

    static PreferencesWriter() => AppDomain.CurrentDomain.ProcessExit += (_, _) => FlushAll();

    private PreferencesWriter(string path) => _path = path;

    /// <summary>What one write puts in the file, how, the file's name in messages and where they go.</summary>
    internal sealed record Job(Func<byte[]> Content, Action<string, byte[]> Write, string Name, PlatformLog Log);

    /// <summary>The writer of <paramref name="path"/>, the same for every store on that file.</summary>
    public static PreferencesWriter For(string path) => ByPath.GetOrAdd(Path.GetFullPath(path), static p => new PreferencesWriter(p));

    /// <summary>Waits for the writes of every file.</summary>
    public static void FlushAll()
    {
        foreach (var writer in ByPath.Values)
        {
            writer.Flush();
        }
    }

    /// <summary>
    /// True when the last write failed and nothing newer is queued or being written: the file does not hold the
    /// store, and the next save must write even when nothing has changed since.
    /// </summary>
    public bool NeedsRetry
    {
        get
        {
            lock (_gate)
            {
                return _lastFailed && !_running;
            }
        }
    }

    /// <summary>Queues a write, replacing one queued before it that has not started; returns at once.</summary>
    public void Queue(Job job)
    {
        lock (_gate)
        {
            _pending = job;
            if (_running)
            {
                return;
            }
            _running = true;
        }
        ThreadPool.UnsafeQueueUserWorkItem(static w => w.Run(), this, preferLocal: false);
    }

    /// <summary>Waits until nothing is queued or being written; true when the last write succeeded (or there was none).</summary>
    public bool Flush()
    {
        lock (_gate)
        {
            while (_running)
            {
                Monitor.Wait(_gate);
            }
            return !_lastFailed;
        }
    }

    private void Run()
    {
        while (true)
        {
            Job job;
            lock (_gate)
            {
                if (_pending is null)
                {
                    _running = false;
                    Monitor.PulseAll(_gate);
                    return;
                }
                job = _pending;
                _pending = null;
            }
            var ok = Write(job);
            lock (_gate)
            {
                _lastFailed = !ok;
            }
        }
    }

    private bool Write(Job job)
    {
        try
        {
            job.Write(_path, job.Content());
            if (_failures > 0)
            {
                job.Log.Info($"Preferences saved to {job.Name} again after {_failures} failed attempts.");
                _failures = 0;
            }
            return true;
        }
        catch (Exception ex)
        {
            // Whatever went wrong, the game goes on with the store in memory and the next save tries again.
            _failures++;
            // 1st, 2nd, 4th, 8th ... failure in a row: a save that keeps failing does not flood the log.
            if ((_failures & (_failures - 1)) == 0)
            {
                var repeat = _failures > 1 ? $" ({_failures} failures in a row)" : "";
                job.Log.Error($"Preferences could not be saved to {job.Name}{repeat}: {ex.Message}");
            }
            return false;
        }
    }
}
