using Whiskerfling.Engine;

namespace Whiskerfling.Game;

/// <summary>
/// The single component through which the game asks for advertisements. This version registers itself and
/// records every request (see <see cref="Requests"/>) with a log line; serving ads comes with the advertising work.
/// </summary>
public sealed class AdController : Component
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

    /// <summary>One request received: the operation's name, its argument and the game time it came at.</summary>
    public sealed record AdRequest(string Operation, string Argument, double Time);

    /// <summary>The current host's registered controller, or none.</summary>
    public static AdController? instance => ManagerRegistry.LiveInCurrent<AdController>();

    /// <summary>The registered controller; logs an error when there is none.</summary>
    public static AdController? Instance
        => SingletonLiveness.OrLogMissing(instance);

    /// <summary>The registered instance survives scene changes.</summary>
    public bool dontDestroyOnLoad = true;

    /// <summary>The mediation SDK has reported a successful start.</summary>
    [NotSerialized] public bool isSdkInitialized;

    /// <summary>The in-app review manager on this controller's object.</summary>
    [NotSerialized] public InappReviewManager? iapInstance;

    /// <summary>Requests received, oldest first.</summary>
    public readonly List<AdRequest> Requests = [];

    protected override void OnCreate()
    {
        if (!Host.Managers.RegisterFirst(this))
        {
            Destroy(SceneObject);
            return;
        }
        if (dontDestroyOnLoad)
        {
            SceneObject.SurviveSceneChanges();
        }
        iapInstance = GetComponent<InappReviewManager>() ?? SceneObject.AddComponent<InappReviewManager>();
    }

    protected override void OnDestroy()
    {
        SceneObject.Host?.Managers.Unregister(this);
    }

    public void ShowAd(AdType type) => Record(nameof(ShowAd), type.ToString());

    /// <summary>Runs the rating prompt of <see cref="iapInstance"/> while "RATE_KEY" allows it.</summary>
    public void PromptRateMenu(bool ratePopUp = false)
    {
        Record(nameof(PromptRateMenu), ratePopUp ? "true" : "false");
        if (!AdConstants.shouldDisplayRateMenu())
        {
            return;
        }
        DestroyBannerAd(BannerAdTypes.Mrec);
        iapInstance?.showRateMenu();
    }

    /// <summary>Starts the mediation SDK.</summary>
    public void StartAdController() => Record(nameof(StartAdController), "");

    public void DestroyBannerAd(BannerAdTypes type) => Record(nameof(DestroyBannerAd), type.ToString());

    public void ShowBannerAd(BannerAdTypes type) => Record(nameof(ShowBannerAd), type.ToString());

    /// <summary>How many requests of an operation with an argument have been received.</summary>
    public int CountRequests(string operation, string argument) =>
        Requests.Count(r => r.Operation == operation && r.Argument == argument);

    private void Record(string operation, string argument)
    {
        Requests.Add(new AdRequest(operation, argument, Time.Time));
        Log.Info($"-------- AdController {operation}({argument}) requested --------");
    }
}
