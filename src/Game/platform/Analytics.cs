using Whiskerfling.Engine;

namespace Whiskerfling.Game;

/// <summary>One named event parameter: an int64, a float64 or a string.</summary>
public readonly record struct AnalyticsParameter(string Name, object Value)
{
    public static AnalyticsParameter Int(string name, long value) => new(name, value);

    public static AnalyticsParameter Float(string name, double value) => new(name, value);

    public static AnalyticsParameter Text(string name, string value) => new(name, value);
}

/// <summary>The kinds of consent the analytics service asks about.</summary>
public enum ConsentType
{
    AdStorage,
    AnalyticsStorage,
    AdUserData,
    AdPersonalization,
}

/// <summary>Whether a consent type of the analytics service is granted.</summary>
public enum AnalyticsConsent
{
    Granted,
    Denied,
}

/// <summary>Result of the analytics service's dependency check; only <see cref="Available"/> lets it start.</summary>
public enum DependencyStatus
{
    Available,
    UnavailableDisabled,
    UnavailableInvalid,
    UnavailableMissing,
    UnavailablePermission,
    UnavailableUpdating,
    UnavailableUpdateRequired,
    UnavailableOther,
}

/// <summary>The analytics service: consent, its start-up check and its log-event operation.</summary>
public interface IAnalytics
{
    void LogEvent(string name, IReadOnlyList<AnalyticsParameter> parameters);

    /// <summary>Grants or denies each consent type, in the order given.</summary>
    void SetConsent(IReadOnlyList<KeyValuePair<ConsentType, AnalyticsConsent>> consent) { }

    /// <summary>Checks (and where it can, repairs) what the service needs before it can run.</summary>
    Task<DependencyStatus> CheckAndFixDependenciesAsync() => Task.FromResult(DependencyStatus.Available);
}

/// <summary>The crash reporter of the analytics vendor.</summary>
public interface ICrashReporter
{
    /// <summary>Switches the collection of crash reports on or off.</summary>
    void SetCollectionEnabled(bool enabled);

    /// <summary>Records a failure that did not stop the game; ignored while collection is off.</summary>
    void RecordException(Exception exception);
}

/// <summary>Reaches the host's analytics service; an event is skipped when the platform has none.</summary>
public static class Analytics
{
    public static void LogEvent(string name, params AnalyticsParameter[] parameters)
    {
        var service = GameHost.Current?.Services.Get<IAnalytics>();
        if (service is null)
        {
            return;
        }
        try
        {
            service.LogEvent(name, parameters);
        }
        catch (Exception ex)
        {
            Log.Error($"Analytics event \"{name}\" failed: {ex.Message}");
        }
    }
}

/// <summary>The engine's own custom analytics event.</summary>
public interface IEngineAnalytics
{
    void CustomEvent(string name, IReadOnlyDictionary<string, object?> data);
}

/// <summary>Reaches the host's engine analytics; an event is skipped when the platform has none.</summary>
public static class EngineAnalytics
{
    public static void CustomEvent(string name, IReadOnlyDictionary<string, object?> data)
    {
        try
        {
            GameHost.Current?.Services.Get<IEngineAnalytics>()?.CustomEvent(name, data);
        }
        catch (Exception ex)
        {
            Log.Error($"Custom event \"{name}\" failed: {ex.Message}");
        }
    }
}
