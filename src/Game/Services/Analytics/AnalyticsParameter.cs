namespace Whiskerfling.Game.Services.Analytics;

/// <summary>One named event parameter: an int64, a float64 or a string.</summary>
public readonly record struct AnalyticsParameter(string Name, object Value)
{
    public static AnalyticsParameter Int(string name, long value) => new(name, value);

    public static AnalyticsParameter Float(string name, double value) => new(name, value);

    public static AnalyticsParameter Text(string name, string value) => new(name, value);
}
