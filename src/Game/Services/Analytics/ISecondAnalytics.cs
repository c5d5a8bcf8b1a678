namespace Whiskerfling.Game.Services.Analytics;

/// <summary>The second analytics service.</summary>
public interface ISecondAnalytics
{
    void Initialize();

    bool IsInitialized { get; }

    void CustomEvent(string name);

    void CustomEvent(string name, string value);

    void CustomEvent(string name, IReadOnlyList<KeyValuePair<string, string>> parameters);

    void ProgressionEvent(ProgressionState state, string group, string level);

    /// <summary>An ad event; the ad unit and the mediation name may be absent.</summary>
    void AdEvent(SecondAnalyticsAdType type, string placement, string? adUnitId = null, string? mediation = null);

    void InAppPurchaseEvent(string store, string currency, float amount, string item, string category);
}
