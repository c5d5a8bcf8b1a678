using System.Buffers;
using System.Collections.Concurrent;
using System.Globalization;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Whiskerfling.Engine.Diagnostics;

namespace Whiskerfling.Platform.Desktop.Analytics;

/// <summary>
/// Appends one JSON line per event (time, service, name, parameters) to events/&lt;service&gt;.jsonl, on a worker
/// thread in batches. Each file is rotated at a size cap. With a collector, every batch is also kept in
/// events/outbox/ until the collector has accepted it by POST, so nothing is lost while it is unreachable.
/// <see cref="Record"/> may be called from any thread. Switched off, it writes and sends nothing.
/// </summary>
public sealed class EventRecorder : IDisposable
{
    public const string OutboxFolderName = "outbox";
    private const string LineFileExtension = ".jsonl";

    private readonly ConcurrentQueue<(string Service, string Line)> _queue = new();
    private readonly EventRecorderOptions _options;
    private readonly PlatformLog _log;
    private readonly Thread _worker;
    private readonly object _gate = new();
    private readonly HttpClient? _http;
    private long _requested;
    private long _written;
    private bool _stopping;
    private bool _wake;
    private bool _sendNow;
    private long _nextSendTicks;
    private TimeSpan _retryDelay;
    private long _batchNumber;
    private volatile bool _enabled = true;
    private bool _collectorWasDown;

    public EventRecorder(string folder, EventRecorderOptions options, PlatformLog log)
    {
        Folder = Path.GetFullPath(folder);
        _options = options;
        _log = log;
        _retryDelay = options.RetryDelay;
        if (options.CollectorUrl is { } url)
        {
            if (url.Scheme != Uri.UriSchemeHttp && url.Scheme != Uri.UriSchemeHttps)
            {
                throw new ArgumentException($"The event collector must be an http or https address, not \"{url}\".", nameof(options));
            }
            _http = new HttpClient { Timeout = options.PostTimeout };
        }
        _worker = new Thread(Work) { IsBackground = true, Name = "Event recorder" };
        _worker.Start();
    }

    /// <summary>The events folder.</summary>
    public string Folder { get; }

