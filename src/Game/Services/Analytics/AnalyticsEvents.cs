using Whiskerfling.Engine.Core;
using Whiskerfling.Engine.Diagnostics;

namespace Whiskerfling.Game.Services.Analytics;

/// <summary>Reaches the host's analytics service; an event is skipped when the platform has none.</summary>
public static class AnalyticsEvents
{
    public static void LogEvent(string name, params AnalyticsParameter[] parameters)
    {
        var service = GameHost.Current.Services.Get<IAnalytics>();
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
