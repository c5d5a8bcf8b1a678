using System.Text.Json;
using Whiskerfling.Engine.Diagnostics;
using Whiskerfling.Engine.Storage;
using Whiskerfling.Game.Services.Analytics;

namespace Whiskerfling.Platform.Desktop.Analytics;

/// <summary>
/// Remote configuration from a JSON object of keys and values, read from an http(s) address or a local file.
/// A timeout, an error status, a document that is too large, not JSON or not an object, or a null value make
/// the fetch fail (the task faults with the reason, <see cref="Info"/> reports a failure); the values
/// activated before stay current. With a <see cref="KeptPath"/> the activated values are kept in that file (written
/// atomically) and are the ones in force when the next run starts, before it has fetched anything; a damaged copy is
/// set aside and the run starts with none (the game's own defaults).
/// </summary>
public sealed class HttpRemoteConfig : IRemoteConfig, IDisposable
{
    public const int DefaultMaxBytes = 64 * 1024;

    private readonly object _gate = new();
    private readonly HttpClient? _http;
    private readonly Func<DateTime> _now;
    private IReadOnlyList<KeyValuePair<string, ConfigValue>> _active = [];
    private IReadOnlyList<KeyValuePair<string, ConfigValue>>? _fetched;
    private FetchInfo _info = new(LastFetchStatus.Pending, FetchFailureReason.Invalid, DateTime.MinValue, DateTime.MinValue);
    private DateTime _lastSuccess = DateTime.MinValue;
    private readonly PlatformLog? _log;

    /// <summary>
    /// Values from <paramref name="source"/>: an http or https address, or the path of a local file; the values
    /// activated in an earlier run are read from <paramref name="keptPath"/> when given.
    /// </summary>
    public HttpRemoteConfig(string source, TimeSpan? timeout = null, int maxBytes = DefaultMaxBytes, Func<DateTime>? now = null,
        string? keptPath = null, PlatformLog? log = null)
    {
        Source = source;
        FetchTimeout = timeout ?? TimeSpan.FromSeconds(5);
        MaxBytes = maxBytes;
        KeptPath = keptPath;
        _log = log;
        _now = now ?? (() => DateTime.Now);
        if (Uri.TryCreate(source, UriKind.Absolute, out var uri) && !uri.IsFile)
        {
            if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
            {
                throw new ArgumentException($"The remote configuration must come from an http or https address or a file, not \"{source}\".", nameof(source));
            }
            Address = uri;
            _http = new HttpClient { Timeout = Timeout.InfiniteTimeSpan };
        }
        if (keptPath is not null)
        {
            _active = ReadKept(keptPath);
        }
    }

    public string Source { get; }

    /// <summary>The file the activated values are kept in between runs, or none.</summary>
    public string? KeptPath { get; }

    /// <summary>The http(s) address, or none for a local file.</summary>
    public Uri? Address { get; }

    public int MaxBytes { get; }

    /// <summary>The whole fetch, from asking to the last byte, must be done within this.</summary>
    public TimeSpan FetchTimeout { get; }

    public FetchInfo Info
    {
        get
        {
            lock (_gate)
            {
                return _info;
            }
        }
    }

    public IReadOnlyList<KeyValuePair<string, ConfigValue>> AllValues
    {
        get
        {
            lock (_gate)
            {
                return _active;
            }
        }
    }

    public Task FetchAsync(TimeSpan cacheExpiration)
    {
        lock (_gate)
        {
            if (cacheExpiration > TimeSpan.Zero && _now() - _lastSuccess < cacheExpiration)
            {
                _info = _info with { LastFetchStatus = LastFetchStatus.Success };
                return Task.CompletedTask;
            }
        }
        return Task.Run(FetchNowAsync);
    }

    public Task<bool> ActivateAsync()
    {
        IReadOnlyList<KeyValuePair<string, ConfigValue>> activated;
        lock (_gate)
        {
            if (_fetched is null)
            {
                return Task.FromResult(false);
            }
            activated = _active = _fetched;
            _fetched = null;
        }
        Keep(activated);
        return Task.FromResult(true);
    }

    // The activated values, for the next run; a failure to write them is logged and changes nothing now.
    private void Keep(IReadOnlyList<KeyValuePair<string, ConfigValue>> values)
    {
        if (KeptPath is null)
        {
            return;
        }
        try
        {
            var buffer = new MemoryStream();
            using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
            {
                writer.WriteStartObject();
                foreach (var (key, value) in values)
                {
                    writer.WritePropertyName(key);
                    writer.WriteRawValue(value.ToString());
                }
                writer.WriteEndObject();
            }
            AtomicFile.Write(KeptPath, buffer.ToArray());
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _log?.Error($"The remote configuration values could not be kept in {KeptPath}: {ex.Message}");
        }
    }

    private List<KeyValuePair<string, ConfigValue>> ReadKept(string path)
    {
        if (!File.Exists(path))
        {
            return [];
        }
        try
        {
            var values = Parse(CheckedFileReader.ReadBytes(path, MaxBytes), "kept in " + path);
            _log?.Info($"Remote configuration values kept from an earlier run are in force ({values.Count} keys, from {path}).");
            return values;
        }
        catch (Exception ex) when (ex is RemoteConfigException or FileRefusedException)
        {
            var aside = AtomicFile.SetAside(path, out var problem);
            _log?.Warning($"The kept remote configuration {path} is damaged ({ex.Message}); "
                + (aside is null ? $"it could not be moved aside ({problem})" : $"it was moved to {aside}") + " and the game's own values are used.");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _log?.Warning($"The kept remote configuration {path} cannot be read ({ex.Message}); the game's own values are used.");
        }
        return [];
    }

