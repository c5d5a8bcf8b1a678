/*
 * Plays the mediation service: start-up, flags, rewarded videos, interstitials and banners. Init
 * waits out the latency, raises InitSucceeded and starts the first rewarded load; from then on
 * rewarded videos reload themselves after a miss or a close, while interstitials and banners load
 * only when their own Load is called. Delayed steps go through After, and each format draws its
 * fills from counters held on the network, so separate ad objects of a format share one sequence.
 * Many of the setters also note the call in _calls, in the order received.
 */
using Whiskerfling.Engine.UI;
using Whiskerfling.Game.Ads;
using Whiskerfling.Game.Services.Ads;

namespace Whiskerfling.Platform.Desktop.Ads;

// The mediation service side of the house network: start-up, flags, rewarded videos, interstitials, banners.
public sealed partial class HouseAdNetwork
{
    private readonly List<HouseBanner> _banners = [];

    public string Version => "house-1.0";

    public event Action<string>? InitSucceeded;
    public event Action<string>? InitFailed;
    public event Action<ImpressionData>? ImpressionDataReady;

    public void SetAdQualityAppKey(string appKey) => _calls.Add("SetAdQualityAppKey " + appKey);

    public void SetPauseGame(bool pause)
    {
        _pauseGame = pause;
        _calls.Add("SetPauseGame " + (pause ? "true" : "false"));
    }

    public void SetPauseGameLegacy(bool pause)
    {
        // Writes the same field as SetPauseGame, so the later of the two calls wins.
        _pauseGame = pause;
        _calls.Add("SetPauseGameLegacy " + (pause ? "true" : "false"));
    }

    public void SetMetaData(string key, string value)
    {
        // A repeated key replaces the stored value, while _calls keeps an entry for each call.
        _metaData[key] = value;
        _calls.Add($"SetMetaData {key}={value}");
    }

    public void SetHasUserConsent(bool consent)
    {
        Consent = consent;
        _calls.Add("SetHasUserConsent " + (consent ? "true" : "false"));
    }

    public void ValidateIntegration() => _calls.Add("ValidateIntegration");

    public void Init(string appKey, string? userId, IReadOnlyList<MediationAdFormat> formats)
    {
        // Noted ahead of the early return, so an Init repeated after a successful start still
        // appears in the calls but raises no second InitSucceeded.
        _calls.Add($"Init {appKey} [{string.Join(",", formats)}]");
        if (_initStarted && _initialised)
        {
            return;
        }
        _initStarted = true;
        After(Settings.latencySeconds, () =>
        {
            // Read when the latency has passed, not when Init is called. A refusal does not set
            // _initialised, so a later Init goes through the whole start again.
            if (Settings.mediationInitFails)
            {
                _initStarted = false;
                InitFailed?.Invoke("house network: start refused by the ad settings");
                return;
            }
            _initialised = true;
            InitSucceeded?.Invoke("house network ready");
            // Comes after InitSucceeded, so listeners hear of the start before this load can raise
            // Available.
            LoadRewardedVideo();
        });
    }

    public void InitLegacy(string appKey) => _calls.Add("InitLegacy " + appKey);

    public void OnApplicationPause(bool paused) => _calls.Add("OnApplicationPause " + (paused ? "true" : "false"));

    // ---- rewarded videos: loaded by the network itself once it has started ----

    public IMediationRewardedVideo RewardedVideo => this;

    private bool _rewardedReady;

    public bool IsAvailable => _rewardedReady;

    public event Action? Opened;
    public event Action? Closed;
    public event Action? Available;
    public event Action<string>? ShowFailed;
    public event Action<string>? Rewarded;
#pragma warning disable CS0067 // House clips take no clicks.
    public event Action? Clicked;
#pragma warning restore CS0067

