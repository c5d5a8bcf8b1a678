namespace Whiskerfling.Game.Services.Analytics;

/// <summary>Ad kinds of the second analytics service.</summary>
public enum SecondAnalyticsAdType
{
    Interstitial,
    Reward,
    Banner,
}
