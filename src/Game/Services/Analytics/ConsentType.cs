namespace Whiskerfling.Game.Services.Analytics;

/// <summary>The kinds of consent the analytics service asks about.</summary>
public enum ConsentType
{
    AdStorage,
    AnalyticsStorage,
    AdUserData,
    AdPersonalization,
}
