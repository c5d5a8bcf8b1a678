namespace Whiskerfling.Game.Services.Analytics;

/// <summary>The attribution service: ad revenue and named events with string values.</summary>
public interface IAttribution
{
    void LogAdRevenue(AttributionAdRevenue revenue);

    void SendEvent(string name, IReadOnlyList<KeyValuePair<string, string>> values);
}
