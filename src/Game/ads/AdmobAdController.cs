using System.Collections;
using Whiskerfling.Engine;

namespace Whiskerfling.Game;

/// <summary>
/// Entry point for requests of the second ad network's kinds. The second network serves app-open ads only, so
/// every request here is answered with a log line, rewarded requests end in "no video", and nothing is available.
/// </summary>
public sealed class AdmobAdController : Component
{
    /// <summary>The latest created controller.</summary>
    public static AdmobAdController? Instance;

    public int lowMemoryLimit = 2048;

    private static bool AdsOn => AdConstants.shouldDisplayAds();

    protected override void OnCreate() => Instance = this;

    protected override void OnStart() => AdmobInitlizationManager.admobSdkInitializationAddition += LoadAd;

    protected override void OnDestroy()
    {
        // The subscription is kept for good; a destroyed controller only stops answering.
        if (Instance == this)
        {
            Instance = null;
        }
    }

    public void showAd(AdController.AdType ad, bool shouldUseAdBreak)
    {
        switch (ad)
        {
            case AdController.AdType.OPEN_AD or AdController.AdType.INTERSTITIAL_ADMOB or AdController.AdType.STATIC_ADMOB:
                NotServed(ad);
                break;
            case AdController.AdType.REWARDED_INTERSTITIAL_ADMOB or AdController.AdType.REWARD_ADMOB:
                ShowRewarded();
                Log.Info("Ad not enable");
                break;
            default:
                break;
        }
    }

    public void loadAd(AdController.AdType ad)
    {
        switch (ad)
        {
            case AdController.AdType.OPEN_AD or AdController.AdType.INTERSTITIAL_ADMOB or AdController.AdType.STATIC_ADMOB:
                NotServed(ad);
                break;
            case AdController.AdType.REWARDED_INTERSTITIAL_ADMOB or AdController.AdType.REWARD_ADMOB:
                Log.Info("Ad not enable");
                break;
            default:
                break;
        }
    }

    private static void NotServed(AdController.AdType ad) =>
        Log.Info(AdsOn ? "Ad not enable" : "USER has remove ads " + ad + " cannnot be shown");

    public void ShowBannerAd(AdController.BannerAdTypes type)
    {
        if (type == AdController.BannerAdTypes.BANNER_ADMOB && AdsOn)
        {
            Log.Error(type + " NO ENABLED");
        }
    }

    public void HideBannerAd(AdController.BannerAdTypes type)
    {
        if (type == AdController.BannerAdTypes.BANNER_ADMOB)
        {
            Log.Error(type + " NO ENABLED");
        }
    }

    public void DestroyBannerAd(AdController.BannerAdTypes type) => HideBannerAd(type);

    public bool IsAdmobBannerAvailable() => false;
    public bool IsAdmobNativeBannerAvailable() => false;
    public bool isStaticAvaiable() => false;
    public bool isIntersitialAvaiable() => false;
    public bool isAdmobRWAdAvailable() => false;
    public bool isRWIntersititialAvaible() => false;

    /// <summary>Called when the second network has started; nothing to preload.</summary>
    public void LoadAd()
    {
    }

    public SecondNetworkAdRequest CreateAdRequest() => AdSdks.AppOpen?.CreateAdRequest() ?? new SecondNetworkAdRequest();

    private static void ShowRewarded() => AdController.instance?.NoAdAvailable();
}

/// <summary>Starts the second ad network shortly after launch and announces when it has started.</summary>
public sealed class AdmobInitlizationManager : GenericSingletonClass<AdmobInitlizationManager>
{
    public delegate void admobSDKInitializationAddition();

    /// <summary>Raised each time the second network reports that it has started.</summary>
    public static event admobSDKInitializationAddition? admobSdkInitializationAddition;

    /// <summary>Drops every subscriber (a new game in the same process).</summary>
    public static void ClearSubscribers() => admobSdkInitializationAddition = null;

    protected override void OnStart() => StartTask(InitializeSdk());

    private IEnumerator InitializeSdk()
    {
        if (Time.TimeScale == 0f)
        {
            yield return Wait.RealSeconds(2f);
        }
        else
        {
            yield return Wait.Seconds(1f);
        }
        try
        {
            if (Host.Services.Get<ISecondAdNetworkSdk>() is { } sdk)
            {
                sdk.SetiOSAppPauseOnBackground(true);
                sdk.RaiseAdEventsOnMainThread = true;
                sdk.Initialize(_ =>
                {
                    sdk.SetiOSAppPauseOnBackground(true);
                    sdk.RaiseAdEventsOnMainThread = true;
                    admobSdkInitializationAddition?.Invoke();
                });
            }
        }
        catch (Exception)
        {
            // A start that fails leaves app-open ads to the consent step; nothing is logged.
        }
    }
}
