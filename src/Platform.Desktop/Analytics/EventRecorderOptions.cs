namespace Whiskerfling.Platform.Desktop.Analytics;

/// <summary>Limits and the optional collector of an <see cref="EventRecorder"/>.</summary>
public sealed class EventRecorderOptions
{
    /// <summary>A service's current file is rotated before it grows past this.</summary>
    public long MaxFileBytes { get; init; } = 1 << 20;

    /// <summary>Rotated files kept per service (name.1.jsonl is the newest).</summary>
    public int RotatedFiles { get; init; } = 3;

    /// <summary>Receives every batch by POST; none keeps the events on disk only.</summary>
    public Uri? CollectorUrl { get; init; }

    /// <summary>Batches waiting for the collector are capped at this many bytes; the oldest go first.</summary>
    public long MaxOutboxBytes { get; init; } = 8 << 20;

    /// <summary>How long events wait to be written together.</summary>
    public TimeSpan BatchInterval { get; init; } = TimeSpan.FromSeconds(2);

    public TimeSpan PostTimeout { get; init; } = TimeSpan.FromSeconds(5);

    /// <summary>First wait after the collector failed; it doubles up to <see cref="MaxRetryDelay"/>.</summary>
    public TimeSpan RetryDelay { get; init; } = TimeSpan.FromSeconds(5);

    public TimeSpan MaxRetryDelay { get; init; } = TimeSpan.FromMinutes(2);

    /// <summary>The time stamped on events (retries are timed by the system's own clock).</summary>
    public Func<DateTimeOffset> Clock { get; init; } = () => DateTimeOffset.UtcNow;
}
