namespace Whiskerfling.Game.Services.Analytics;

/// <summary>The engine's own custom analytics event.</summary>
public interface IEngineAnalytics
{
    void CustomEvent(string name, IReadOnlyDictionary<string, object?> data);
}