    public void Dispose() => _http?.Dispose();

    private async Task FetchNowAsync()
    {
        IReadOnlyList<KeyValuePair<string, ConfigValue>> values;
        try
        {
            using var timeout = new CancellationTokenSource(FetchTimeout);
            values = Parse(await ReadAsync(timeout.Token).ConfigureAwait(false), "from " + Source);
        }
        catch (RemoteConfigException ex)
        {
            Fail(ex.Message);
            throw;
        }
        catch (Exception ex) when (ex is HttpRequestException or IOException or UnauthorizedAccessException)
        {
            Fail($"Remote configuration from {Source} could not be read: {ex.Message}");
            throw new RemoteConfigException(Info.FailureMessage!, ex);
        }
        catch (OperationCanceledException ex)
        {
            Fail($"Remote configuration from {Source} did not arrive within {FetchTimeout.TotalSeconds:0.###} s.");
            throw new RemoteConfigException(Info.FailureMessage!, ex);
        }
        catch (Exception ex)
        {
            // Whatever else goes wrong is a failed fetch too, with its reason, so it is retried like any other.
            Fail($"Remote configuration from {Source} could not be used: {ex.Message}");
            throw new RemoteConfigException(Info.FailureMessage!, ex);
        }
        lock (_gate)
        {
            _fetched = values;
            _lastSuccess = _now();
            _info = new FetchInfo(LastFetchStatus.Success, _info.LastFetchFailureReason, _info.ThrottledEndTime, _lastSuccess);
        }
    }

    private void Fail(string message)
    {
        lock (_gate)
        {
            _info = _info with
            {
                LastFetchStatus = LastFetchStatus.Failure,
                LastFetchFailureReason = FetchFailureReason.Error,
                FailureMessage = message,
            };
        }
    }

    private async Task<byte[]> ReadAsync(CancellationToken cancel)
    {
        if (_http is null)
        {
            if (!Path.Exists(Source))
            {
                throw new RemoteConfigException($"Remote configuration file {Source} does not exist.");
            }
            try
            {
                // At most the cap is read, whatever length the file reports (a device reports none).
                return CheckedFileReader.ReadBytes(Source, MaxBytes);
            }
            catch (FileRefusedException ex)
            {
                throw new RemoteConfigException($"Remote configuration file {ex.Message}.", ex);
            }
        }
        using var response = await _http.GetAsync(Address, HttpCompletionOption.ResponseHeadersRead, cancel).ConfigureAwait(false);
        if (!response.IsSuccessStatusCode)
        {
            throw new RemoteConfigException($"Remote configuration from {Source} answered HTTP {(int)response.StatusCode} {response.ReasonPhrase}.");
        }
        if (response.Content.Headers.ContentLength is { } declared && declared > MaxBytes)
        {
            throw TooLarge(declared);
        }
        await using var stream = await response.Content.ReadAsStreamAsync(cancel).ConfigureAwait(false);
        var buffer = new MemoryStream();
        var chunk = new byte[8192];
        int read;
        while ((read = await stream.ReadAsync(chunk, cancel).ConfigureAwait(false)) > 0)
        {
            buffer.Write(chunk, 0, read);
            if (buffer.Length > MaxBytes)
            {
                throw TooLarge(buffer.Length);
            }
        }
        return buffer.ToArray();
    }

    private RemoteConfigException TooLarge(long bytes) =>
        new($"Remote configuration from {Source} is too large ({bytes} bytes or more; at most {MaxBytes}).");

    // Where the document came from, for the messages: "from ADDRESS" or "kept in PATH".
    private static List<KeyValuePair<string, ConfigValue>> Parse(byte[] document, string origin)
    {
        JsonDocument json;
        try
        {
            var utf8 = CheckedFileReader.ToUtf8(document, origin);
            CheckedFileReader.CheckJson(utf8, origin, default);
            json = JsonDocument.Parse(utf8);
        }
        catch (FileRefusedException ex)
        {
            throw new RemoteConfigException($"Remote configuration {origin} cannot be read as JSON text: {ex.Problem}", ex);
        }
        using (json)
        {
            if (json.RootElement.ValueKind != JsonValueKind.Object)
            {
                throw new RemoteConfigException($"Remote configuration {origin} is not a JSON object of keys and values.");
            }
            var values = new List<KeyValuePair<string, ConfigValue>>();
            var seen = new HashSet<string>(StringComparer.Ordinal);
            foreach (var property in json.RootElement.EnumerateObject())
            {
                if (property.Value.ValueKind == JsonValueKind.Null)
                {
                    throw new RemoteConfigException($"Remote configuration {origin}: the value of \"{property.Name}\" is null.");
                }
                if (!seen.Add(property.Name))
                {
                    throw new RemoteConfigException($"Remote configuration {origin}: the key \"{property.Name}\" appears twice.");
                }
                values.Add(new(property.Name, new ConfigValue(property.Name, property.Value)));
            }
            return values;
        }
    }
}
