using System.Globalization;
using Whiskerfling.Engine.Core;
using Whiskerfling.Engine.Diagnostics;
using Whiskerfling.Game.Analytics;
using Whiskerfling.Game.Flow;
using Whiskerfling.Game.Services.Ads;
using Whiskerfling.Game.Services.Device;

namespace Whiskerfling.Game.Ads;

/// <summary>
/// App-open ads of the second network: one ad at a time, loaded through three ad units tried in order, kept for
/// at most four hours, shown when the app opens or comes back to the foreground and every gate allows.
/// </summary>
public sealed class AppOpenAdManager
{
    /// <summary>An ad this old or older is not shown; a new one is loaded.</summary>
    public static readonly TimeSpan MaxAdAge = TimeSpan.FromHours(4);

    /// <summary>Allows showing at once after a load.</summary>
    public static bool ConfigOpenApp
    {
        get => Instance._configOpenApp;
        set => Instance._configOpenApp = value;
    }

    /// <summary>Allows showing on return to the foreground.</summary>
    public static bool ConfigResumeApp
    {
        get => Instance._configResumeApp;
        set => Instance._configResumeApp = value;
    }

    public static bool hasDisplayedFirstAd
    {
        get => Instance._hasDisplayedFirstAd;
        set => Instance._hasDisplayedFirstAd = value;
    }

    public static bool ResumeFromAds
    {
        get => Instance._resumeFromAds;
        set => Instance._resumeFromAds = value;
    }

    private bool _configOpenApp = true;
    private bool _configResumeApp = true;
    private bool _hasDisplayedFirstAd;
    private bool _resumeFromAds;

    /// <summary>The loaded ad, held until it closes or fails to show.</summary>
    public IAppOpenAd? ad;

    /// <summary>When <see cref="ad"/> was loaded (UTC).</summary>
    public DateTime loadTime;

    public bool isShowingAd;

    /// <summary>Tier of the next load, 1 to 3.</summary>
    public int tierIndex = 1;

    /// <summary>Show the next loaded ad at once; cleared after that ad and when the main menu opens.</summary>
    public bool showShowOpenAdOnOpen = true;

    public bool showFirstOpen;

    /// <summary>Loads asked for in this run.</summary>
    public int loadRequests;

    private GameHost? _host;

    /// <summary>The current host's manager, created on first use.</summary>
    public static AppOpenAdManager Instance => ManagerRegistry.CurrentState<AppOpenAdManager>();

    private GameHost? Host => _host ??= GameHost.Current;

    private DateTime UtcNow => WallClock.UtcNow(Host);

    /// <summary>An ad is held and is less than four hours old.</summary>
    public bool IsAdAvailable => ad is not null && UtcNow - loadTime < MaxAdAge;

    private static string UnitOf(int tier) => tier switch
    {
        2 => AdsIds.AppOpenAdTier2(),
        3 => AdsIds.AppOpenAdTier3(),
        _ => AdsIds.AppOpenAdTier1(),
    };

    public void LoadAd() => LoadAOA();

    /// <summary>Loads an ad for the current tier; a failed tier moves on to the next, after tier 3 loading stops.</summary>
    public void LoadAOA()
    {
        loadRequests++;
        if (Host?.Services.Get<IAppOpenAdSdk>() is not { } sdk)
        {
            return;
        }
        var tier = tierIndex;
        var unit = UnitOf(tier);
        sdk.LoadAppOpenAd(unit, sdk.CreateAdRequest(), (loaded, error) =>
        {
            if (loaded is null)
            {
                Log.Info(string.Format(CultureInfo.InvariantCulture, "Failed to load AOA tier {0} - id: {1}. Reason: {2}", tier, unit, error));
                tierIndex++;
                if (tierIndex > 3)
                {
                    tierIndex = 1;
                    return;
                }
                LoadAOA();
                return;
            }
            ad = loaded;
            tierIndex = 1;
            loadTime = UtcNow;
            if (showShowOpenAdOnOpen && ConfigOpenApp)
            {
                ShowAdIfAvailable();
                showShowOpenAdOnOpen = false;
            }
        });
    }

    /// <summary>Shows the held ad when every gate allows; otherwise loads one when no fresh ad is held.</summary>
    public void ShowAdIfAvailable()
    {
        var prefs = Host?.Prefs;
        var appOpenCheck = prefs?.GetInt(PrefsKeys.AppOpenCheck, PrefsKeys.AppOpenCheckDefault) ?? PrefsKeys.AppOpenCheckDefault;
        if (appOpenCheck == 0 || AdConstants.resumeFromAds || !RemoteAppOpenSwitch() || !AdConstants.shouldDisplayAds())
        {
            return;
        }
        Log.Info($"AppOpen ShowAdIfAvailable: available {IsAdAvailable}, showing {isShowingAd}");
        if (IsAdAvailable && !isShowingAd)
        {
            var shown = ad!;
            shown.FullScreenContentClosed += () => OnClosed(shown);
            shown.FullScreenContentFailed += m => OnFailed(shown, m);
            shown.FullScreenContentOpened += () => OnOpened(shown);
            shown.ImpressionRecorded += () => { };
            shown.Paid += v => OnPaid(shown, v);
            YarvAnalysisManager.Instance?.AdAnalysis(AdController.AdType.OPEN_AD);
            shown.Show();
            return;
        }
        if (!IsAdAvailable)
        {
            LoadAOA();
        }
    }

    private static bool RemoteAppOpenSwitch() =>
        YarvAnalysisManager.Instance is { } analytics && analytics.remote_Data.Count > 3 && analytics.remote_Data[3] is { DefaultValue_Boolean: true };

    private void OnClosed(IAppOpenAd closed)
    {
        AdConstants.resumeFromAds = false;
        if (ad == closed)
        {
            ad = null;
        }
        isShowingAd = false;
        LoadAOA();
    }

    private void OnFailed(IAppOpenAd failed, string message)
    {
        AdConstants.resumeFromAds = false;
        Log.Info(string.Format(CultureInfo.InvariantCulture, "Failed to present the ad (reason: {0})", message));
        if (ad == failed)
        {
            ad = null;
        }
        LoadAOA();
    }

    private void OnOpened(IAppOpenAd opened)
    {
        AdConstants.resumeFromAds = true;
        isShowingAd = true;
    }

    private void OnPaid(IAppOpenAd paid, AdValue value)
    {
        if (YarvAnalysisManager.Instance is { } analytics && ad is not null)
        {
            analytics.PaidAdAnalytics(AdController.AdType.OPEN_AD.ToString(), ad.GetResponseInfo(), value);
        }
        Log.Info(string.Format(CultureInfo.InvariantCulture, "Received paid event. (currency: {0}, value: {1}", value.CurrencyCode, value.Value));
    }
}
