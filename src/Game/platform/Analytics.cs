using Whiskerfling.Engine;

namespace Whiskerfling.Game;

/// <summary>One named event parameter: an int64, a float64 or a string.</summary>
public readonly record struct AnalyticsParameter(string Name, object Value)
{
    public static AnalyticsParameter Int(string name, long value) => new(name, value);

    public static AnalyticsParameter Float(string name, double value) => new(name, value);

    public static AnalyticsParameter Text(string name, string value) => new(name, value);
}

/// <summary>The analytics service's log-event operation.</summary>
public interface IAnalytics
{
    void LogEvent(string name, IReadOnlyList<AnalyticsParameter> parameters);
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
