using System.Net.Http.Headers;
using System.Text;
using Whiskerfling.Engine.Diagnostics;
using Whiskerfling.Engine.Storage;

namespace Whiskerfling.Platform.Desktop.Analytics;

/// <summary>
/// The batches waiting for the collector, one file each in events/outbox/, and their sending by POST. A batch the
/// collector refuses for good (a 4xx answer) and a batch file that cannot be read are set aside in
/// outbox/rejected/ with a warning and never hold back the others; while the collector is unreachable or failing
/// (no answer, a 5xx, 408 or 429) the batches wait and are tried again with a back-off. Each POST carries the
/// batch's name as its <c>Idempotency-Key</c>, the same on every try, so a collector can drop a batch it already has.
/// Runs on the recorder's worker thread.
/// </summary>
internal sealed class EventOutbox : IDisposable
{
    public const string RejectedFolderName = "rejected";
    public const string IdempotencyHeader = "Idempotency-Key";

    private readonly EventRecorderOptions _options;
    private readonly Uri _collector;
    private readonly PlatformLog _log;
    private readonly FailureNotes _notes;
    private readonly HttpClient _http;
    private readonly HashSet<string> _skipped = new(StringComparer.Ordinal);
    private TimeSpan _retryDelay;
    private long _nextSendTicks;
    private long _batchNumber;
    private bool _collectorWasDown;

    public EventOutbox(string folder, Uri collector, EventRecorderOptions options, PlatformLog log, FailureNotes notes)
    {
        Folder = folder;
        _collector = collector;
        _options = options;
        _log = log;
        _notes = notes;
        _retryDelay = options.RetryDelay;
        _http = new HttpClient { Timeout = options.PostTimeout };
    }

    public string Folder { get; }

    public string RejectedFolder => Path.Combine(Folder, RejectedFolderName);

    /// <summary>Whether the back-off after a failed send is over.</summary>
    public bool Due => Environment.TickCount64 >= _nextSendTicks;

    /// <summary>Keeps one batch of lines as a file of its own until the collector has it.</summary>
    public void Keep(IEnumerable<string> lines)
    {
        Directory.CreateDirectory(Folder);
        // Named by the system clock and a counter so batches sort in the order they were written, with a random
        // part so no two runs or machines give the same name (it is the batch's idempotency key).
        string name;
        do
        {
            name = $"{DateTime.UtcNow.Ticks:D20}-{++_batchNumber:D6}-{Guid.NewGuid().ToString("N")[..12]}";
        }
        while (File.Exists(PathOf(name)));
        var temporary = Path.Combine(Folder, name + ".tmp");
        try
        {
            File.WriteAllText(temporary, EventRecorder.JoinLines(lines), new UTF8Encoding(false));
            File.Move(temporary, PathOf(name));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            TryDelete(temporary);
            throw;
        }
        Trim(Folder, "The event collector has been unreachable too long");
    }

    /// <summary>Posts the waiting batches, oldest first, until one finds the collector down.</summary>
    public void Send()
    {
        foreach (var file in Pending())
        {
            if (_skipped.Contains(file.FullName))
            {
                continue;
            }
            byte[] body;
            try
            {
                // A pipe or a device dropped in the outbox must not block the worker, nor a huge file fill the memory.
                body = CheckedFileReader.ReadBytes(file.FullName, _options.MaxOutboxBytes);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                SetAside(file, $"The batch file {file.FullName} cannot be read ({(ex is FileRefusedException refused ? refused.Problem : ex.Message)})");
                continue;
            }
            var (status, problem) = Post(Path.GetFileNameWithoutExtension(file.Name), body);
            if (status is { } code && IsRefusal(code))
            {
                SetAside(file, $"The event collector {_collector} refused the batch {file.Name} ({problem})");
                continue;
            }
            if (problem is not null)
            {
                if (!_collectorWasDown)
                {
                    _log.Warning($"The event collector {_collector} did not take a batch ({problem}); batches stay in {Folder} and are sent again later.");
                }
                _collectorWasDown = true;
                _nextSendTicks = Environment.TickCount64 + (long)_retryDelay.TotalMilliseconds;
                _retryDelay = TimeSpan.FromTicks(Math.Min(_retryDelay.Ticks * 2, _options.MaxRetryDelay.Ticks));
                return;
            }
            try
            {
                file.Delete();
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                // Not sent again in this run; a later run sends it again under the same key, which the collector can drop.
                _skipped.Add(file.FullName);
            }
            if (_collectorWasDown)
            {
                _log.Info($"The event collector {_collector} is reachable again; sending the batches kept meanwhile.");
                _collectorWasDown = false;
            }
            _retryDelay = _options.RetryDelay;
        }
        _nextSendTicks = 0;
    }

