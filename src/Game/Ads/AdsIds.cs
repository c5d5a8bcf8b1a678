using Whiskerfling.Engine.Core;

namespace Whiskerfling.Game.Ads;

/// <summary>The ad unit identifiers and the app key of the maker's ad accounts.</summary>
public static class AdsIds
{
    /// <summary>The identifiers in use: the host's <see cref="AdIdSettings"/> service, else the built-in ones.</summary>
    public static AdIdSettings Current => GameHost.Current.Services.Get<AdIdSettings>() ?? AdIdSettings.Default;

    public static string SDKKey() => Current.sdkKey;

    public static string BannerAdUnitId() => Current.bannerAdUnitId;

    public static string InterstitialAdUnitId() => Current.interstitialAdUnitId;

    public static string RewardedAdUnitId() => Current.rewardedAdUnitId;

    public static string AppOpenAdTier1() => Current.appOpenAdTier1;

    public static string AppOpenAdTier2() => Current.appOpenAdTier2;

    public static string AppOpenAdTier3() => Current.appOpenAdTier3;
}
