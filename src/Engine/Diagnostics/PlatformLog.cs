namespace Whiskerfling.Engine.Diagnostics;

/// <summary>The platform log: console, an optional per-run file, and the last entries in memory for tests.</summary>
public sealed class PlatformLog : IDisposable
{
    private const int KeepInMemory = 4096;
    private readonly Queue<LogEntry> _recent = new();
    private readonly object _gate = new();
    private StreamWriter? _file;

    /// <summary>Echo to the console (standard error for warnings and errors).</summary>
    public bool WriteToConsole { get; set; } = true;

    public LogLevel ConsoleLevel { get; set; } = LogLevel.Info;

    /// <summary>Frame number stamped on entries.</summary>
    public Func<long>? FrameSource { get; set; }

    public event Action<LogEntry>? Written;

    /// <summary>Starts writing to a file; a previous file is closed.</summary>
    public void OpenFile(string path)
    {
        lock (_gate)
        {
            _file?.Dispose();
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            _file = new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read)) { AutoFlush = true };
        }
    }

    public void Info(string message) => Write(LogLevel.Info, message);
    public void Warning(string message) => Write(LogLevel.Warning, message);
    public void Error(string message) => Write(LogLevel.Error, message);

    public void Write(LogLevel level, string message)
    {
        var entry = new LogEntry(level, message, FrameSource?.Invoke() ?? 0);
        lock (_gate)
        {
            _recent.Enqueue(entry);
            while (_recent.Count > KeepInMemory)
            {
                _recent.Dequeue();
            }
#pragma warning disable RS0030 // log lines carry the time of day for the reader
            _file?.WriteLine($"{DateTime.Now:HH:mm:ss.fff} [{level}] {message}");
#pragma warning restore RS0030
        }
        if (WriteToConsole && level >= ConsoleLevel)
        {
            var w = level == LogLevel.Info ? Console.Out : Console.Error;
            w.WriteLine(level == LogLevel.Info ? message : $"[{level}] {message}");
        }
        Written?.Invoke(entry);
    }

    public IReadOnlyList<LogEntry> Entries
    {
        get
        {
            lock (_gate)
            {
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
            _file?.Dispose();
            _file = null;
        }
    }
}
