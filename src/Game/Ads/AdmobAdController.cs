using Whiskerfling.Engine.Core;
using Whiskerfling.Engine.Diagnostics;
using Whiskerfling.Game.Services.Ads;

namespace Whiskerfling.Game.Ads;

/// <summary>
/// Entry point for requests of the second ad network's kinds. The second network serves app-open ads only, so
/// every request here is answered with a log line, rewarded requests end in "no video", and nothing is available.
/// </summary>
public sealed class AdmobAdController : Component
{
    /// <summary>The current host's latest created controller, while it lives.</summary>
    public static AdmobAdController? Instance => ManagerRegistry.LiveInCurrent<AdmobAdController>();

    public int lowMemoryLimit = 2048;

    private static bool AdsOn => AdConstants.shouldDisplayAds();

    protected override void OnCreate() => Host.Managers.Register(this);

    protected override void OnStart() => AdmobInitlizationManager.admobSdkInitializationAddition += LoadAd;

    // The subscription is kept for good; a destroyed controller only stops answering.
    protected override void OnDestroy() => SceneObject.Host?.Managers.Unregister(this);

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
