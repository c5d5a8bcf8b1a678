/*
 * Routes banner requests to one of two ad networks, by the requested type and the callOnlyAdmob
 * switch, and runs the life of the mediation banner itself. ShowBanner creates the banner on first
 * use through LoadBanner and afterwards only shows the object it kept in bannerAd. The load
 * callbacks reset the shared loading flag and retry counter, and a failure schedules LoadBanner
 * again after a growing delay until a first banner has loaded. Medium rectangles are served by the
 * second network alone.
 */
using Whiskerfling.Engine.Core;
using Whiskerfling.Engine.Diagnostics;
using Whiskerfling.Game.Analytics;
using Whiskerfling.Game.Services.Ads;

namespace Whiskerfling.Game.Ads;

// The banner and medium-rectangle side of the ad controller.
public sealed partial class AdController
{
    /// <summary>Ask for an adaptive banner as wide as the screen instead of the standard size.</summary>
    public bool isAdaptiveBanner;

    /// <summary>Passed to the service as the banner's keep-inside-the-safe-area flag.</summary>
    public bool shouldBannerIgnoreNotchArea;

    /// <summary>Show the banner when the service starts and display the first loaded banner at once.</summary>
    public bool showBannerOnIntialization;

    /// <summary>
    /// Read when a banner is created, so a change has no effect on a banner that already exists.
    /// </summary>
    public MediationBannerPosition bannerPosition = MediationBannerPosition.BOTTOM_CENTER;

    /// <summary>A failed banner load may be retried; cleared for good when a banner first loads.</summary>
    [NotSerialized] public bool canDestoryBanner = true;

    /// <summary>
    /// Null until LoadBanner creates a banner. Non-null means created, not loaded, and hiding keeps
    /// the object so that ShowBanner can show it again without a new load.
    /// </summary>
    [NotSerialized] public IMediationBanner? bannerAd;
    /// <summary>
    /// Failed loads since the last success; it sets the wait before the next try, so the second
    /// failure in a row waits 2^2 = 4 seconds.
    /// </summary>
    [NotSerialized] public int bannerRetryAttempt;
    [NotSerialized] public bool isBannerAdShowing;
    /// <summary>
    /// Up from the load request until its success or failure callback; meanwhile LoadBanner refuses
    /// to start a second load.
    /// </summary>
    [NotSerialized] public bool isBannerAdisbeingLoaded;

    /// <summary>
    /// The plain types follow callOnlyAdmob, while the _ADMOB types go to the second network
    /// whatever that switch says. Adaptive and standard requests take the same path, because the
    /// mediation banner's size comes from isAdaptiveBanner and not from the type asked for.
    /// </summary>
    public void ShowBannerAd(BannerAdTypes type)
    {
        if (!AdsOn)
        {
            return;
        }
        switch (type)
        {
            case BannerAdTypes.BANNER or BannerAdTypes.ADAPTIVE:
                if (callOnlyAdmob)
                {
                    SecondNetwork()?.ShowBannerAd(BannerAdTypes.BANNER_ADMOB);
                }
                else
                {
                    ShowBanner();
                }
                break;
            case BannerAdTypes.BANNER_ADMOB or BannerAdTypes.ADAPTIVE_ADMOB:
                SecondNetwork()?.ShowBannerAd(BannerAdTypes.BANNER_ADMOB);
                break;
            case BannerAdTypes.Mrec:
                if (callOnlyAdmob)
                {
                    SecondNetwork()?.ShowBannerAd(BannerAdTypes.MREC_ADMOB);
                }
                else
                {
                    ShowMrecBanner();
                }
                break;
            case BannerAdTypes.MREC_ADMOB:
                SecondNetwork()?.ShowBannerAd(BannerAdTypes.MREC_ADMOB);
                break;
            default:
                break;
        }
    }

    public void HideBannerAd(BannerAdTypes type) => HideOrDestroy(type, destroy: false);

    /// <summary>On the mediation side this only hides the banner; the banner object stays.</summary>
    public void DestroyBannerAd(BannerAdTypes type) => HideOrDestroy(type, destroy: true);

    /// <summary>
    /// Unlike ShowBannerAd this does not test AdsOn, so a banner can still be taken down after ads
    /// are switched off; AdConstants.disableAds writes its switch first and then comes through
    /// here.
    /// </summary>
    private void HideOrDestroy(BannerAdTypes type, bool destroy)
    {
        // Passes the request to the second network as a hide or a destroy, and does nothing when
        // there is no second network.
        void Second(BannerAdTypes kind)
        {
            if (SecondNetwork() is { } admob)
            {
                if (destroy)
                {
                    admob.DestroyBannerAd(kind);
                }
                else
                {
                    admob.HideBannerAd(kind);
                }
            }
        }
        switch (type)
        {
            case BannerAdTypes.BANNER or BannerAdTypes.ADAPTIVE:
                if (callOnlyAdmob)
                {
                    Second(BannerAdTypes.BANNER_ADMOB);
                }
                else
                {
                    // The destroy flag is not looked at on this path: the object stays in bannerAd
                    // for a later ShowBanner.
                    HideBanner();
                }
                break;
            case BannerAdTypes.BANNER_ADMOB or BannerAdTypes.ADAPTIVE_ADMOB:
                Second(BannerAdTypes.BANNER_ADMOB);
                break;
            case BannerAdTypes.Mrec:
                // Without callOnlyAdmob there is nothing to take down, since ShowMrecBanner
                // creates no banner.
                if (callOnlyAdmob)
                {
                    Second(BannerAdTypes.MREC_ADMOB);
                }
                break;
            case BannerAdTypes.MREC_ADMOB:
                Second(BannerAdTypes.MREC_ADMOB);
                break;
            default:
                break;
        }
    }

