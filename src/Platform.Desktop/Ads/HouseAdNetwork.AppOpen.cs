/*
 * Plays the second ad network: its start-up, its request settings and its app-open ads. Initialize
 * and LoadAppOpenAd hand their work to After with a configured latency and answer through the
 * callback they were given, so a result arrives there and not with the return. A load that fills
 * hands out a HouseAppOpenAd, which reads its show failures, close delay and payout from the
 * network's settings. The load and show counters sit on the network, so they run on from one ad
 * object to the next.
 */
using Whiskerfling.Game.Ads;
using Whiskerfling.Game.Services.Ads;

namespace Whiskerfling.Platform.Desktop.Ads;

// The second network side of the house network: start-up and app-open ads.
public sealed partial class HouseAdNetwork
{
    private bool _secondInitialised;

    public bool SecondNetworkInitialised => _secondInitialised;

    public const string AdapterName = "HouseAds";

    private bool _raiseOnMainThread;

    public void SetiOSAppPauseOnBackground(bool pause) => _calls.Add("SetiOSAppPauseOnBackground " + (pause ? "true" : "false"));

    /// <summary>House ad events always come on the main thread; the setting is only recorded.</summary>
    public bool RaiseAdEventsOnMainThread
    {
        get => _raiseOnMainThread;
        set
        {
            _raiseOnMainThread = value;
            _calls.Add("RaiseAdEventsOnMainThread " + (value ? "true" : "false"));
        }
    }

    public RequestConfiguration Configuration { get; private set; } = new();

    public void SetRequestConfiguration(RequestConfiguration configuration) => Configuration = configuration;

    /// <summary>Starts after the network's latency with its one adapter ready; a start refused by the settings throws.</summary>
    public void Initialize(Action<InitializationStatus?> onComplete)
    {
        if (Settings.secondNetworkInitFails)
        {
            // Thrown before anything is scheduled, so onComplete is not called for a refused
            // start.
            throw new InvalidOperationException("house network: the second network's start is refused by the ad settings");
        }
        After(Settings.latencySeconds, () =>
        {
            // Set before the callback, so code in onComplete that reads SecondNetworkInitialised
            // already gets true.
            _secondInitialised = true;
            onComplete(new InitializationStatus(new Dictionary<string, AdapterStatus>
            {
                [AdapterName] = new(AdapterState.Ready, "house ads"),
            }));
        });
    }

    public SecondNetworkAdRequest CreateAdRequest() => new();

    /// <summary>App-open loads asked for so far, with their ad units.</summary>
    public IReadOnlyList<string> AppOpenLoads => _appOpenLoadUnits;

    private readonly List<string> _appOpenLoadUnits = [];

    public void LoadAppOpenAd(string adUnitId, SecondNetworkAdRequest request, Action<IAppOpenAd?, string?> completed)
    {
        // Noted when the load is asked for, so loads that end in no fill are listed too.
        _appOpenLoadUnits.Add(adUnitId);
        After(Settings.LatencyOf(Settings.appOpen), () =>
        {
            // A unit that matches neither the tier 2 nor the tier 3 id counts as tier 1.
            var tier = adUnitId == AdsIds.AppOpenAdTier2() ? 2 : adUnitId == AdsIds.AppOpenAdTier3() ? 3 : 1;
            // The tier test comes first and cuts the condition short, so a load refused by tier
            // does not reach Fills or its counter.
            if (Settings.appOpenFailTiers.Contains(tier) || !Fills(Settings.appOpen, ref _appOpenLoads))
            {
                completed(null, "No fill");
                return;
            }
            completed(new HouseAppOpenAd(this, adUnitId), null);
        });
    }

    private sealed class HouseAppOpenAd(HouseAdNetwork network, string adUnitId) : IAppOpenAd
    {
        private bool _shown;

        public event Action? FullScreenContentClosed;
        public event Action<string>? FullScreenContentFailed;
        public event Action? FullScreenContentOpened;
        public event Action? ImpressionRecorded;
        public event Action<AdValue>? Paid;

        public AdResponseInfo GetResponseInfo() => new("HouseAdapter", "house_app_open " + adUnitId);

        public void Show()
        {
            // An ad object opens once. A failed presentation returns before _shown is set, so the
            // same object may be shown again after it.
            if (_shown)
            {
                FullScreenContentFailed?.Invoke("this app-open ad has already been shown");
                return;
            }
            if (ShowFails(network.Settings.appOpen, ref network._appOpenShows))
            {
                FullScreenContentFailed?.Invoke("the app-open ad failed to present");
                return;
            }
            _shown = true;
            // The closed event waits for the callback given here; opened, impression and paid are
            // raised in that order before Show returns.
            network.OpenFullScreen(HouseAdKind.AppOpen, adUnitId, network.Settings.closeButtonDelaySeconds, 0, _ => FullScreenContentClosed?.Invoke());
            FullScreenContentOpened?.Invoke();
            ImpressionRecorded?.Invoke();
            Paid?.Invoke(new AdValue(network.Settings.appOpenPaidMicros, "USD", AdValuePrecision.PRECISE));
        }
    }
}
