/*
 * Turns calls on the game's analytics, crash, attribution and second analytics interfaces into
 * named lists of key/value pairs, which it hands to an EventRecorder under the name of the
 * service. The classes share no state beyond the recorder passed to them. Two of them are gated by
 * a flag that starts false: exceptions need SetCollectionEnabled(true) first, and second analytics
 * events need Initialize first. What arrives before that is dropped, not queued, so start-up order
 * decides what is recorded.
 */
namespace Whiskerfling.Game;

/// <summary>The event file names of the desktop services (events/&lt;name&gt;.jsonl).</summary>
public static class EventServices
{
    /// <summary>
    /// Each value is the first argument of Record, so two equal ones would mix two services under
    /// one name.
    /// </summary>
    public const string Analytics = "analytics";
    public const string CrashReporter = "crash-reporter";
    public const string Attribution = "attribution";
    public const string SecondAnalytics = "second-analytics";
}

/// <summary>Analytics service of the desktop game: every call becomes a line of events/analytics.jsonl.</summary>
public sealed class DesktopAnalytics(EventRecorder recorder) : IAnalytics
{
    public void LogEvent(string name, IReadOnlyList<AnalyticsParameter> parameters) =>
        recorder.Record(EventServices.Analytics, name, parameters.Select(p => new KeyValuePair<string, object?>(p.Name, p.Value)));

    /// <summary>
    /// Enum member names become the recorded text, such as AdStorage with Denied, so renaming a
    /// member changes the output.
    /// </summary>
    public void SetConsent(IReadOnlyList<KeyValuePair<ConsentType, AnalyticsConsent>> consent) =>
        recorder.Record(EventServices.Analytics, "consent",
            consent.Select(c => new KeyValuePair<string, object?>(c.Key.ToString(), c.Value.ToString())));

    public Task<DependencyStatus> CheckAndFixDependenciesAsync() => Task.FromResult(DependencyStatus.Available);
}

/// <summary>Crash reporter of the desktop game: collection switches and recorded failures, in events/crash-reporter.jsonl.</summary>
public sealed class DesktopCrashReporter(EventRecorder recorder) : ICrashReporter
{
    /// <summary>
    /// Volatile, so a thread reporting an exception sees a switch made on another thread.
    /// </summary>
    private volatile bool _collecting;

    public bool IsCollecting => _collecting;

    public void SetCollectionEnabled(bool enabled)
    {
        _collecting = enabled;
        // Recorded whatever the flag's value, so switching collection off also leaves a record.
        recorder.Record(EventServices.CrashReporter, "collection", [new("enabled", enabled)]);
    }

    public void RecordException(Exception exception)
    {
        if (!_collecting)
        {
            return;
        }
        // StackTrace is null for an exception that was never thrown, hence the empty text. Inner
        // exceptions are not recorded.
        recorder.Record(EventServices.CrashReporter, "exception",
            [new("type", exception.GetType().FullName), new("message", exception.Message), new("stack", exception.StackTrace ?? "")]);
    }
}

/// <summary>Attribution service of the desktop game: revenue reports and events, in events/attribution.jsonl.</summary>
public sealed class DesktopAttribution(EventRecorder recorder) : IAttribution
{
    public void LogAdRevenue(AttributionAdRevenue revenue)
    {
        List<KeyValuePair<string, object?>> parameters =
        [
            new("monetization_network", revenue.MonetizationNetwork),
            new("mediation_network", revenue.MediationNetwork.ToString()),
            new("revenue", revenue.Revenue),
            new("currency", revenue.Currency),
        ];
        // Appended after the four fixed pairs without merging: an additional "currency" would give
        // a second pair with that key.
        parameters.AddRange(revenue.AdditionalParameters.Select(p => new KeyValuePair<string, object?>(p.Key, p.Value)));
        recorder.Record(EventServices.Attribution, "ad_revenue", parameters);
    }

    public void SendEvent(string name, IReadOnlyList<KeyValuePair<string, string>> values) =>
        recorder.Record(EventServices.Attribution, name, values.Select(v => new KeyValuePair<string, object?>(v.Key, v.Value)));
}

/// <summary>Second analytics service of the desktop game, in events/second-analytics.jsonl; sends only once initialised.</summary>
public sealed class DesktopSecondAnalytics(EventRecorder recorder) : ISecondAnalytics
{
    /// <summary>
    /// Only Initialize writes this, and nothing sets it back to false.
    /// </summary>
    private volatile bool _initialised;

    public bool IsInitialized => _initialised;

    public void Initialize() => _initialised = true;

    public void CustomEvent(string name) => Send(name, []);

    public void CustomEvent(string name, string value) => Send(name, [new("value", value)]);

    public void CustomEvent(string name, IReadOnlyList<KeyValuePair<string, string>> parameters) =>
        Send(name, [.. parameters.Select(p => new KeyValuePair<string, object?>(p.Key, p.Value))]);

    public void ProgressionEvent(ProgressionState state, string group, string level) =>
        Send("progression", [new("state", state.ToString()), new("group", group), new("level", level)]);

    /// <summary>
    /// A null optional argument leaves its pair out, while an empty string is kept. With only
    /// adUnitId given, the event has three pairs: type, placement and ad_unit_id.
    /// </summary>
    public void AdEvent(SecondAnalyticsAdType type, string placement, string? adUnitId = null, string? mediation = null)
    {
        List<KeyValuePair<string, object?>> parameters = [new("type", type.ToString()), new("placement", placement)];
        if (adUnitId is not null)
        {
            parameters.Add(new("ad_unit_id", adUnitId));
        }
        if (mediation is not null)
        {
            parameters.Add(new("mediation", mediation));
        }
        Send("ad", parameters);
    }

    /// <summary>
    /// The cast boxes the amount as a double; widening keeps the float's rounding, so 0.99f becomes
    /// about 0.9900000095.
    /// </summary>
    public void InAppPurchaseEvent(string store, string currency, float amount, string item, string category) =>
        Send("purchase", [new("store", store), new("currency", currency), new("amount", (double)amount), new("item", item), new("category", category)]);

    /// <summary>
    /// Every event method of this class ends here, so this one check gates them all.
    /// </summary>
    private void Send(string name, List<KeyValuePair<string, object?>> parameters)
    {
        if (_initialised)
        {
            recorder.Record(EventServices.SecondAnalytics, name, parameters);
        }
    }
}
