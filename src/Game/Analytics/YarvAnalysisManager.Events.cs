using System.Globalization;
using Whiskerfling.Engine.Diagnostics;
using Whiskerfling.Game.Ads;
using Whiskerfling.Game.Flow;
using Whiskerfling.Game.Services.Ads;
using Whiskerfling.Game.Services.Analytics;
using static Whiskerfling.Game.Ads.AdController;

namespace Whiskerfling.Game.Analytics;

// The analytics side: start-up of the analytics service, ad events and ad revenue.
public sealed partial class YarvAnalysisManager
{
    /// <summary>Seconds of game time between start-up attempts of the analytics service.</summary>
    public const float StartupRetrySeconds = 10f;

    private const string Usd = "USD";
    private const string MediationPlatform = "ironSource";

    private static readonly KeyValuePair<ConsentType, AnalyticsConsent>[] GrantedConsent =
    [
        new(ConsentType.AdUserData, AnalyticsConsent.Granted),
        new(ConsentType.AnalyticsStorage, AnalyticsConsent.Granted),
        new(ConsentType.AdPersonalization, AnalyticsConsent.Granted),
        new(ConsentType.AdStorage, AnalyticsConsent.Granted),
    ];

    private bool _fetchStarted;

    private PlatformLog Logger => SceneObject?.Host?.Log ?? Log.Current;

    private T? Service<T>() where T : class => SceneObject?.Host?.Services.Get<T>();

    protected override void OnStart() => firebaseAnalysis();

    /// <summary>Tells the ad mediation service that the app was paused or resumed.</summary>
    protected override void OnAppPause(bool paused) => Service<IMediationAdsSdk>()?.OnApplicationPause(paused);

    /// <summary>
    /// Grants the consent types, checks the analytics service's dependencies and, when they are available,
    /// switches analytics on; otherwise tries again in 10 s of game time. Raises <see cref="OnFirebaseInitialized"/>
    /// at the end of every attempt.
    /// </summary>
    public Task firebaseAnalysis()
    {
        Task<DependencyStatus> check;
        try
        {
            var analytics = Service<IAnalytics>() ?? throw new InvalidOperationException("The platform has no analytics service.");
            analytics.SetConsent(GrantedConsent);
            Logger.Info("Checking Dependencies");
            check = analytics.CheckAndFixDependenciesAsync();
        }
        catch (Exception ex)
        {
            Logger.Warning($"Analytics start-up skipped: {ex.Message}");
            return RaiseInitialized();
        }
        return check.Then(Host, finished =>
        {
            try
            {
                var status = finished.GetAwaiter().GetResult();
                Service<ICrashReporter>()?.SetCollectionEnabled(true);
                if (status != DependencyStatus.Available)
                {
                    Logger.Info("=================> Firebase Initialization Failed =================>");
                    Invoke(nameof(firebaseAnalysis), StartupRetrySeconds);
                }
                else
                {
                    sendAnalytics = true;
                    AdConstants.DebugGreen("=================> Firebase Initialized Successfully =================>");
                    isRemoteDataLoaded = true;
                    if (fetchWhenInitialized && !_fetchStarted)
                    {
                        _fetchStarted = true;
                        FetchFireBase();
                    }
                }
            }
            catch (Exception)
            {
                // A failed start-up step only ends this attempt; the event below still tells the listeners.
            }
            OnFirebaseInitialized.Invoke();
        });
    }

    private Task RaiseInitialized()
    {
        try
        {
            OnFirebaseInitialized.Invoke();
            return Task.CompletedTask;
        }
        catch (Exception ex)
        {
            return Task.FromException(ex);
        }
    }

    // ---- ad events ----

    /// <summary>The analytics event name of a full-screen ad kind, or none.</summary>
    public static string? EventName(AdType adType) => adType switch
    {
        AdType.STATIC => "ad_static",
        AdType.INTERSTITIAL => "ad_interstitial",
        AdType.REWARDED => "ad_rewarded",
        AdType.LP_INTERSTITIAL_REWARDED => "ad_interstitial_rewarded",
        AdType.OPEN_AD => "ad_app_open",
        AdType.SECOND_INTERSTITIAL => "ad_second_interstitial",
        AdType.INTERSTITIAL_ADMOB => "ad_admob_interstitial",
        AdType.REWARDED_INTERSTITIAL_ADMOB => "ad_admob_interstitial_rewarded",
        AdType.STATIC_ADMOB => "ad_admob_static",
        AdType.REWARD_ADMOB => "ad_admob_rewarded",
        _ => null,
    };

    /// <summary>The analytics event name of a banner kind, or none.</summary>
    public static string? EventName(BannerAdTypes adType) => adType switch
    {
        BannerAdTypes.BANNER => "ad_banner",
        BannerAdTypes.ADAPTIVE => "ad_adaptive_banner",
        BannerAdTypes.Mrec => "ad_native",
        BannerAdTypes.BANNER_ADMOB => "ad_admob_banner",
        BannerAdTypes.MREC_ADMOB => "ad_admob_mrec",
        BannerAdTypes.ADAPTIVE_ADMOB => "ad_admob_adaptive_banner",
        _ => null,
    };

    /// <summary>Reports that an ad of this kind is about to be shown.</summary>
    public void AdAnalysis(AdType adType)
    {
        if (sendAnalytics && EventName(adType) is { } name)
        {
            AdAnalysis(name);
        }
    }

    /// <summary>Reports that a banner of this kind has loaded.</summary>
    public void AdAnalysis(BannerAdTypes adType)
    {
        if (sendAnalytics && EventName(adType) is { } name)
        {
            AdAnalysis(name);
        }
    }

