namespace Whiskerfling.Game.Services.Analytics;

/// <summary>One ad revenue report for the attribution service.</summary>
public sealed record AttributionAdRevenue(
    string MonetizationNetwork,
    MediationNetworkType MediationNetwork,
    double Revenue,
    string Currency,
    IReadOnlyList<KeyValuePair<string, string>> AdditionalParameters);
