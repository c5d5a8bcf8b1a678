using Whiskerfling.Engine.Core;
using Whiskerfling.Engine.Diagnostics;
using Whiskerfling.Engine.Input;
using Whiskerfling.Game.Analytics;
using Whiskerfling.Game.Flow;
using Whiskerfling.Game.Prompts;
using Whiskerfling.Game.Services.Ads;
using Whiskerfling.Game.Services.Consent;
using Whiskerfling.Game.Services.Device;

namespace Whiskerfling.Game.Ads;

/// <summary>
/// The single component through which the game asks for advertisements: starts the mediation service, routes
/// every request by kind to it or to the second network's controller, keeps the gap between interstitials, shows
/// rewarded videos and announces their outcome through static events. Its banner, interstitial and rewarded sides
/// are in the partial files AdController.Banners.cs, .Interstitials.cs and .Rewarded.cs.
/// </summary>
public sealed partial class AdController : Component
{
    /// <summary>Full-screen ad kinds; the numbers are fixed.</summary>
    public enum AdType
    {
        STATIC = 0,
        INTERSTITIAL = 1,
        REWARDED = 2,
        LP_INTERSTITIAL_REWARDED = 3,
        OPEN_AD = 4,
        SECOND_INTERSTITIAL = 5,
        INTERSTITIAL_ADMOB = 6,
        REWARDED_INTERSTITIAL_ADMOB = 7,
        STATIC_ADMOB = 8,
        REWARD_ADMOB = 9,
    }

    /// <summary>Banner kinds; the numbers are fixed.</summary>
    public enum BannerAdTypes
    {
        BANNER = 0,
        ADAPTIVE = 1,
        Mrec = 2,
        IDLE_NATIVE = 3,
        BANNER_ADMOB = 4,
        MREC_ADMOB = 5,
        ADAPTIVE_ADMOB = 6,
    }

    /// <summary>Which banner is on screen.</summary>
    public enum BannerShowing
    {
        None = 0,
        Banner = 1,
        Adaptive = 2,
        Mrec = 3,
        Banner_Admmob = 4,
        Mrec_Admob = 5,
        Adaptive_Admob = 6,
    }

    public delegate void GaveRewardMethod();
    public delegate void CancelRewardedAdMethod();
    public delegate void NoRewardedVideoMethod();
    public delegate void ReviewDialogMethod();
    public delegate void BannerLoadingSuccessfulMethod();
    public delegate void BannerLoadingFailedMethod();
    public delegate void OnFirebaseRemoteConfigSuccess(IDictionary<string, object> fetchValue);
    public delegate void UpdateGameSoundMethod(bool soundStatus);
    public delegate void RewardedAdLoadMethod();
    public delegate void RewardedAdLoadFailedMethod();
    public delegate void RewardedAdShowingMethod();
    public delegate void RewardedAdShowingFailedMethod();

    // The static events keep their names; each host has its own subscriber lists.
    public static event GaveRewardMethod? gaveRewardMethod
    {
        add => E.gaveRewardMethod += value;
        remove => E.gaveRewardMethod -= value;
    }

    public static event CancelRewardedAdMethod? cancelRewardedAdMethod
    {
        add => E.cancelRewardedAdMethod += value;
        remove => E.cancelRewardedAdMethod -= value;
    }

    public static event NoRewardedVideoMethod? noRewardedVideoMethod
    {
        add => E.noRewardedVideoMethod += value;
        remove => E.noRewardedVideoMethod -= value;
    }

    public static event OnFirebaseRemoteConfigSuccess? onFirebaseRemoteConfigSuccess
    {
        add => E.onFirebaseRemoteConfigSuccess += value;
        remove => E.onFirebaseRemoteConfigSuccess -= value;
    }

    public static event UpdateGameSoundMethod? updateGameSoundMethod
    {
        add => E.updateGameSoundMethod += value;
        remove => E.updateGameSoundMethod -= value;
    }

    public static event ReviewDialogMethod? reviewDialogMethod
    {
        add => E.reviewDialogMethod += value;
        remove => E.reviewDialogMethod -= value;
    }

    public static event BannerLoadingSuccessfulMethod? bannerLoadingSuccessfulMethod
    {
        add => E.bannerLoadingSuccessfulMethod += value;
        remove => E.bannerLoadingSuccessfulMethod -= value;
    }

    public static event BannerLoadingFailedMethod? bannerLoadingFailedMethod
    {
        add => E.bannerLoadingFailedMethod += value;
        remove => E.bannerLoadingFailedMethod -= value;
    }

    public static event RewardedAdLoadMethod? rewardedAdLoadMethod
    {
        add => E.rewardedAdLoadMethod += value;
        remove => E.rewardedAdLoadMethod -= value;
    }