    /// <summary>Sends the named ad event without parameters.</summary>
    public void AdAnalysis(string adType)
    {
        if (!sendAnalytics)
        {
            return;
        }
        try
        {
            Service<IAnalytics>()?.LogEvent(adType, []);
        }
        catch (Exception ex)
        {
            Logger.Error(ex.ToString());
        }
    }

    // ---- ad revenue ----

    /// <summary>
    /// Revenue report of one impression of the ad mediation SDK: to the analytics and attribution services, and
    /// into the revenue threshold on the main thread. May be called from any thread.
    /// </summary>
    public void PaidAdAnalytics(ImpressionData? impressionData)
    {
        if (impressionData is null)
        {
            return;
        }
        try
        {
            Logger.Info("<color=green>-------- IS Paid Ad Evemt " + impressionData.adFormat + " " + impressionData.instanceName + "</color>");
            if (!sendAnalytics)
            {
                return;
            }
            var revenue = impressionData.revenue ?? throw new InvalidOperationException("The impression record carries no revenue.");
            Service<IAnalytics>()?.LogEvent("ad_impression",
            [
                AnalyticsParameter.Text("ad_platform", MediationPlatform),
                AnalyticsParameter.Text("ad_source", impressionData.adNetwork ?? ""),
                AnalyticsParameter.Text("ad_unit_name", impressionData.adFormat ?? ""),
                AnalyticsParameter.Text("ad_format", impressionData.instanceName ?? ""),
                AnalyticsParameter.Text("currency", Usd),
                AnalyticsParameter.Float("value", revenue),
            ]);
            if (SceneObject?.Host?.Dispatcher is { } dispatcher)
            {
                dispatcher.Post(() => CheckTheRevenue(revenue));
            }
            else
            {
                Logger.Warning("The main-thread dispatcher is missing; the revenue check runs on this thread.");
                CheckTheRevenue(revenue);
            }
            Service<IAttribution>()?.LogAdRevenue(new AttributionAdRevenue(
                impressionData.adNetwork ?? "", MediationNetworkType.Mediation, revenue, Usd,
                [new("ad_unit_name", impressionData.adUnit ?? ""), new("ad_format", impressionData.instanceName ?? "")]));
        }
        catch (Exception ex)
        {
            Logger.Error(ex.Message);
        }
    }

    /// <summary>
    /// Revenue report of one paid event of the second ad network. The revenue counts towards the threshold at
    /// once; it is sent as "ad_impression" once the kind's own sum reaches 0.01.
    /// </summary>
    public void PaidAdAnalytics(string adString, AdResponseInfo? responseInfo, AdValue? adValue)
    {
        try
        {
            if (responseInfo is not null && adValue is not null)
            {
                AdConstants.DebugGreen("-------- GP Paid Ad Evemt " + adString);
            }
            if (!sendAnalytics || responseInfo is null || adValue is null)
            {
                return;
            }
            var revenue = (decimal)((float)adValue.Value / 1000000f);
            CheckTheRevenue((double)revenue);
            var sum = decimal.Parse(getAdValue(adString), NumberStyles.Float, CultureInfo.CurrentCulture) + revenue;
            if (sum >= 0.01m)
            {
                var currency = adValue.CurrencyCode ?? "";
                var network = responseInfo.MediationAdapterClassName ?? "";
                Service<IAnalytics>()?.LogEvent("ad_impression",
                [
                    AnalyticsParameter.Float("value", (double)sum),
                    AnalyticsParameter.Text("currency", currency),
                    AnalyticsParameter.Text("precision", adValue.Precision.ToString()),
                    AnalyticsParameter.Text("network", network),
                ]);
                setAdValue(adString, "0");
                // The attribution service gets the sum just reported, so both services see the same revenue.
                Service<IAttribution>()?.LogAdRevenue(new AttributionAdRevenue(
                    network, MediationNetworkType.SecondNetwork, (double)sum, currency,
                    [new("ad_unit_name", responseInfo.LoadedAdSourceInstanceName ?? ""), new("ad_format", adString)]));
            }
            else
            {
                setAdValue(adString, sum.ToString(CultureInfo.CurrentCulture));
            }
        }
        catch (Exception ex)
        {
            Logger.Error(ex.Message);
        }
    }

    /// <summary>
    /// Adds <paramref name="_rev"/> US dollars to the stored revenue and sends "c_ad_impression_10" with the
    /// whole sum once it reaches <see cref="roasThreshold"/>, starting again from 0.
    /// </summary>
    public void CheckTheRevenue(double _rev)
    {
        try
        {
            var prefs = Host.Prefs;
            if (!double.TryParse(prefs.GetRevenueAdd(), NumberStyles.Float, CultureInfo.InvariantCulture, out var stored))
            {
                stored = 0;
            }
            var sum = stored + _rev;
            prefs.SetString(PrefsKeys.RevenueAdd, sum.ToString(CultureInfo.InvariantCulture));
            prefs.SaveInBackground();
            if (enableRoasExperiment && sum >= roasThreshold)
            {
                Service<IAnalytics>()?.LogEvent("c_ad_impression_10",
                    [AnalyticsParameter.Float("value", sum), AnalyticsParameter.Text("currency", Usd)]);
                prefs.SetString(PrefsKeys.RevenueAdd, "0");
                prefs.SaveInBackground();
                Logger.Info("c_ad_impression_10 Event Sent");
            }
        }
        catch (Exception ex)
        {
            Logger.Error("Error occued in check revenue :" + ex);
        }
    }

    /// <summary>The second network's revenue sum of an ad kind, as stored.</summary>
    public string getAdValue(string str) => Host.Prefs.GetTroas(str);

    public void setAdValue(string str, string val) => Host.Prefs.SetString(PrefsKeys.Troas(str), val);
}
