/*
 * Passes ad revenue and named events to the shared recorder under the attribution service,
 * converting their values to the key and object pairs it takes.
 */
using Whiskerfling.Game.Services.Analytics;

namespace Whiskerfling.Platform.Desktop.Analytics;

/// <summary>Attribution service of the desktop game: revenue reports and events, in events/attribution.jsonl.</summary>
public sealed class DesktopAttribution(EventRecorder recorder) : IAttribution
{
    /// <summary>
    /// The four fixed parameters come first and the caller's additional ones follow in their own
    /// order. Revenue stays a number in the JSON, while the mediation network is written as its
    /// enum name.
    /// </summary>
    public void LogAdRevenue(AttributionAdRevenue revenue)
    {
        List<KeyValuePair<string, object?>> parameters =
        [
            new("monetization_network", revenue.MonetizationNetwork),
            new("mediation_network", revenue.MediationNetwork.ToString()),
            new("revenue", revenue.Revenue),
            new("currency", revenue.Currency),
        ];
        parameters.AddRange(revenue.AdditionalParameters.Select(p => new KeyValuePair<string, object?>(p.Key, p.Value)));
        recorder.Record(EventServices.Attribution, "ad_revenue", parameters);
    }

    public void SendEvent(string name, IReadOnlyList<KeyValuePair<string, string>> values) =>
        recorder.Record(EventServices.Attribution, name, values.Select(v => new KeyValuePair<string, object?>(v.Key, v.Value)));
}