    public void Dispose() => _http.Dispose();

    /// <summary>A 4xx answer is the collector's final word on the batch, except "request timeout" and "too many requests".</summary>
    private static bool IsRefusal(int status) => status is >= 400 and < 500 and not 408 and not 429;

    private (int? Status, string? Problem) Post(string key, byte[] body)
    {
        try
        {
            using var content = new ByteArrayContent(body);
            content.Headers.ContentType = new MediaTypeHeaderValue("application/x-ndjson") { CharSet = "utf-8" };
            using var request = new HttpRequestMessage(HttpMethod.Post, _collector) { Content = content };
            request.Headers.TryAddWithoutValidation(IdempotencyHeader, key);
            using var response = _http.Send(request);
            return ((int)response.StatusCode, response.IsSuccessStatusCode ? null : $"HTTP {(int)response.StatusCode} {response.ReasonPhrase}");
        }
        catch (Exception ex) when (ex is HttpRequestException or TaskCanceledException or IOException or UnauthorizedAccessException)
        {
            return (null, ex is TaskCanceledException ? $"no answer within {_options.PostTimeout.TotalSeconds:0.#} s" : ex.Message);
        }
    }

    /// <summary>Moves a batch to rejected/ so it is not tried again; one that cannot move is skipped until the next run.</summary>
    private void SetAside(FileInfo file, string why)
    {
        try
        {
            Directory.CreateDirectory(RejectedFolder);
            var target = Path.Combine(RejectedFolder, file.Name);
            for (var n = 2; Path.Exists(target); n++)
            {
                target = Path.Combine(RejectedFolder, $"{Path.GetFileNameWithoutExtension(file.Name)}-{n}{file.Extension}");
            }
            File.Move(file.FullName, target);
            _log.Warning($"{why}; it was set aside as {target} and is not sent again.");
            Trim(RejectedFolder, "Set-aside batches take too much room");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _skipped.Add(file.FullName);
            _notes.Failed(file.FullName, ex, $"{why}, and it cannot be set aside in {RejectedFolder} ({ex.Message}); it is skipped until the next start.");
        }
    }

    private static void TryDelete(string file)
    {
        try
        {
            File.Delete(file);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // A half-written batch that cannot go is not a .jsonl file: it is never sent.
        }
    }

    private string PathOf(string name) => Path.Combine(Folder, name + EventRecorder.LineFileExtension);

    private List<FileInfo> Pending() => Directory.Exists(Folder) ? Batches(Folder) : [];

    // Batch names start with their time, so name order is the order they were written.
    private static List<FileInfo> Batches(string folder) =>
        [.. new DirectoryInfo(folder).GetFiles("*" + EventRecorder.LineFileExtension).OrderBy(f => f.Name, StringComparer.Ordinal)];

    /// <summary>Keeps <paramref name="folder"/>'s batches under the outbox cap by dropping the oldest.</summary>
    private void Trim(string folder, string why)
    {
        var files = Batches(folder);
        var total = files.Sum(f => f.Length);
        var dropped = 0;
        foreach (var file in files)
        {
            if (total <= _options.MaxOutboxBytes)
            {
                break;
            }
            total -= file.Length;
            try
            {
                file.Delete();
                dropped++;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                // Left for a later trim.
            }
        }
        if (dropped > 0)
        {
            _log.Warning($"{why}: {dropped} oldest batches were dropped from {folder} to stay under {_options.MaxOutboxBytes} bytes.");
        }
    }
}
