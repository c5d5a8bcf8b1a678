/*
 * Turns analytics calls into events for the shared recorder, which formats each line before Record
 * returns and leaves the writing to its worker thread.
 */
using Whiskerfling.Game.Services.Analytics;

namespace Whiskerfling.Platform.Desktop.Analytics;

/// <summary>Analytics service of the desktop game: every call becomes a line of events/analytics.jsonl.</summary>
public sealed class DesktopAnalytics(EventRecorder recorder) : IAnalytics
{
    public void LogEvent(string name, IReadOnlyList<AnalyticsParameter> parameters) =>
        recorder.Record(EventServices.Analytics, name, parameters.Select(p => new KeyValuePair<string, object?>(p.Name, p.Value)));

    /// <summary>
    /// Consent is only recorded as an event, with consent types as parameter names; it does not
    /// switch the recorder on or off.
    /// </summary>
    public void SetConsent(IReadOnlyList<KeyValuePair<ConsentType, AnalyticsConsent>> consent) =>
        recorder.Record(EventServices.Analytics, "consent",
            consent.Select(c => new KeyValuePair<string, object?>(c.Key.ToString(), c.Value.ToString())));

    public Task<DependencyStatus> CheckAndFixDependenciesAsync() => Task.FromResult(DependencyStatus.Available);
}