    /// <summary>
    /// Tests the switches and that no load is pending; it does not look at bannerAd, so it can be
    /// true before any banner exists.
    /// </summary>
    public bool IsBannerAdAvailable() => AdsOn && AdConstants.showBannerAd && !isBannerAdisbeingLoaded;

    public bool IsBannerAdReadyToLoad() => AdsOn && AdConstants.showBannerAd;

    /// <summary>
    /// Constant because the mediation side creates no medium rectangle; it says nothing about the
    /// second network's.
    /// </summary>
    public bool IsMrecBannerAdAvailable() => false;

    internal bool IsMrecBannerAdReadyToLoad() => false;

    public void ShowBanner()
    {
        Log.Info("-------- IS Banner show called--------");
        if (!AdsOn)
        {
            Log.Info("-------- Ads Disabled--------");
            return;
        }
        // The first call only starts a load. Whether that banner then appears by itself depends on
        // showBannerOnIntialization; otherwise a later call shows it.
        if (bannerAd is null)
        {
            LoadBanner();
        }
        else
        {
            Log.Info("-------- Showing banner ad --------");
            bannerAd.Show();
        }
    }

    /// <summary>Creates and loads a new banner (also the delayed call "LoadBanner").</summary>
    public void LoadBanner()
    {
        if (isBannerAdisbeingLoaded)
        {
            Log.Info("-------- loading Banner ad --------");
            return;
        }
        if (Sdk is not { } sdk)
        {
            return;
        }
        bannerAd = null;
        // The adaptive size is taken from the screen width at this moment, cut to whole pixels: a
        // width of 1080.6 asks for 1080.
        var size = isAdaptiveBanner ? MediationBannerSize.AdaptiveFor((int)Input.ScreenSize.X) : MediationBannerSize.Standard;
        var banner = sdk.CreateBanner(AdsIds.BannerAdUnitId(), size, bannerPosition, null, showBannerOnIntialization, shouldBannerIgnoreNotchArea);
        bannerAd = banner;
        // The handlers are attached before Load so that no result can arrive unheard, and each
        // captures its own banner object.
        banner.Loaded += info => OnBannerLoaded(banner, info);
        banner.LoadFailed += m => OnBannerLoadFailed(banner, m);
        banner.Displayed += info => Log.Info("-------- Banner displayed: " + info + " --------");
        banner.DisplayFailed += info => Log.Info("-------- Banner failed to display: " + info + " --------");
        banner.Collapsed += info => Log.Info("-------- Banner collapsed: " + info + " --------");
        banner.Expanded += info => Log.Info("-------- Banner expanded: " + info + " --------");
        banner.Load();
        isBannerAdisbeingLoaded = true;
    }

    public void HideBanner()
    {
        isBannerAdShowing = false;
        Log.Info("-------- Hiding Banner ad --------");
        bannerAd?.Hide();
    }

    private void OnBannerLoaded(IMediationBanner banner, string info)
    {
        // The service can still call back after this component is destroyed, and a dead controller
        // must not touch its state or schedule calls.
        if (!this.IsAlive())
        {
            return;
        }
        Log.Info("-------- Banner ad Loaded ");
        if (showBannerOnIntialization)
        {
            banner.Show();
            // Used up by the first result, so banners loaded later wait for an explicit show.
            showBannerOnIntialization = false;
        }
        YarvAnalysisManager.Instance?.AdAnalysis(isAdaptiveBanner ? BannerAdTypes.ADAPTIVE : BannerAdTypes.BANNER);
        canDestoryBanner = false;
        isBannerAdShowing = true;
        isBannerAdisbeingLoaded = false;
        bannerRetryAttempt = 0;
    }

    private void OnBannerLoadFailed(IMediationBanner banner, string message)
    {
        if (!this.IsAlive())
        {
            return;
        }
        Log.Info("-------- Banner ad failed to load with error code: " + message + " --------");
        isBannerAdShowing = false;
        isBannerAdisbeingLoaded = false;
        bannerRetryAttempt++;
        // After one successful load this is false for good, so a later failure schedules no retry.
        if (canDestoryBanner)
        {
            // The counter has just been raised, so the first failure waits 2 seconds, the third 8,
            // and the sixth and later ones 64.
            Invoke(nameof(LoadBanner), RetryDelay(bannerRetryAttempt));
        }
        showBannerOnIntialization = false;
    }

    /// <summary>
    /// Requests no ad, only logs. A medium rectangle comes from the second network, through
    /// MREC_ADMOB, or Mrec with callOnlyAdmob on.
    /// </summary>
    public void ShowMrecBanner()
    {
        Log.Info("-------- Mrec Banner show called--------");
        if (!AdsOn)
        {
            Log.Info("-------- Mrec Ads Disabled--------");
        }
    }
}
