namespace Whiskerfling.Engine.Diagnostics;

/// <summary>The platform log: console, an optional per-run file, and the last entries in memory for tests.</summary>
public sealed class PlatformLog : IDisposable
{
    private const int KeepInMemory = 4096;
    private readonly Queue<LogEntry> _recent = new();
    private readonly object _gate = new();
    private StreamWriter? _file;
    private string? _fileName;

    /// <summary>Echo to the console (standard error for warnings and errors).</summary>
    public bool WriteToConsole { get; set; } = true;

    /// <summary>
    /// Limits the console alone; memory, file and event still get lower levels.
    /// </summary>
    public LogLevel ConsoleLevel { get; set; } = LogLevel.Info;

    /// <summary>Frame number stamped on entries.</summary>
    public Func<long>? FrameSource { get; set; }

    public event Action<LogEntry>? Written;

    /// <summary>Starts writing to a file; a previous file is closed.</summary>
    public void OpenFile(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        OpenStream(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read), path);
    }

    /// <summary>
    /// Starts writing to <paramref name="stream"/>, named <paramref name="name"/> in messages; a previous file is
    /// closed. The first write that fails (a full disk) is reported once and the log goes on without the file.
    /// </summary>
    public void OpenStream(Stream stream, string name)
    {
        lock (_gate)
        {
            CloseFile();
            _file = new StreamWriter(stream) { AutoFlush = true };
            _fileName = name;
        }
    }

    public void Info(string message) => Write(LogLevel.Info, message);
    public void Warning(string message) => Write(LogLevel.Warning, message);
    public void Error(string message) => Write(LogLevel.Error, message);

    public void Write(LogLevel level, string message)
    {
        var entry = new LogEntry(level, message, FrameSource?.Invoke() ?? 0);
        LogEntry? fileFailed = null;
        lock (_gate)
        {
            Keep(entry);
            try
            {
#pragma warning disable RS0030 // log lines carry the time of day for the reader
                _file?.WriteLine($"{DateTime.Now:HH:mm:ss.fff} [{level}] {message}");
#pragma warning restore RS0030
            }
            catch (IOException ex)
            {
                fileFailed = new LogEntry(LogLevel.Error, $"The log file {_fileName} cannot be written ({ex.Message}); the game goes on logging to the console only.", entry.Frame);
                CloseFile();
                Keep(fileFailed.Value);
            }
        }
        Echo(entry);
        Written?.Invoke(entry);
        if (fileFailed is { } failure)
        {
            // Shown whatever the console level: a log that stops being kept should not go unnoticed.
            if (WriteToConsole)
            {
                Console.Error.WriteLine($"[{failure.Level}] {failure.Message}");
            }
            Written?.Invoke(failure);
        }
    }

    private void Keep(LogEntry entry)
    {
        _recent.Enqueue(entry);
        while (_recent.Count > KeepInMemory)
        {
            _recent.Dequeue();
        }
    }

    private void Echo(LogEntry entry)
    {
        if (WriteToConsole && entry.Level >= ConsoleLevel)
        {
            var w = entry.Level == LogLevel.Info ? Console.Out : Console.Error;
            w.WriteLine(entry.Level == LogLevel.Info ? entry.Message : $"[{entry.Level}] {entry.Message}");
        }
    }

    /// <summary>Closes the file; what it still holds back is lost quietly, the failure having been reported.</summary>
    private void CloseFile()
    {
        var file = _file;
        _file = null;
        try
        {
            file?.Dispose();
        }
        catch (IOException)
        {
        }
    }

    public IReadOnlyList<LogEntry> Entries
    {
        get
        {
            lock (_gate)
            {
                // A copy, so callers can loop over it while other threads log.
                return [.. _recent];
            }
        }
    }

    public bool Contains(LogLevel level, string text) => Entries.Any(e => e.Level == level && e.Message.Contains(text, StringComparison.Ordinal));

    public int Count(LogLevel level, string text) => Entries.Count(e => e.Level == level && e.Message.Contains(text, StringComparison.Ordinal));

    public void Clear()
    {
        lock (_gate)
        {
            _recent.Clear();
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            CloseFile();
        }
    }
}
