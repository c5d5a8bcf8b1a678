using System.Text.Json;
using Whiskerfling.Game.Services.Analytics;

namespace Whiskerfling.Platform.Desktop.Analytics;

/// <summary>
/// Remote configuration from a JSON object of keys and values, read from an http(s) address or a local file.
/// A timeout, an error status, a document that is too large, not JSON or not an object, or a null value make
/// the fetch fail (the task faults with the reason, <see cref="Info"/> reports a failure); the values
/// activated before stay current.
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

    /// <summary>Values from <paramref name="source"/>: an http or https address, or the path of a local file.</summary>
    public HttpRemoteConfig(string source, TimeSpan? timeout = null, int maxBytes = DefaultMaxBytes, Func<DateTime>? now = null)
    {
        Source = source;
        FetchTimeout = timeout ?? TimeSpan.FromSeconds(5);
        MaxBytes = maxBytes;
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
    }

    public string Source { get; }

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
        lock (_gate)
        {
            if (_fetched is null)
            {
                return Task.FromResult(false);
            }
            _active = _fetched;
            _fetched = null;
            return Task.FromResult(true);
        }
    }

    public void Dispose() => _http?.Dispose();

    private async Task FetchNowAsync()
    {
        IReadOnlyList<KeyValuePair<string, ConfigValue>> values;
        try
        {
            using var timeout = new CancellationTokenSource(FetchTimeout);
            values = Parse(await ReadAsync(timeout.Token).ConfigureAwait(false));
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
            var file = new FileInfo(Source);
            if (!file.Exists)
            {
                throw new RemoteConfigException($"Remote configuration file {Source} does not exist.");
            }
            if (file.Length > MaxBytes)
            {
                throw TooLarge(file.Length);
            }
            return await File.ReadAllBytesAsync(Source, cancel).ConfigureAwait(false);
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

    private List<KeyValuePair<string, ConfigValue>> Parse(byte[] document)
    {
        JsonDocument json;
        try
        {
            json = JsonDocument.Parse(document);
        }
        catch (JsonException ex)
        {
            throw new RemoteConfigException($"Remote configuration from {Source} is not valid JSON: {ex.Message}", ex);
        }
        using (json)
        {
            if (json.RootElement.ValueKind != JsonValueKind.Object)
            {
                throw new RemoteConfigException($"Remote configuration from {Source} is not a JSON object of keys and values.");
            }
            var values = new List<KeyValuePair<string, ConfigValue>>();
            var seen = new HashSet<string>(StringComparer.Ordinal);
            foreach (var property in json.RootElement.EnumerateObject())
            {
                if (property.Value.ValueKind == JsonValueKind.Null)
                {
                    throw new RemoteConfigException($"Remote configuration from {Source}: the value of \"{property.Name}\" is null.");
                }
                if (!seen.Add(property.Name))
                {
                    throw new RemoteConfigException($"Remote configuration from {Source}: the key \"{property.Name}\" appears twice.");
                }
                values.Add(new(property.Name, new ConfigValue(property.Name, property.Value)));
            }
            return values;
        }
    }
}
