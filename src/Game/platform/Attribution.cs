namespace Whiskerfling.Game;

/// <summary>Which ad network a revenue report went through.</summary>
public enum MediationNetworkType
{
    /// <summary>The ad mediation SDK.</summary>
    Mediation,

    /// <summary>The second ad network (app-open ads).</summary>
    SecondNetwork,
}

/// <summary>One ad revenue report for the attribution service.</summary>
public sealed record AttributionAdRevenue(
    string MonetizationNetwork,
    MediationNetworkType MediationNetwork,
    double Revenue,
    string Currency,
    IReadOnlyList<KeyValuePair<string, string>> AdditionalParameters);

/// <summary>The attribution service: ad revenue and named events with string values.</summary>
public interface IAttribution
{
    void LogAdRevenue(AttributionAdRevenue revenue);

    void SendEvent(string name, IReadOnlyList<KeyValuePair<string, string>> values);
}