    public static event RewardedAdLoadFailedMethod? rewardedAdLoadFailedMethod
    {
        add => E.rewardedAdLoadFailedMethod += value;
        remove => E.rewardedAdLoadFailedMethod -= value;
    }

    public static event RewardedAdShowingMethod? rewardedAdShowingMethod
    {
        add => E.rewardedAdShowingMethod += value;
        remove => E.rewardedAdShowingMethod -= value;
    }

    public static event RewardedAdShowingFailedMethod? rewardedAdShowingFailedMethod
    {
        add => E.rewardedAdShowingFailedMethod += value;
        remove => E.rewardedAdShowingFailedMethod -= value;
    }

    /// <summary>A host's subscribers of the controller's static events.</summary>
    public sealed class Events
    {
        public GaveRewardMethod? gaveRewardMethod;
        public CancelRewardedAdMethod? cancelRewardedAdMethod;
        public NoRewardedVideoMethod? noRewardedVideoMethod;
        public OnFirebaseRemoteConfigSuccess? onFirebaseRemoteConfigSuccess;
        public UpdateGameSoundMethod? updateGameSoundMethod;
        public ReviewDialogMethod? reviewDialogMethod;
        public BannerLoadingSuccessfulMethod? bannerLoadingSuccessfulMethod;
        public BannerLoadingFailedMethod? bannerLoadingFailedMethod;
        public RewardedAdLoadMethod? rewardedAdLoadMethod;
        public RewardedAdLoadFailedMethod? rewardedAdLoadFailedMethod;
        public RewardedAdShowingMethod? rewardedAdShowingMethod;
        public RewardedAdShowingFailedMethod? rewardedAdShowingFailedMethod;
    }

    private static Events E => ManagerRegistry.CurrentState<Events>();

    /// <summary>The current host's registered controller, or none.</summary>
    public static AdController? instance => ManagerRegistry.LiveInCurrent<AdController>();

    /// <summary>The registered controller; logs an error when there is none.</summary>
    public static AdController? Instance
        => SingletonLiveness.OrLogMissing(instance);

    // ---- settings ----

    /// <summary>Interstitial, rewarded and banner requests go to the second network instead.</summary>
    public bool callOnlyAdmob;

    /// <summary>A mediation interstitial that is not ready or fails to show asks the second network for one.</summary>
    public bool callAdmobIntersititialOnFail;

    /// <summary>No rewarded ad to show: show an interstitial in its place and grant the reward when it closes.</summary>
    public bool CallLpIntersititial;

    /// <summary>Enables the same in-place interstitial.</summary>
    public bool CallLpIntersititialAndAdmobIntersititial;

    /// <summary>A granted reward restarts the interstitial gap.</summary>
    public bool shouldResetIntersititialTimeOnReward;

    public bool CallAdmobReward;

    /// <summary>The registered instance survives scene changes.</summary>
    public bool dontDestroyOnLoad = true;

    // ---- runtime state ----

    [NotSerialized] public bool isSdkInitialized;
    [NotSerialized] public IMediationInterstitial? interstitialAd;
    [NotSerialized] public bool isInterstitialAdisbeingLoaded;
    [NotSerialized] public int interstitialRetryAttempt;
    [NotSerialized] public bool isRewardedAdisbeingLoaded;
    [NotSerialized] public int rewardedRetryAttempt;
    [NotSerialized] public DateTime currentTime_Interstitial;
    [NotSerialized] public DateTime currentTime_Rewarded = DateTime.MinValue;
    [NotSerialized] public DateTime currentTime_SecondInterstitial;
    [NotSerialized] public InappReviewManager? iapInstance;

    private IMediationAdsSdk? _sdk;
    private GameHost? _host;
    private bool _registered;

    private IMediationAdsSdk? Sdk => _sdk;

    private static bool AdsOn => AdConstants.shouldDisplayAds();

    // ---- creation ----

    protected override void OnCreate()
    {
        if (!Host.Managers.RegisterFirst(this))
        {
            Destroy(SceneObject);
            return;
        }
        _registered = true;
        if (dontDestroyOnLoad)
        {
            SceneObject.SurviveSceneChanges();
        }
        _host = Host;
        _sdk = Host.Services.Get<IMediationAdsSdk>();
        AdConstants.CountGameSession();
        if (_sdk is { } sdk)
        {
            sdk.SetAdQualityAppKey(AdsIds.SDKKey());
            var consented = PlayerConsented();
            sdk.SetPauseGame(true);
            sdk.SetMetaData("do_not_sell", consented ? "false" : "true");
            sdk.SetMetaData("is_child_directed", "false");
            sdk.SetPauseGameLegacy(true);
            sdk.SetHasUserConsent(consented);
            foreach (var (key, value) in StartupMetaData)
            {
                sdk.SetMetaData(key, value);
            }
        }
        else
        {
            Log.Warning("-------- No ad mediation service on this platform; ads are not served --------");
        }
        isBannerAdShowing = false;
        ResetInterstitialTime();
        isInterstitialAdisbeingLoaded = false;
        if (_sdk is { } events)
        {
            events.RewardedVideo.Opened += OnRewardedOpened;
            events.RewardedVideo.Closed += OnRewardedClosed;
            events.RewardedVideo.Available += OnRewardedAvailable;
            events.RewardedVideo.ShowFailed += OnRewardedShowFailed;
            events.RewardedVideo.Rewarded += OnRewardedEarned;
            events.RewardedVideo.Clicked += OnRewardedClicked;
        }
        InitializePaidAdEvent();
        KeepScreenAwake();
        iapInstance = GetComponent<InappReviewManager>() ?? SceneObject.AddComponent<InappReviewManager>();
    }