    public string OutboxFolder => Path.Combine(Folder, OutboxFolderName);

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
        _queue.Enqueue((service, Line(_options.Clock(), service, name, parameters)));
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
        _http?.Dispose();
    }

    /// <summary>One event as its JSON line (without the line end).</summary>
    public static string Line(DateTimeOffset time, string service, string name, IEnumerable<KeyValuePair<string, object?>> parameters)
    {
        var buffer = new ArrayBufferWriter<byte>(256);
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteString("time", time.UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture));
            json.WriteString("service", service);
            json.WriteString("name", name);
            json.WriteStartObject("parameters");
            foreach (var (key, value) in parameters)
            {
                json.WritePropertyName(key);
                WriteValue(json, value);
            }
            json.WriteEndObject();
            json.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    private static void WriteValue(Utf8JsonWriter json, object? value)
    {
        switch (value)
        {
            case null:
                json.WriteNullValue();
                break;
            case bool b:
                json.WriteBooleanValue(b);
                break;
            case long l:
                json.WriteNumberValue(l);
                break;
            case int i:
                json.WriteNumberValue(i);
                break;
            case double d when double.IsFinite(d):
                json.WriteNumberValue(d);
                break;
            case float f when float.IsFinite(f):
                json.WriteNumberValue(f);
                break;
            case decimal m:
                json.WriteNumberValue(m);
                break;
            case IFormattable formattable:
                json.WriteStringValue(formattable.ToString(null, CultureInfo.InvariantCulture));
                break;
            default:
                json.WriteStringValue(value.ToString());
                break;
        }
    }

    // ---- worker thread ----

    private void Work()
    {
        if (_http is not null)
        {
            // Batches left by an earlier run whose collector was unreachable go first.
            lock (_gate)
            {
                _sendNow = true;
            }
        }
        while (true)
        {
            bool stopping;
            bool sendNow;
            lock (_gate)
            {
                if (!_stopping && !_wake && !_sendNow)
                {
                    Monitor.Wait(_gate, _options.BatchInterval);
                }
                stopping = _stopping;
                sendNow = _sendNow || stopping;
                _wake = false;
                _sendNow = false;
            }
            var count = WriteQueued();
            lock (_gate)
            {
                _written += count;
                Monitor.PulseAll(_gate);
            }
            if (_http is not null && _enabled && (sendNow || Environment.TickCount64 >= _nextSendTicks))
            {
                SendOutbox();
            }
            if (stopping)
            {
                return;
            }
        }
    }

    private int WriteQueued()
    {
        var batch = new List<(string Service, string Line)>();
        while (_queue.TryDequeue(out var item))
        {
            batch.Add(item);
        }
        if (batch.Count == 0 || !_enabled)
        {
            return batch.Count;
        }
        try
        {
            Directory.CreateDirectory(Folder);
            foreach (var group in batch.GroupBy(e => e.Service))
            {
                AppendWithRotation(group.Key, group.Select(e => e.Line));
            }
            if (_http is not null)
            {
                KeepForCollector(batch.Select(e => e.Line));
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _log.Warning($"{batch.Count} analytics events could not be written to {Folder}: {ex.Message}");
        }
        return batch.Count;
    }

    private void AppendWithRotation(string service, IEnumerable<string> lines)
    {
        var text = string.Concat(lines.Select(l => l + "\n"));
        var bytes = Encoding.UTF8.GetByteCount(text);
        var path = FileOf(service);
        var current = File.Exists(path) ? new FileInfo(path).Length : 0;
        if (current > 0 && current + bytes > _options.MaxFileBytes)
        {
            Rotate(service);
        }
        File.AppendAllText(path, text, new UTF8Encoding(false));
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

    private void KeepForCollector(IEnumerable<string> lines)
    {
        Directory.CreateDirectory(OutboxFolder);
        // Named by the system clock and a counter so batches sort in the order they were written; a name left by
        // an earlier run is never reused.
        string name;
        do
        {
            name = $"{DateTime.UtcNow.Ticks:D20}-{++_batchNumber:D6}";
        }
        while (File.Exists(Path.Combine(OutboxFolder, name + LineFileExtension)));
        var temporary = Path.Combine(OutboxFolder, name + ".tmp");
        File.WriteAllText(temporary, string.Concat(lines.Select(l => l + "\n")), new UTF8Encoding(false));
        File.Move(temporary, Path.Combine(OutboxFolder, name + LineFileExtension));
        TrimOutbox();
    }

    private void TrimOutbox()
    {
        var files = Pending();
        var total = files.Sum(f => f.Length);
        var dropped = 0;
        foreach (var file in files)
        {
            if (total <= _options.MaxOutboxBytes)
            {
                break;
            }
            total -= file.Length;
            file.Delete();
            dropped++;
        }
        if (dropped > 0)
        {
            _log.Warning($"The event collector has been unreachable too long: {dropped} oldest batches were dropped from {OutboxFolder} to stay under {_options.MaxOutboxBytes} bytes.");
        }
    }

    private List<FileInfo> Pending() =>
        Directory.Exists(OutboxFolder)
            ? [.. new DirectoryInfo(OutboxFolder).GetFiles("*" + LineFileExtension).OrderBy(f => f.Name, StringComparer.Ordinal)]
            : [];

    private void SendOutbox()
    {
        List<FileInfo> files;
        try
        {
            files = Pending();
        }
        catch (IOException)
        {
            return;
        }
        foreach (var file in files)
        {
            string? problem;
            try
            {
                using var content = new ByteArrayContent(File.ReadAllBytes(file.FullName));
                content.Headers.ContentType = new MediaTypeHeaderValue("application/x-ndjson") { CharSet = "utf-8" };
                using var response = _http!.Send(new HttpRequestMessage(HttpMethod.Post, _options.CollectorUrl) { Content = content });
                problem = response.IsSuccessStatusCode ? null : $"HTTP {(int)response.StatusCode} {response.ReasonPhrase}";
            }
            catch (Exception ex) when (ex is HttpRequestException or TaskCanceledException or IOException or UnauthorizedAccessException)
            {
                problem = ex is TaskCanceledException ? $"no answer within {_options.PostTimeout.TotalSeconds:0.#} s" : ex.Message;
            }
            if (problem is not null)
            {
                if (!_collectorWasDown)
                {
                    _log.Warning($"The event collector {_options.CollectorUrl} did not take a batch ({problem}); batches stay in {OutboxFolder} and are sent again later.");
                }
                _collectorWasDown = true;
                _nextSendTicks = Environment.TickCount64 + (long)_retryDelay.TotalMilliseconds;
                _retryDelay = TimeSpan.FromTicks(Math.Min(_retryDelay.Ticks * 2, _options.MaxRetryDelay.Ticks));
                return;
            }
            TryDelete(file);
            if (_collectorWasDown)
            {
                _log.Info($"The event collector {_options.CollectorUrl} is reachable again; sending the batches kept meanwhile.");
                _collectorWasDown = false;
            }
            _retryDelay = _options.RetryDelay;
        }
        _nextSendTicks = 0;
    }

    private static void TryDelete(FileInfo file)
    {
        try
        {
            file.Delete();
        }
        catch (IOException)
        {
            // Sent again next time; the collector sees it twice rather than never.
        }
    }
}
