using Whiskerfling.Engine.Core;
using Whiskerfling.Engine.Diagnostics;

namespace Whiskerfling.Game.Services.Analytics;

/// <summary>Reaches the host's engine analytics; an event is skipped when the platform has none.</summary>
public static class EngineAnalytics
{
    public static void CustomEvent(string name, IReadOnlyDictionary<string, object?> data)
    {
        try
        {
            GameHost.Current.Services.Get<IEngineAnalytics>()?.CustomEvent(name, data);
        }
        catch (Exception ex)
        {
            Log.Error($"Custom event \"{name}\" failed: {ex.Message}");
        }
    }
}
