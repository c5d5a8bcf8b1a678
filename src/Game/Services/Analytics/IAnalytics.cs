namespace Whiskerfling.Game.Services.Analytics;

/// <summary>The analytics service: consent, its start-up check and its log-event operation.</summary>
public interface IAnalytics
{
    void LogEvent(string name, IReadOnlyList<AnalyticsParameter> parameters);

    /// <summary>Grants or denies each consent type, in the order given.</summary>
    void SetConsent(IReadOnlyList<KeyValuePair<ConsentType, AnalyticsConsent>> consent) { }

    /// <summary>Checks (and where it can, repairs) what the service needs before it can run.</summary>
    Task<DependencyStatus> CheckAndFixDependenciesAsync() => Task.FromResult(DependencyStatus.Available);
}