    private void LoadRewardedVideo()
    {
        // Keeps to one load under way or one clip in hand. A retry that comes due after another
        // call has begun or finished a load ends here.
        if (_rewardedLoading || _rewardedReady)
        {
            return;
        }
        _rewardedLoading = true;
        After(Settings.LatencyOf(Settings.rewarded), () =>
        {
            _rewardedLoading = false;
            // After a miss the wait is at least 2 seconds, and the new load then takes its own
            // latency: with a latency of 0.5 the next answer comes 2.5 seconds after the miss.
            // Without that floor a latency of zero would retry with no pause.
            if (Fills(Settings.rewarded, ref _rewardedLoads))
            {
                _rewardedReady = true;
                Available?.Invoke();
            }
            else
            {
                // No fill: the network tries again by itself.
                After(Math.Max(2.0, Settings.LatencyOf(Settings.rewarded)), LoadRewardedVideo);
            }
        });
    }

    void IMediationRewardedVideo.Show()
    {
        if (!_rewardedReady)
        {
            ShowFailed?.Invoke("no rewarded video is loaded");
            return;
        }
        // Asked before _rewardedReady is cleared, so a clip that fails to play stays available for
        // another Show.
        if (ShowFails(Settings.rewarded, ref _rewardedShows))
        {
            ShowFailed?.Invoke("the rewarded video failed to play");
            return;
        }
        // Must be cleared before the clip closes, or the LoadRewardedVideo in the close callback
        // would return at its guard and no further clip would load.
        _rewardedReady = false;
        // The clip length has a floor of half a second, so a rewardedSeconds of 0 gives 0.5.
        // Closed is raised before the next load starts.
        OpenFullScreen(HouseAdKind.Rewarded, AdsIds.RewardedAdUnitId(), 0, Math.Max(0.5, Settings.rewardedSeconds), _ =>
        {
            Closed?.Invoke();
            LoadRewardedVideo();
        }, SkinUnlockPromo());
        Opened?.Invoke();
        RecordImpression("REWARDED_VIDEO", AdsIds.RewardedAdUnitId());
    }

    // ---- interstitials ----

    public IMediationInterstitial CreateInterstitial(string adUnitId) => new HouseInterstitial(this, adUnitId);

    /// <summary>
    /// Readiness belongs to each object, but the load and show counters belong to the network: with
    /// failFirstLoads at 1, the miss falls on whichever interstitial finishes loading first.
    /// </summary>
    private sealed class HouseInterstitial(HouseAdNetwork network, string adUnitId) : IMediationInterstitial
    {
        private bool _ready;
        private bool _loading;

        public string AdUnitId { get; } = adUnitId;

        public event Action? Loaded;
        public event Action<string>? LoadFailed;
        public event Action? Displayed;
        public event Action<string>? DisplayFailed;
        public event Action<string>? Clicked;
        public event Action? Closed;
        public event Action<string>? InfoChanged;

        public void Load()
        {
            // A Load during a pending one is dropped, so both calls share a single Loaded or
            // LoadFailed.
            if (_loading)
            {
                return;
            }
            _loading = true;
            network.After(network.Settings.LatencyOf(network.Settings.interstitial), () =>
            {
                _loading = false;
                if (Fills(network.Settings.interstitial, ref network._interstitialLoads))
                {
                    // Set before the events, so a Loaded handler can call Show at once.
                    _ready = true;
                    InfoChanged?.Invoke("house interstitial " + AdUnitId);
                    Loaded?.Invoke();
                }
                else
                {
                    LoadFailed?.Invoke("No Fill");
                }
            });
        }

        public bool IsReady() => _ready;

        public void Show()
        {
            if (!_ready)
            {
                DisplayFailed?.Invoke("the interstitial is not loaded");
                return;
            }
            // Spent before ShowFails is asked, so a failed display uses up the ad and a new Load
            // is needed, unlike a rewarded video.
            _ready = false;
            if (ShowFails(network.Settings.interstitial, ref network._interstitialShows))
            {
                DisplayFailed?.Invoke("the interstitial failed to display");
                return;
            }
            network.OpenFullScreen(HouseAdKind.Interstitial, AdUnitId, network.Settings.closeButtonDelaySeconds, 0, _ => Closed?.Invoke(),
                clicked: () => Clicked?.Invoke("house interstitial " + AdUnitId));
            Displayed?.Invoke();
            network.RecordImpression("INTERSTITIAL", AdUnitId);
        }

    }

