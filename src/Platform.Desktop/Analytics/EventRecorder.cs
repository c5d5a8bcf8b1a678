using System.Collections.Concurrent;
using System.Text;
using Whiskerfling.Engine.Diagnostics;
using Whiskerfling.Engine.Storage;

namespace Whiskerfling.Platform.Desktop.Analytics;

/// <summary>
/// Appends one JSON line per event (<see cref="EventLine"/>) to events/&lt;service&gt;.jsonl, on a worker thread in
/// batches. Each file is rotated at a size cap. With a collector, every batch is also kept in events/outbox/ until
/// the collector has accepted it by POST (<see cref="EventOutbox"/>), so nothing is lost while it is unreachable.
/// Each service's file and the outbox fail on their own, with a warning naming what failed; the worker never stops
/// on a failure. <see cref="Record"/> may be called from any thread. Switched off, it writes and sends nothing.
/// </summary>
public sealed class EventRecorder : IDisposable
{
    public const string OutboxFolderName = "outbox";
    internal const string LineFileExtension = ".jsonl";

    /// <summary>Lines as the text of a .jsonl file: each one ended by a newline.</summary>
    internal static string JoinLines(IEnumerable<string> lines) => string.Concat(lines.Select(l => l + "\n"));

    private readonly ConcurrentQueue<(string Service, string Line)> _queue = new();
    private readonly EventRecorderOptions _options;
    private readonly PlatformLog _log;
    private readonly FailureNotes _notes;
    private readonly EventOutbox? _outbox;
    private readonly Thread _worker;
    private readonly object _gate = new();
    private long _requested;
    private long _written;
    private bool _stopping;
    private bool _wake;
    private bool _sendNow;
    private volatile bool _enabled = true;

    public EventRecorder(string folder, EventRecorderOptions options, PlatformLog log)
    {
        Folder = Path.GetFullPath(folder);
        _options = options;
        _log = log;
        _notes = new FailureNotes(log);
        if (options.CollectorUrl is { } url)
        {
            if (url.Scheme != Uri.UriSchemeHttp && url.Scheme != Uri.UriSchemeHttps)
            {
                throw new ArgumentException($"The event collector must be an http or https address, not \"{url}\".", nameof(options));
            }
            _outbox = new EventOutbox(OutboxFolder, url, options, log, _notes);
        }
        _worker = new Thread(Work) { IsBackground = true, Name = "Event recorder" };
        _worker.Start();
    }

    /// <summary>The events folder.</summary>
    public string Folder { get; }

    public string OutboxFolder => Path.Combine(Folder, OutboxFolderName);

    /// <summary>Where batches the collector refused, or that could not be read, are set aside.</summary>
    public string RejectedFolder => Path.Combine(OutboxFolder, EventOutbox.RejectedFolderName);

    /// <summary>Off: events are dropped, nothing is written or sent.</summary>
    public bool Enabled
    {
        get => _enabled;
        set => _enabled = value;
    }

    /// <summary>The file the events of <paramref name="service"/> are appended to.</summary>
    public string FileOf(string service) => Path.Combine(Folder, service + LineFileExtension);

    /// <summary>Queues one event; parameter values are numbers, strings, booleans or none.</summary>
    public void Record(string service, string name, IEnumerable<KeyValuePair<string, object?>> parameters)
    {
        if (!_enabled)
        {
            return;
        }
        _queue.Enqueue((service, EventLine.Format(_options.Clock(), service, name, parameters)));
        lock (_gate)
        {
            _requested++;
        }
    }

    /// <summary>
    /// Writes everything recorded so far to the files (and the outbox) and asks for a send; waits at most
    /// <paramref name="timeout"/> for the files. False when the worker did not finish in time.
    /// </summary>
    public bool Flush(TimeSpan timeout)
    {
        lock (_gate)
        {
            var target = _requested;
            _wake = true;
            _sendNow = true;
            Monitor.PulseAll(_gate);
            var until = DateTime.UtcNow + timeout;
            while (_written < target)
            {
                var left = until - DateTime.UtcNow;
                if (left <= TimeSpan.Zero || !_worker.IsAlive)
                {
                    return false;
                }
                Monitor.Wait(_gate, left);
            }
            return true;
        }
    }

    /// <summary>Writes what is left, tries the collector once more, and stops the worker.</summary>
    public void Dispose()
    {
        lock (_gate)
        {
            if (_stopping)
            {
                return;
            }
            _stopping = true;
            Monitor.PulseAll(_gate);
        }
        _worker.Join(_options.PostTimeout + TimeSpan.FromSeconds(2));
        _outbox?.Dispose();
    }

    // ---- worker thread ----