    // The window keeps the screen from dimming or sleeping while the game is shown and runs, where the system lets it.
    private void KeepScreenAwake()
    {
        if (Host.Services.Get<IScreenAwake>() is { } screen)
        {
            screen.KeepAwake = true;
            if (screen.CanKeepAwake)
            {
                Log.Info($"-------- AdController started: the screen stays awake while the game runs, through {screen.How} --------");
                return;
            }
            Log.Info($"-------- AdController started: the screen cannot be kept awake here: {screen.How} --------");
            return;
        }
        Log.Info("-------- AdController started: no window here to keep the screen awake --------");
    }

    /// <summary>
    /// The player's own answer to the consent form, as the consent step passed it on: the service's flags never claim
    /// consent the player did not give. Without a consent service (no form on this platform) ads count as consented.
    /// </summary>
    private static bool PlayerConsented()
    {
        if (ConsentInformation.Service is not { } consent)
        {
            return true;
        }
        try
        {
            return consent.CanRequestAds();
        }
        catch (Exception ex)
        {
            Log.Error($"The consent service cannot say whether ads may be requested: {ex.Message}");
            return false;
        }
    }

    private static readonly (string Key, string Value)[] StartupMetaData =
    [
        ("is_deviceid_optout", "false"),
        ("is_child_directed", "false"),
        ("BidMachine_COPPA", "true"),
        ("Yandex_COPPA", "true"),
        ("Meta_Mixed_Audience", "true"),
        ("UnityAds_coppa", "true"),
        ("Pangle_COPPA", "0"),
        ("Mintegral_COPPA", "true"),
        ("Vungle_coppa", "true"),
        ("InMobi_AgeRestricted", "false"),
        ("AdMob_TFCD", "false"),
        ("DT_IsChild", "false"),
        ("DT_COPPA", "true"),
    ];

    protected override void OnDestroy()
    {
        if (!_registered)
        {
            return;
        }
        if (_sdk is { } sdk)
        {
            sdk.RewardedVideo.Opened -= OnRewardedOpened;
            sdk.RewardedVideo.Closed -= OnRewardedClosed;
            sdk.RewardedVideo.Available -= OnRewardedAvailable;
            sdk.RewardedVideo.ShowFailed -= OnRewardedShowFailed;
            sdk.RewardedVideo.Rewarded -= OnRewardedEarned;
            sdk.RewardedVideo.Clicked -= OnRewardedClicked;
            sdk.ImpressionDataReady -= OnImpressionDataReady;
            sdk.InitSucceeded -= OnSdkInitialized;
            sdk.InitFailed -= OnSdkInitFailed;
        }
        SceneObject.Host?.Managers.Unregister(this);
    }

    /// <summary>Starts the mediation service; the connectivity check calls it again while it has not started.</summary>
    public void StartAdController()
    {
        if (!_registered)
        {
            return;
        }
        if (Sdk is not { } sdk)
        {
            Log.Warning("-------- No ad mediation service to start --------");
            return;
        }
        var consented = PlayerConsented();
        sdk.SetMetaData("is_child_directed", "false");
        sdk.SetHasUserConsent(consented);
        sdk.SetMetaData("do_not_sell", consented ? "false" : "true");
        sdk.ValidateIntegration();
        Log.Info("-------- Mediation SDK version: " + sdk.Version + " --------");
        sdk.InitSucceeded -= OnSdkInitialized;
        sdk.InitFailed -= OnSdkInitFailed;
        sdk.InitSucceeded += OnSdkInitialized;
        sdk.InitFailed += OnSdkInitFailed;
        sdk.Init(AdsIds.SDKKey(), null, [MediationAdFormat.REWARDED_VIDEO]);
        sdk.InitLegacy(AdsIds.SDKKey());
    }

    private void OnSdkInitialized(string configuration)
    {
        AdConstants.DebugGreen("-------- IS SDK INITILIZATION COMPLETE--------");
        isSdkInitialized = true;
        if (showBannerOnIntialization)
        {
            ShowBanner();
        }
        LoadInterstitial();
    }

