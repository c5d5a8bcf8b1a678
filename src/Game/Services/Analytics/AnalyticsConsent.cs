namespace Whiskerfling.Game.Services.Analytics;

/// <summary>Whether a consent type of the analytics service is granted.</summary>
public enum AnalyticsConsent
{
    Granted,
    Denied,
}
