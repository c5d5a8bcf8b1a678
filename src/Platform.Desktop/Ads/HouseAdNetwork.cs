using System.Globalization;
using Whiskerfling.Engine.Assets;
using Whiskerfling.Engine.Audio;
using Whiskerfling.Engine.Core;
using Whiskerfling.Game.Ads;
using Whiskerfling.Game.Care;
using Whiskerfling.Game.Flow;
using Whiskerfling.Game.Services.Ads;

namespace Whiskerfling.Platform.Desktop.Ads;

/// <summary>
/// The desktop's own ad network, serving both ad services with house ads for the game itself (skins, level packs):
/// a skin's card takes the player to that skin in the skin menu, and the rewarded clip behind a skin unlock shows
/// the skin it unlocks.
/// Loads finish after a latency in real time; fill, load failures and show failures follow <see cref="HouseAdSettings"/>,
/// so runs are repeatable. It opens no network connection. Callbacks come on the main thread from the network's view
/// object; impression records come on a worker thread.
/// </summary>
public sealed partial class HouseAdNetwork : IMediationAdsSdk, ISecondAdNetworkSdk, IAppOpenAdSdk, IMediationRewardedVideo
{
    /// <summary>
    /// The promos the cards take turns with; skin numbers are the skin menu's, and each names a skin unlocked by a
    /// video, so the card offers something the player has not got yet.
    /// </summary>
    public static readonly IReadOnlyList<HousePromo> Promos =
    [
        new("LEVEL PACK: ROOFTOPS", "Ten new flings across the town's chimneys", "star"),
        new("NEW SKIN: SNOW WHITE", "A snow-white coat, one video away", "skins", Skin: 3),
        new("LEVEL PACK: RIVERSIDE", "Rafts, rapids and one very wet cat", "fish"),
        new("NEW SKIN: COOL CAT", "Shades on for the coolest launches", "paw", Skin: 7),
    ];

    private readonly GameHost _host;
    private readonly List<(double Due, long Seq, Action Work)> _pending = [];
    private readonly List<HouseAdShow> _shows = [];
    private long _seq;
    private int _promo;
    private int _rewardedLoads;
    private int _rewardedShows;
    private int _interstitialLoads;
    private int _interstitialShows;
    private int _bannerLoads;
    private int _appOpenLoads;
    private int _appOpenShows;
    private bool _initialised;
    private bool _initStarted;
    private bool _rewardedLoading;
    private bool _pauseGame;
    private bool _pausedForThis;
    private IDisposable? _pauseHold;
    private readonly List<AudioSource> _muted = [];
    private HouseAdView? _view;

    public HouseAdNetwork(GameHost host, HouseAdSettings? settings = null)
    {
        _host = host;
        Settings = settings ?? new HouseAdSettings();
    }

    public HouseAdSettings Settings { get; }

    /// <summary>Puts a network on the host for each ad service it has not got yet; the network, or none when it needed none.</summary>
    public static HouseAdNetwork? InstallIfMissing(GameHost host, HouseAdSettings? settings = null)
    {
        var network = new HouseAdNetwork(host, settings ?? host.Services.Get<HouseAdSettings>());
        var used = false;
        void Offer<T>(T service) where T : class
        {
            if (host.Services.Get<T>() is null)
            {
                host.Services.Add(service);
                used = true;
            }
        }
        Offer<IMediationAdsSdk>(network);
        Offer<IMediationSdkPrivacy>(network);
        Offer<ISecondAdNetworkSdk>(network);
        Offer<IAppOpenAdSdk>(network);
        if (used && host.Services.Get<AdIdSettings>() is null)
        {
            host.Services.Add(network.Settings.ids);
        }
        return used ? network : host.Services.Get<IMediationAdsSdk>() as HouseAdNetwork;
    }

    /// <summary>Every house ad that reached the screen, oldest first.</summary>
    public IReadOnlyList<HouseAdShow> Shows => _shows;

    public int ShowCount(HouseAdKind kind) => _shows.Count(s => s.Kind == kind);

    /// <summary>The full-screen ad on screen, or none.</summary>
    public HouseFullScreen? FullScreen { get; private set; }

