using Whiskerfling.Engine.Core;
using Whiskerfling.Engine.Diagnostics;
using Whiskerfling.Engine.Storage;
using Whiskerfling.Game.Flow;
using Whiskerfling.Game.Services.Device;

namespace Whiskerfling.Game.Ads;

/// <summary>
/// The ad flags and delays (each host has its own, from their first values), the removed-ads and rating switches,
/// the session count, reachability and the colouring of log lines. Every caller runs on the main thread.
/// </summary>
public static class AdConstants
{
    public static bool canShowIOSFistAd
    {
        get => F.canShowIOSFistAd;
        set => F.canShowIOSFistAd = value;
    }

    public static bool shouldShowRateMenu
    {
        get => F.shouldShowRateMenu;
        set => F.shouldShowRateMenu = value;
    }

    public static bool isfirstTime
    {
        get => F.isfirstTime;
        set => F.isfirstTime = value;
    }

    public static bool isLowEndDevice
    {
        get => F.isLowEndDevice;
        set => F.isLowEndDevice = value;
    }

    public static bool limitAds
    {
        get => F.limitAds;
        set => F.limitAds = value;
    }

    /// <summary>Banners may be shown (the banner availability tests).</summary>
    public static bool showBannerAd
    {
        get => F.showBannerAd;
        set => F.showBannerAd = value;
    }

    public static bool showAdaptiveBannerAd
    {
        get => F.showAdaptiveBannerAd;
        set => F.showAdaptiveBannerAd = value;
    }

    public static bool showNativeBannerAd
    {
        get => F.showNativeBannerAd;
        set => F.showNativeBannerAd = value;
    }

    public static bool showStaticAd
    {
        get => F.showStaticAd;
        set => F.showStaticAd = value;
    }

    public static bool showInterstitialAd
    {
        get => F.showInterstitialAd;
        set => F.showInterstitialAd = value;
    }

    /// <summary>Rewarded ads may be shown (the rewarded availability test).</summary>
    public static bool showRewardedAd
    {
        get => F.showRewardedAd;
        set => F.showRewardedAd = value;
    }

    public static bool showRewardedInterstitialAd
    {
        get => F.showRewardedInterstitialAd;
        set => F.showRewardedInterstitialAd = value;
    }

    public static bool showApplovinAppOpen
    {
        get => F.showApplovinAppOpen;
        set => F.showApplovinAppOpen = value;
    }

    public static bool showAdmobAppOpen
    {
        get => F.showAdmobAppOpen;
        set => F.showAdmobAppOpen = value;
    }

    /// <summary>Minimum gap between interstitials in seconds; refreshed from the remote entry before each show.</summary>
    public static int adDelay
    {
        get => F.adDelay;
        set => F.adDelay = value;
    }

    /// <summary>Seconds after a rewarded ad closes before the next one counts as available.</summary>
    public static int AdDelayReward
    {
        get => F.AdDelayReward;
        set => F.AdDelayReward = value;
    }

    /// <summary>An interstitial is being shown in place of a rewarded ad.</summary>
    public static bool isShowingLPIntersititialReward
    {
        get => F.isShowingLPIntersititialReward;
        set => F.isShowingLPIntersititialReward = value;
    }

    /// <summary>The rewarded showing in progress has earned its reward.</summary>
    public static bool sawRewarded
    {
        get => F.sawRewarded;
        set => F.sawRewarded = value;
    }

    /// <summary>The next return to the foreground was caused by the game itself (an ad, the store, a settings screen): no app-open ad on it.</summary>
    public static bool resumeFromAds
    {
        get => F.resumeFromAds;
        set => F.resumeFromAds = value;
    }

    /// <summary>Set when a full-screen ad closes and by the rating dialog.</summary>
    public static bool IsAdWasShowing
    {
        get => F.IsAdWasShowing;
        set => F.IsAdWasShowing = value;
    }

    public static bool isUiOverNgui
    {
        get => F.isUiOverNgui;
        set => F.isUiOverNgui = value;
    }

    public static bool showAppOpenAfterAd
    {
        get => F.showAppOpenAfterAd;
        set => F.showAppOpenAfterAd = value;
    }

    /// <summary>Divisor of the session rule of <see cref="CanShowFirstAppOpen"/>; at least 1.</summary>
    public static int firstAppOpenSession
    {
        get => F.firstAppOpenSession;
        set => F.firstAppOpenSession = value;
    }

    /// <summary>A host's ad flags and delays, with their first values.</summary>
    public sealed class Flags
    {
        public bool canShowIOSFistAd { get; set; }
        public bool shouldShowRateMenu { get; set; }
        public bool isfirstTime { get; set; }
        public bool isLowEndDevice { get; set; }
        public bool limitAds { get; set; }
        public bool showBannerAd { get; set; } = true;
        public bool showAdaptiveBannerAd { get; set; } = true;
        public bool showNativeBannerAd { get; set; } = true;
        public bool showStaticAd { get; set; } = true;
        public bool showInterstitialAd { get; set; } = true;
        public bool showRewardedAd { get; set; } = true;
        public bool showRewardedInterstitialAd { get; set; } = true;
        public bool showApplovinAppOpen { get; set; } = true;
        public bool showAdmobAppOpen { get; set; } = true;
        public int adDelay { get; set; } = 10;
        public int AdDelayReward { get; set; } = 1;
        public bool isShowingLPIntersititialReward { get; set; }
        public bool sawRewarded { get; set; }
        public bool resumeFromAds { get; set; }
        public bool IsAdWasShowing { get; set; }
        public bool isUiOverNgui { get; set; }
        public bool showAppOpenAfterAd { get; set; }
        public int firstAppOpenSession { get; set; } = 2;
    }

    private static Flags F => ManagerRegistry.CurrentState<Flags>();

    private static PreferencesStore? Prefs => GameHost.Current.Prefs;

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
        prefs.SaveInBackground();
    }
}