    private void Work()
    {
        // Batches left by an earlier run whose collector was unreachable go first.
        var sendNow = _outbox is not null;
        while (true)
        {
            bool stopping;
            lock (_gate)
            {
                if (!_stopping && !_wake && !_sendNow && !sendNow)
                {
                    Monitor.Wait(_gate, _options.BatchInterval);
                }
                stopping = _stopping;
                sendNow |= _sendNow || stopping;
                _wake = false;
                _sendNow = false;
            }
            var batch = new List<(string Service, string Line)>();
            while (_queue.TryDequeue(out var item))
            {
                batch.Add(item);
            }
            Guarded("writing events", () => Write(batch));
            lock (_gate)
            {
                _written += batch.Count;
                Monitor.PulseAll(_gate);
            }
            if (_outbox is { } outbox && _enabled && (sendNow || outbox.Due))
            {
                Guarded("sending events", () => Send(outbox));
            }
            sendNow = false;
            if (stopping)
            {
                return;
            }
        }
    }

    /// <summary>Whatever goes wrong in a step is a warning; the worker goes on with the next.</summary>
    private void Guarded(string step, Action action)
    {
        try
        {
            action();
        }
        catch (Exception ex)
        {
            _notes.Failed(step, ex, $"The event recorder failed while {step} ({ex.GetType().Name}: {ex.Message}); it goes on.");
        }
    }

    private void Write(List<(string Service, string Line)> batch)
    {
        if (batch.Count == 0 || !_enabled)
        {
            return;
        }
        try
        {
            Directory.CreateDirectory(Folder);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _notes.Failed(Folder, ex, $"{batch.Count} analytics events could not be written to {Folder}: {ex.Message}");
            return;
        }
        _notes.Worked(Folder, $"Analytics events are written to {Folder} again.");
        foreach (var group in batch.GroupBy(e => e.Service))
        {
            var file = FileOf(group.Key);
            try
            {
                AppendWithRotation(group.Key, group.Select(e => e.Line));
                _notes.Worked(file, $"Analytics events are written to {file} again.");
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                _notes.Failed(file, ex, $"{group.Count()} {group.Key} events could not be written to {file}: {ex.Message}");
            }
        }
        if (_outbox is { } outbox)
        {
            try
            {
                outbox.Keep(batch.Select(e => e.Line));
                _notes.Worked(OutboxFolder, $"Batches for the event collector are kept in {OutboxFolder} again.");
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                _notes.Failed(OutboxFolder, ex, $"{batch.Count} events could not be kept for the event collector in {OutboxFolder}: {ex.Message}");
            }
        }
    }

    private void Send(EventOutbox outbox)
    {
        try
        {
            outbox.Send();
            _notes.Worked(OutboxFolder + " (sending)", $"The batches in {OutboxFolder} can be read again.");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _notes.Failed(OutboxFolder + " (sending)", ex, $"The batches in {OutboxFolder} cannot be listed ({ex.Message}); they are tried again later.");
        }
    }

    private void AppendWithRotation(string service, IEnumerable<string> lines)
    {
        var path = FileOf(service);
        // A pipe in place of the file would block the worker; a folder cannot take lines.
        if (CheckedFileReader.NotRegular(path) is { } kind)
        {
            throw new IOException($"it is {kind}, not a regular file");
        }
        var bytes = Encoding.UTF8.GetBytes(JoinLines(lines));
        var current = File.Exists(path) ? new FileInfo(path).Length : 0;
        if (current > 0 && current + bytes.Length > _options.MaxFileBytes)
        {
            Rotate(service);
            current = 0;
        }
        using var file = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.Read);
        var brokenLine = current > 0 && EndsWithoutNewline(file);
        file.Seek(0, SeekOrigin.End);
        if (brokenLine)
        {
            // An earlier run stopped in the middle of a line: the next event starts a line of its own.
            file.WriteByte((byte)'\n');
        }
        file.Write(bytes);
    }

    private static bool EndsWithoutNewline(FileStream file)
    {
        if (file.Length == 0)
        {
            return false;
        }
        file.Seek(-1, SeekOrigin.End);
        return file.ReadByte() != '\n';
    }

    private void Rotate(string service)
    {
        string Numbered(int n) => Path.Combine(Folder, $"{service}.{n}{LineFileExtension}");
        var keep = Math.Max(0, _options.RotatedFiles);
        if (keep == 0)
        {
            File.Delete(FileOf(service));
            return;
        }
        File.Delete(Numbered(keep));
        for (var n = keep - 1; n >= 1; n--)
        {
            if (File.Exists(Numbered(n)))
            {
                File.Move(Numbered(n), Numbered(n + 1));
            }
        }
        File.Move(FileOf(service), Numbered(1));
    }
}
