using Whiskerfling.Engine;

namespace Whiskerfling.Game;

/// <summary>
/// The analytics manager. This side holds the remote configuration entries that the rest of the game reads by
/// index through <see cref="instance"/>, and the manager's registration; the first registered manager wins.
/// </summary>
public sealed class YarvAnalysisManager : Component
{
    /// <summary>One remote configuration entry: a remote key, how its value is typed, and the current values.</summary>
    [TemplateData]
    public sealed class FirebaseRemoteData
    {
        /// <summary>Which value field a fetched value goes into.</summary>
        public enum DataType
        {
            NUMBER = 0,
            STRING = 1,
            BOOLEAN = 2,
            JSON = 3,
        }

        /// <summary>The remote key; a fetched key applies when this name contains it.</summary>
        public string name = "";
        public DataType type;
        public int DefaultValue_Number;
        public string DefaultValue_String = "";
        public bool DefaultValue_Boolean;

        /// <summary>JSON text, kept as text.</summary>
        public string DefaultValue_Json = "";

        /// <summary>Raised with this entry after a fetched value has been stored into it; may be absent.</summary>
        public RemoteEvent? onFetched;

        public override string ToString() => $"{name} ({type})";
    }

    /// <summary>Scene-bound event whose listeners receive one entry.</summary>
    [TemplateData]
    public sealed class RemoteEvent
    {
        public SceneEvent<FirebaseRemoteData> listeners = new();

        public int Count => listeners.Count;

        public void AddListener(Action<FirebaseRemoteData> listener) => listeners.AddListener(listener);

        public void RemoveAllListeners() => listeners.RemoveAllListeners();

        public void Invoke(FirebaseRemoteData entry) => listeners.Invoke(entry);
    }

    /// <summary>The current host's registered manager, or none.</summary>
    public static YarvAnalysisManager? Instance => ManagerRegistry.LiveInCurrent<YarvAnalysisManager>();

    /// <summary>The registered manager; logs an error and gives none when there is no manager.</summary>
    public static YarvAnalysisManager? instance
        => SingletonLiveness.OrLogMissing(Instance);

    /// <summary>Set once the analytics service has initialised.</summary>
    public bool isRemoteDataLoaded;

    /// <summary>The entry list; readers index it directly (entries 0 to 4 always exist).</summary>
    public List<FirebaseRemoteData> remote_Data = [];

    public SceneEvent OnFirebaseInitialized = new();

    public SceneEvent OnRemoteConfigInitialized = new();

    public bool sendAnalytics;

    public double roasThreshold = 0.1;

    public bool enableRoasExperiment = true;

    /// <summary>Sends the ad event of a full-screen ad kind that is about to be shown.</summary>
    public void AdAnalysis(AdController.AdType adType)
    {
        if (!sendAnalytics)
        {
            return;
        }
        var name = adType switch
        {
            AdController.AdType.STATIC => "ad_static",
            AdController.AdType.INTERSTITIAL => "ad_interstitial",
            AdController.AdType.REWARDED => "ad_rewarded",
            AdController.AdType.LP_INTERSTITIAL_REWARDED => "ad_interstitial_rewarded",
            AdController.AdType.OPEN_AD => "ad_app_open",
            AdController.AdType.SECOND_INTERSTITIAL => "ad_second_interstitial",
            AdController.AdType.INTERSTITIAL_ADMOB => "ad_admob_interstitial",
            AdController.AdType.REWARDED_INTERSTITIAL_ADMOB => "ad_admob_interstitial_rewarded",
            AdController.AdType.STATIC_ADMOB => "ad_admob_static",
            AdController.AdType.REWARD_ADMOB => "ad_admob_rewarded",
            _ => null,
        };
        if (name is not null)
        {
            AdAnalysis(name);
        }
    }

    /// <summary>Sends the ad event of a banner kind that has loaded.</summary>
    public void AdAnalysis(AdController.BannerAdTypes adType)
    {
        if (!sendAnalytics)
        {
            return;
        }
        var name = adType switch
        {
            AdController.BannerAdTypes.BANNER => "ad_banner",
            AdController.BannerAdTypes.ADAPTIVE => "ad_adaptive_banner",
            AdController.BannerAdTypes.Mrec => "ad_native",
            AdController.BannerAdTypes.BANNER_ADMOB => "ad_admob_banner",
            AdController.BannerAdTypes.MREC_ADMOB => "ad_admob_mrec",
            AdController.BannerAdTypes.ADAPTIVE_ADMOB => "ad_admob_adaptive_banner",
            _ => null,
        };
        if (name is not null)
        {
            AdAnalysis(name);
        }
    }

    /// <summary>Sends the analytics event of that name without parameters.</summary>
    public void AdAnalysis(string adType)
    {
        if (sendAnalytics)
        {
            Analytics.LogEvent(adType);
        }
    }

    /// <summary>Revenue report of one mediation impression.</summary>
    public void PaidAdAnalytics(ImpressionData impressionData)
    {
        if (impressionData is null)
        {
            return;
        }
        AdConstants.DebugGreen("-------- IS Paid Ad Evemt " + impressionData.adFormat + " " + impressionData.instanceName);
    }

    /// <summary>Revenue report of one paid event of the second network.</summary>
    public void PaidAdAnalytics(string adString, AdResponseInfo? responseInfo, AdValue? adValue)
    {
        if (responseInfo is not null && adValue is not null)
        {
            AdConstants.DebugGreen("-------- GP Paid Ad Evemt " + adString);
        }
    }

    /// <summary>Fetches requested in this run.</summary>
    [NotSerialized] public int fetchRequests;

    /// <summary>Starts a remote configuration fetch.</summary>
    public void FetchFireBase()
    {
        fetchRequests++;
        Log.Info("-------- Remote configuration fetch requested --------");
    }

    protected override void OnCreate()
    {
        if (!Host.Managers.RegisterFirst(this))
        {
            Destroy(SceneObject);
            return;
        }
    }

    protected override void OnDestroy()
    {
        SceneObject.Host?.Managers.Unregister(this);
    }
}