    // ---- banners ----

    public IMediationBanner CreateBanner(string adUnitId, MediationBannerSize size, MediationBannerPosition position, string? placement,
        bool displayOnLoad, bool respectSafeArea)
    {
        var banner = new HouseBanner(this, adUnitId, size, position, displayOnLoad);
        _banners.Add(banner);
        return banner;
    }

    /// <summary>The banners made so far, oldest first.</summary>
    public int BannerCount => _banners.Count;

    /// <summary>
    /// A banner is visible once it has loaded and is wanted, in whichever order these happen. Load
    /// and Show both end in OnVisibilityChanged, so the one that completes the pair raises
    /// Displayed.
    /// </summary>
    internal sealed class HouseBanner(HouseAdNetwork network, string adUnitId, MediationBannerSize size, MediationBannerPosition position,
        bool displayOnLoad) : IMediationBanner
    {
        private bool _loaded;
        /// <summary>
        /// With displayOnLoad the first fill shows the banner by itself; without it, the banner
        /// stays unseen until Show.
        /// </summary>
        private bool _wantShown = displayOnLoad;
        private bool _loading;
        private bool _impressed;

        public string AdUnitId { get; } = adUnitId;
        public MediationBannerSize Size { get; } = size;
        public MediationBannerPosition Position { get; } = position;

        /// <summary>Loaded and asked to show.</summary>
        public bool Visible => _loaded && _wantShown;

        /// <summary>
        /// Null while the banner is not visible, and also when no view is attached.
        /// </summary>
        public Rect? ScreenRect => Visible ? network._view?.BannerRect(this) : null;

        public event Action<string>? Loaded;
        public event Action<string>? LoadFailed;
        public event Action<string>? Displayed;
#pragma warning disable CS0067 // House banners are never clicked away, collapsed or refused.
        public event Action<string>? DisplayFailed;
        public event Action<string>? Clicked;
        public event Action<string>? Collapsed;
        public event Action<string>? LeftApplication;
        public event Action<string>? Expanded;
#pragma warning restore CS0067

        private string Info => "house banner " + AdUnitId;

        public void Load()
        {
            if (_loading)
            {
                return;
            }
            _loading = true;
            network.After(network.Settings.LatencyOf(network.Settings.banner), () =>
            {
                _loading = false;
                // A miss leaves _loaded alone, so a banner filled earlier stays on screen when a
                // reload fails.
                if (Fills(network.Settings.banner, ref network._bannerLoads))
                {
                    _loaded = true;
                    Loaded?.Invoke(Info);
                    // Runs after Loaded, so that event comes first. If a Loaded handler has
                    // already called Show, this call finds _displayed set and does nothing.
                    OnVisibilityChanged();
                }
                else
                {
                    LoadFailed?.Invoke("No Fill");
                }
            });
        }

        public void Show()
        {
            _wantShown = true;
            OnVisibilityChanged();
        }

        public void Hide()
        {
            _wantShown = false;
            // Lets the next Show raise Displayed again. The ad stays loaded, so no new Load is
            // needed.
            _displayed = false;
        }

        private bool _displayed;

        private void OnVisibilityChanged()
        {
            // Repeated Show calls or reloads of a banner already on screen stop here and raise no
            // second Displayed.
            if (!Visible || _displayed)
            {
                return;
            }
            _displayed = true;
            Displayed?.Invoke(Info);
            // Counted once in a banner's life: Show, Hide, Show on a loaded banner raises
            // Displayed twice but records one impression.
            if (!_impressed)
            {
                _impressed = true;
                // Banners do not go through OpenFullScreen, so their show is logged here.
                network._shows.Add(new HouseAdShow(HouseAdKind.Banner, AdUnitId, network.Now));
                network.RecordImpression("BANNER", AdUnitId);
            }
        }

    }
}