    /// <summary>The banner on screen, or none.</summary>
    public IMediationBanner? VisibleBanner
    {
        get
        {
            for (var i = _banners.Count - 1; i >= 0; i--)
            {
                if (_banners[i].Visible)
                {
                    return _banners[i];
                }
            }
            return null;
        }
    }

    public bool IsInitialised => _initialised;

    /// <summary>Meta-data and flags set by the game, latest value per key.</summary>
    public IReadOnlyDictionary<string, string> MetaData => _metaData;

    private readonly Dictionary<string, string> _metaData = new(StringComparer.Ordinal);
    private readonly CallRecord _calls = new();

    /// <summary>The latest configuration calls received, oldest first ("SetMetaData do_not_sell=false", "SetHasUserConsent true", ...).</summary>
    public IReadOnlyList<string> Calls => _calls.Items;

    /// <summary>The latest calls; the oldest go once there are more than a long session needs for a look back.</summary>
    private sealed class CallRecord
    {
        private const int Keep = 1024;
        private readonly List<string> _items = [];

        public IReadOnlyList<string> Items => _items;

        public void Add(string call)
        {
            if (_items.Count == Keep)
            {
                _items.RemoveAt(0);
            }
            _items.Add(call);
        }
    }

    public bool Consent { get; private set; }

    public bool PauseGameWhileAdShows => _pauseGame;

    private double Now => _host.Time.RealTime;

    // ---- scheduling ----

    private void After(double seconds, Action work)
    {
        EnsureView();
        _pending.Add((Now + seconds, _seq++, work));
    }

    /// <summary>Runs the work that is due; the view object calls it every frame.</summary>
    internal void Tick()
    {
        while (true)
        {
            var next = -1;
            for (var i = 0; i < _pending.Count; i++)
            {
                if (_pending[i].Due <= Now + 1e-9 && (next < 0 || _pending[i].Due < _pending[next].Due
                    || (_pending[i].Due == _pending[next].Due && _pending[i].Seq < _pending[next].Seq)))
                {
                    next = i;
                }
            }
            if (next < 0)
            {
                break;
            }
            var work = _pending[next].Work;
            _pending.RemoveAt(next);
            work();
        }
        if (FullScreen is { Kind: HouseAdKind.Rewarded, RewardEarned: false } clip && Now - clip.OpenedAt >= clip.ClipSeconds)
        {
            clip.RewardEarned = true;
            Rewarded?.Invoke("DefaultRewardedVideo");
        }
    }

    private void EnsureView()
    {
        if (_view.IsAlive())
        {
            return;
        }
        var obj = LoadView();
        obj.SurviveSceneChanges();
        _view = obj.GetComponent<HouseAdView>() ?? obj.AddComponent<HouseAdView>();
        _view.Network = this;
    }

    /// <summary>
    /// A copy of the view's template; without content (or with a broken template, logged) a bare view that runs the
    /// network's work and shows nothing.
    /// </summary>
    private SceneObject LoadView()
    {
        if (_host.Services.Get<AssetCatalogue>() is { } catalogue)
        {
            if (catalogue.TryLoadTemplate(HouseAdView.Template, out var template, out var error))
            {
                return _host.Instantiate(template!);
            }
            _host.Log.Error($"The house-ad view cannot be loaded, house ads show nothing: {error}");
        }
        return _host.CreateObject("HouseAdNetwork");
    }

    private static bool Fills(HouseAdKindSettings kind, ref int loads)
    {
        loads++;
        if (loads <= kind.failFirstLoads)
        {
            return false;
        }
        var n = loads - kind.failFirstLoads;
        return Math.Floor(n * kind.fill + 1e-9) > Math.Floor((n - 1) * kind.fill + 1e-9);
    }

    private static bool ShowFails(HouseAdKindSettings kind, ref int shows) => ++shows <= kind.failShows;

