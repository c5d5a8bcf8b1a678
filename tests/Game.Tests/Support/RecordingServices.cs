using Whiskerfling.Game.Services.Analytics;
using Whiskerfling.Game.Services.Device;
using Whiskerfling.Game.Services.Review;

namespace Whiskerfling.Game.Tests.Support;

/// <summary>Analytics service that keeps every event.</summary>
public sealed class RecordingAnalytics : IAnalytics
{
    public List<(string Name, IReadOnlyList<AnalyticsParameter> Parameters)> Events { get; } = [];

    public void LogEvent(string name, IReadOnlyList<AnalyticsParameter> parameters) => Events.Add((name, [.. parameters]));

    /// <summary>The values of every "Levels" event whose one parameter is called <paramref name="parameter"/>.</summary>
    public List<long> Levels(string parameter) =>
        Events.Where(e => e.Name == "Levels" && e.Parameters.Count == 1 && e.Parameters[0].Name == parameter)
            .Select(e => (long)e.Parameters[0].Value).ToList();
}

/// <summary>Haptics service that counts its calls.</summary>
public sealed class RecordingHaptics : IHaptics
{
    public int Initialised { get; private set; }
    public int Pops { get; private set; }
    public int Peeks { get; private set; }

    public void Initialise() => Initialised++;
    public void Pop() => Pops++;
    public void Peek() => Peeks++;
}

/// <summary>Attribution service that keeps every report.</summary>
public sealed class RecordingAttribution : IAttribution
{
    public List<AttributionAdRevenue> Revenue { get; } = [];
    public List<(string Name, IReadOnlyList<KeyValuePair<string, string>> Values)> Events { get; } = [];

    public void LogAdRevenue(AttributionAdRevenue revenue)
    {
        lock (Revenue)
        {
            Revenue.Add(revenue);
        }
    }

    public void SendEvent(string name, IReadOnlyList<KeyValuePair<string, string>> values) => Events.Add((name, [.. values]));
}

/// <summary>Second analytics service that keeps every event; initialised only when asked.</summary>
public sealed class RecordingSecondAnalytics : ISecondAnalytics
{
    public List<(string Name, IReadOnlyList<KeyValuePair<string, string>> Parameters)> Events { get; } = [];

    public bool IsInitialized { get; set; }

    public void Initialize() => IsInitialized = true;

    public void CustomEvent(string name) => Events.Add((name, []));

    public void CustomEvent(string name, string value) => Events.Add((name, [new("value", value)]));

    public void CustomEvent(string name, IReadOnlyList<KeyValuePair<string, string>> parameters) => Events.Add((name, [.. parameters]));

    public void ProgressionEvent(ProgressionState state, string group, string level) =>
        Events.Add(("progression", [new("state", state.ToString()), new("group", group), new("level", level)]));

    public void AdEvent(SecondAnalyticsAdType type, string placement, string? adUnitId = null, string? mediation = null) =>
        Events.Add(("ad", [new("type", type.ToString()), new("placement", placement), new("id", adUnitId ?? ""), new("mediation", mediation ?? "")]));

    public void InAppPurchaseEvent(string store, string currency, float amount, string item, string category) =>
        Events.Add(("purchase", [new("store", store), new("currency", currency), new("item", item), new("category", category)]));

    /// <summary>The (LEVEL, STATUS) pairs of every "LEVEL_ANALYSIS" event.</summary>
    public List<(string Level, string Status)> LevelEvents() =>
        Events.Where(e => e.Name == "LEVEL_ANALYSIS").Select(e => (e.Parameters[0].Value, e.Parameters[1].Value)).ToList();
}

/// <summary>Crash reporter that remembers its switch.</summary>
public sealed class RecordingCrashReporter : ICrashReporter
{
    public List<bool> Switches { get; } = [];
    public List<Exception> Recorded { get; } = [];

    public void SetCollectionEnabled(bool enabled) => Switches.Add(enabled);

    public void RecordException(Exception exception) => Recorded.Add(exception);
}

/// <summary>Review service that answers at once and keeps what it was asked.</summary>
public sealed class RecordingReview : IInAppReviewService
{
    public int Requests { get; private set; }
    public int Launches { get; private set; }

    /// <summary>The error code the next requests end with (0 = none).</summary>
    public int RequestError { get; set; }

    public ReviewOperation<ReviewInfo> RequestReviewFlow()
    {
        Requests++;
        var op = new ReviewOperation<ReviewInfo>();
        op.Complete(RequestError, RequestError == 0 ? new ReviewInfo() : null);
        return op;
    }

    public ReviewOperation<bool> LaunchReviewFlow(ReviewInfo info)
    {
        Launches++;
        var op = new ReviewOperation<bool>();
        op.Complete(0, true);
        return op;
    }
}

/// <summary>Reachability that a test sets; reachable through a local network until told otherwise.</summary>
public sealed class FakeNetwork : IReachability
{
    public NetworkReachability Reachability { get; set; } = NetworkReachability.ReachableViaLocalAreaNetwork;
}

/// <summary>Remote configuration that counts fetches and never finishes one (its status stays pending).</summary>
public sealed class RecordingRemoteConfig : IRemoteConfig
{
    public int Fetches { get; set; }

    public FetchInfo Info { get; } = new(LastFetchStatus.Pending, FetchFailureReason.Invalid, DateTime.MinValue, DateTime.MinValue);

    public IReadOnlyList<KeyValuePair<string, ConfigValue>> AllValues => [];

    public Task FetchAsync(TimeSpan cacheExpiration)
    {
        Fetches++;
        return Task.CompletedTask;
    }

    public Task<bool> ActivateAsync() => Task.FromResult(false);
}
