/*
 * Shapes custom, progression, ad and purchase events into parameter lists and passes them through
 * Send, the one place that checks for initialisation. Events sent before Initialize are dropped,
 * not held for later.
 */
using Whiskerfling.Game.Services.Analytics;

namespace Whiskerfling.Platform.Desktop.Analytics;

/// <summary>Second analytics service of the desktop game, in events/second-analytics.jsonl; sends only once initialised.</summary>
public sealed class DesktopSecondAnalytics(EventRecorder recorder) : ISecondAnalytics
{
    /// <summary>
    /// Goes from false to true once and is never reset; volatile so that other threads see the
    /// change.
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
    /// A null ad unit or mediation is left out of the line instead of being written as a JSON null.
    /// With both null, the event has only type and placement.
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

    public void InAppPurchaseEvent(string store, string currency, float amount, string item, string category) =>
        Send("purchase", [new("store", store), new("currency", currency), new("amount", (double)amount), new("item", item), new("category", category)]);

    /// <summary>
    /// Dropping an event here is silent. Once initialised, the recorder's own Enabled switch still
    /// decides whether the event is queued.
    /// </summary>
    private void Send(string name, List<KeyValuePair<string, object?>> parameters)
    {
        if (_initialised)
        {
            recorder.Record(EventServices.SecondAnalytics, name, parameters);
        }
    }
}
