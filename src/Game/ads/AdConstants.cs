using Whiskerfling.Engine;

namespace Whiskerfling.Game;

/// <summary>
/// Process-wide ad flags and delays, the removed-ads and rating switches, the session count, reachability and the
/// colouring of log lines. Every caller runs on the main thread.
/// </summary>
public static class AdConstants
{
    public static bool canShowIOSFistAd;
    public static bool shouldShowRateMenu;
    public static bool isfirstTime;
    public static bool isLowEndDevice;
    public static bool limitAds;
    public static bool showBannerAd = true;
    public static bool showAdaptiveBannerAd = true;
    public static bool showNativeBannerAd = true;
    public static bool showStaticAd = true;
    public static bool showInterstitialAd = true;
    public static bool showRewardedAd = true;
    public static bool showRewardedInterstitialAd = true;
    public static bool showApplovinAppOpen = true;
    public static bool showAdmobAppOpen = true;

    /// <summary>Minimum gap between interstitials in seconds; refreshed from the remote entry before each show.</summary>
    public static int adDelay = 10;

    /// <summary>Seconds after a rewarded ad closes before the next one counts as available.</summary>
    public static int AdDelayReward = 1;

    /// <summary>An interstitial is being shown in place of a rewarded ad.</summary>
    public static bool isShowingLPIntersititialReward;

    /// <summary>The rewarded showing in progress has earned its reward.</summary>
    public static bool sawRewarded;

    /// <summary>The next return to the foreground was caused by the game itself; no app-open ad on it.</summary>
    public static bool resumeFromAds;

    public static bool IsAdWasShowing;
    public static bool isUiOverNgui;
    public static bool showAppOpenAfterAd;

    /// <summary>Divisor of the session rule of <see cref="CanShowFirstAppOpen"/>; at least 1.</summary>
    public static int firstAppOpenSession = 2;

    /// <summary>Puts every field back to its first value (a new game in the same process).</summary>
    public static void ResetToDefaults()
    {
        canShowIOSFistAd = shouldShowRateMenu = isfirstTime = isLowEndDevice = limitAds = false;
        showBannerAd = showAdaptiveBannerAd = showNativeBannerAd = showStaticAd = showInterstitialAd = true;
        showRewardedAd = showRewardedInterstitialAd = showApplovinAppOpen = showAdmobAppOpen = true;
        adDelay = 10;
        AdDelayReward = 1;
        isShowingLPIntersititialReward = sawRewarded = resumeFromAds = IsAdWasShowing = false;
        isUiOverNgui = showAppOpenAfterAd = false;
        firstAppOpenSession = 2;
    }

    private static PreferencesStore? Prefs => GameHost.Current?.Prefs;

    public static bool shouldDisplayAds() => (Prefs?.GetInt(PrefsKeys.AdsKey, PrefsKeys.AdsKeyDefault) ?? PrefsKeys.AdsKeyDefault) == 1;

    public static void disableAds()
    {
        WriteAndFlush(PrefsKeys.AdsKey, 0);
        AdController.instance?.DestroyBannerAd(AdController.BannerAdTypes.BANNER);
    }

    public static void EnableAds() => WriteAndFlush(PrefsKeys.AdsKey, 1);

    public static bool shouldDisplayRateMenu() =>
        (Prefs?.GetInt(PrefsKeys.RateKey, PrefsKeys.RateKeyDefault) ?? PrefsKeys.RateKeyDefault) == 1;

    public static void userHasRatedApp()
    {
        WriteAndFlush(PrefsKeys.RateKey, 0);
        AdController.instance?.DestroyBannerAd(AdController.BannerAdTypes.BANNER);
    }

    public static void CountGameSession()
    {
        if (Prefs is { } prefs)
        {
            prefs.SetInt(PrefsKeys.GameSession, prefs.GetInt(PrefsKeys.GameSession, PrefsKeys.GameSessionDefault) + 1);
        }
    }

    public static int getGameSession() => Prefs?.GetInt(PrefsKeys.GameSession, PrefsKeys.GameSessionDefault) ?? PrefsKeys.GameSessionDefault;

    /// <summary>True when the session count is an exact multiple of <see cref="firstAppOpenSession"/>.</summary>
    public static bool CanShowFirstAppOpen()
    {
        // A divisor below 1 would throw or flip the rule; treat it as 1 (every session).
        var divisor = Math.Max(1, firstAppOpenSession);
        return getGameSession() % divisor == 0;
    }

    public static bool isInternetReachable() => Network.Reachability is NetworkReachability.ReachableViaCarrierDataNetwork
        or NetworkReachability.ReachableViaLocalAreaNetwork;

    public static bool GetInternetStatus() => isInternetReachable();

    public static string Colorize(string text, string color, bool bold) =>
        "<color=" + color + ">" + (bold ? "<b>" : "") + text + (bold ? "</b>" : "") + "</color>";

    public static void DebugGreen(string message) => Log.Info("<color=green>" + message + "</color>");

    private static void WriteAndFlush(string key, int value)
    {
        if (Prefs is not { } prefs)
        {
            return;
        }
        prefs.SetInt(key, value);
        prefs.Save();
    }
}

/// <summary>The ad unit identifiers and the app key of the maker's ad accounts.</summary>
public static class AdsIds
{
    /// <summary>The identifiers in use: the host's <see cref="AdIdSettings"/> service, else the built-in ones.</summary>
    public static AdIdSettings Current => GameHost.Current?.Services.Get<AdIdSettings>() ?? AdIdSettings.Default;

    public static string SDKKey() => Current.sdkKey;

    public static string BannerAdUnitId() => Current.bannerAdUnitId;

    public static string InterstitialAdUnitId() => Current.interstitialAdUnitId;

    public static string RewardedAdUnitId() => Current.rewardedAdUnitId;

    public static string AppOpenAdTier1() => Current.appOpenAdTier1;

    public static string AppOpenAdTier2() => Current.appOpenAdTier2;

    public static string AppOpenAdTier3() => Current.appOpenAdTier3;
}