    private void OnSdkInitFailed(string error) => Log.Info("Initialization error: " + error);

    // ---- routing ----

    /// <summary>Shows an ad of the kind, routed to the mediation service or the second network.</summary>
    public void ShowAd(AdType type)
    {
        switch (type)
        {
            case AdType.STATIC when AdsOn:
                ShowInterstitial(true);
                break;
            case AdType.INTERSTITIAL when AdsOn:
                if (callOnlyAdmob)
                {
                    SecondNetwork()?.showAd(AdType.INTERSTITIAL_ADMOB, false);
                }
                else
                {
                    ShowInterstitial(true);
                }
                break;
            case AdType.REWARDED:
                if (callOnlyAdmob)
                {
                    SecondNetwork()?.showAd(AdType.REWARD_ADMOB, false);
                }
                else
                {
                    ShowRewardedAd();
                }
                break;
            case AdType.INTERSTITIAL_ADMOB when AdsOn:
                SecondNetwork()?.showAd(AdType.INTERSTITIAL_ADMOB, false);
                break;
            case AdType.REWARDED_INTERSTITIAL_ADMOB:
                SecondNetwork()?.showAd(AdType.REWARDED_INTERSTITIAL_ADMOB, false);
                break;
            case AdType.STATIC_ADMOB when AdsOn:
                SecondNetwork()?.loadAd(AdType.STATIC_ADMOB);
                break;
            case AdType.REWARD_ADMOB:
                SecondNetwork()?.showAd(AdType.REWARD_ADMOB, false);
                break;
            default:
                // SECOND_INTERSTITIAL serves nothing; LP_INTERSTITIAL_REWARDED and OPEN_AD are not requests.
                break;
        }
    }

    /// <summary>Loads an ad of the kind; rewarded videos load by themselves.</summary>
    public void LoadAd(AdType type)
    {
        switch (type)
        {
            case AdType.STATIC when AdsOn:
                LoadInterstitial();
                break;
            case AdType.INTERSTITIAL when AdsOn:
                if (callOnlyAdmob)
                {
                    SecondNetwork()?.loadAd(AdType.INTERSTITIAL_ADMOB);
                }
                else
                {
                    LoadInterstitial();
                }
                break;
            case AdType.REWARDED:
                Log.Info("IS RW loading is AUTO");
                if (callOnlyAdmob)
                {
                    SecondNetwork()?.loadAd(AdType.REWARD_ADMOB);
                }
                break;
            case AdType.INTERSTITIAL_ADMOB when AdsOn:
                SecondNetwork()?.loadAd(AdType.INTERSTITIAL_ADMOB);
                break;
            default:
                break;
        }
    }

    /// <summary>The second network's controller when it is alive, else none.</summary>
    private static AdmobAdController? SecondNetwork() =>
        AdmobAdController.Instance is { } admob && admob.IsAlive() && admob.SceneObject is { IsDestroyed: false } ? admob : null;

    /// <summary>The local wall clock (the host's clock service when it has one).</summary>
    private DateTime Now => WallClock.Now(_host ?? SceneObject.Host);

    // ---- sound, remote configuration, rating, pause, impressions ----

    public void UpdateGame_Sounds_Banners(bool status) => UpdateGameSound(status);

    public void UpdateGameSound(bool status)
    {
        Log.Info("-------- Game Sound => " + (status ? "ON" : "OFF") + " --------");
        E.updateGameSoundMethod?.Invoke(status);
    }

    /// <summary>Hands a fetched remote configuration on to the listeners.</summary>
    public void OnFirebaseCompleteFetching(IDictionary<string, object> fetchValue) => E.onFirebaseRemoteConfigSuccess?.Invoke(fetchValue);

    public void PromptRateMenu(bool ratePopUp = false)
    {
        if (!AdConstants.shouldDisplayRateMenu())
        {
            return;
        }
        DestroyBannerAd(BannerAdTypes.Mrec);
        if (instance is { } controller)
        {
            controller.iapInstance?.showRateMenu();
        }
    }

    protected override void OnAppPause(bool paused) => Sdk?.OnApplicationPause(paused);

    public void InitializePaidAdEvent()
    {
        if (Sdk is { } sdk)
        {
            sdk.ImpressionDataReady -= OnImpressionDataReady;
            sdk.ImpressionDataReady += OnImpressionDataReady;
        }
    }

    // Impression records may come on another thread: the game's state is only touched on the main thread.
    private void OnImpressionDataReady(ImpressionData impressionData)
    {
        if (_host is not { } host || impressionData is null)
        {
            return;
        }
        host.Dispatcher.Post(() =>
        {
            if (this.IsAlive())
            {
                YarvAnalysisManager.Instance?.PaidAdAnalytics(impressionData);
            }
        });
    }
}