    // The next promo in turn, passing over skins the player has unlocked already.
    private HousePromo NextPromo()
    {
        for (var tried = 0; tried < Promos.Count; tried++)
        {
            var promo = Promos[_promo++ % Promos.Count];
            if (promo.Skin is not { } skin || !_host.Prefs.IsCatMatUnlocked(skin))
            {
                return promo;
            }
        }
        return Promos[0];
    }

    // The skin a rewarded clip is for, when the game asked for one to unlock a skin.
    private static HousePromo? SkinUnlockPromo()
    {
        if (PluginCallbackManager.extraScripts is not CatSelectionMenu { IsDestroyed: false } menu
            || PluginCallbackManager.reward != PluginCallbackManager.UnlockCatSkin)
        {
            return null;
        }
        var skin = menu.id;
        var name = skin >= 0 && skin < menu.names.Length ? menu.names[skin] : "a new look";
        return new HousePromo("UNLOCK: " + name.ToUpperInvariant(), "Watch to the end and the skin is yours", "skins", skin);
    }

    // ---- full-screen showing ----

    private void OpenFullScreen(HouseAdKind kind, string unit, double closeAfter, double clip, Action<bool> closed,
        HousePromo? promo = null, Action? clicked = null)
    {
        EnsureView();
        HouseFullScreen? screen = null;
        screen = new HouseFullScreen(kind, promo ?? NextPromo(), Now, closeAfter, clip, earned =>
        {
            if (screen!.Closed)
            {
                return;
            }
            screen.Closed = true;
            FullScreen = null;
            ResumeGame();
            closed(earned);
        }, clicked);
        FullScreen = screen;
        _shows.Add(new HouseAdShow(kind, unit, Now));
        // App-open ads stand in front of a game that was in the background; they always hold it.
        _pausedForThis = _pauseGame || kind == HouseAdKind.AppOpen;
        if (_pausedForThis)
        {
            PauseGame();
        }
    }

    /// <summary>The close button of the full-screen ad; does nothing until it is shown.</summary>
    public bool PressClose()
    {
        if (FullScreen is not { } screen || !CanClose(screen))
        {
            return false;
        }
        screen.Close(screen.RewardEarned);
        return true;
    }

    public bool CanClose(HouseFullScreen screen) => Now - screen.OpenedAt >= screen.CloseAfter - 1e-9;

    /// <summary>
    /// The card's "TRY IT ON": counts as a click on the ad, closes it and opens the skin menu on its skin. Does nothing
    /// (false) on a card without a skin, on a rewarded clip, or without a game to open the menu in.
    /// </summary>
    public bool PressCallToAction()
    {
        if (FullScreen is not { Kind: not HouseAdKind.Rewarded, Promo.Skin: { } skin } screen || !CanTryOn)
        {
            return false;
        }
        screen.Click();
        screen.Close(screen.RewardEarned);
        GameManager.Instance?.ShowSkin(skin);
        return true;
    }

    /// <summary>A skin can be tried on from a card: the game scene with its skin menu is running.</summary>
    public static bool CanTryOn => GameManager.Instance is { CatSelectionMenu: not null };

    private void PauseGame()
    {
        _pauseHold ??= _host.Pause.Acquire("full-screen ad");
        _muted.Clear();
        foreach (var source in _host.AllObjects().SelectMany(o => o.Components).OfType<AudioSource>())
        {
            if (!source.Mute)
            {
                source.Mute = true;
                _muted.Add(source);
            }
        }
    }

    private void ResumeGame()
    {
        if (!_pausedForThis)
        {
            return;
        }
        _pausedForThis = false;
        _pauseHold?.Dispose();
        _pauseHold = null;
        foreach (var source in _muted)
        {
            if (source.IsAlive())
            {
                source.Mute = false;
            }
        }
        _muted.Clear();
    }

    // ---- impression records ----

    private void RecordImpression(string format, string unit)
    {
        var record = new ImpressionData(format, "house_" + format.ToLowerInvariant(), "whiskerfling_house", unit, Settings.revenuePerImpression);
        if (ImpressionDataReady is { } handlers)
        {
            // Records arrive off the main thread, as a real service delivers them.
            _ = Task.Run(() => handlers(record));
        }
    }

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"house ads ({Settings})");
}
