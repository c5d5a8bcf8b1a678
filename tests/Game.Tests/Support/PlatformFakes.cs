using System.Numerics;
using Whiskerfling.Engine.Assets;
using Whiskerfling.Engine.Core;
using Whiskerfling.Engine.Diagnostics;
using Whiskerfling.Engine.Hosting;
using Whiskerfling.Game.Flow;
using Whiskerfling.Game.Prompts;
using Whiskerfling.Game.Services.Ads;
using Whiskerfling.Game.Services.Analytics;
using Whiskerfling.Game.Services.Consent;
using Whiskerfling.Game.Services.Device;
using Whiskerfling.Platform.Desktop.Consent;

namespace Whiskerfling.Game.Tests.Support;

/// <summary>Second ad network whose start ends as the test says: at once, failed, or when the test completes it.</summary>
public sealed class FakeSecondNetwork : ISecondAdNetworkSdk
{
    private readonly List<Action<InitializationStatus?>> _pending = [];

    /// <summary>Answer each start at once (true) or keep it for <see cref="CompleteStart"/>.</summary>
    public bool AnswerAtOnce { get; set; } = true;

    /// <summary>Starts fail (no status).</summary>
    public bool Fails { get; set; }

    public int Starts { get; private set; }
    public bool PauseOnBackground { get; private set; }
    public bool RaiseAdEventsOnMainThread { get; set; }
    public RequestConfiguration? Configuration { get; private set; }

    public void SetiOSAppPauseOnBackground(bool pause) => PauseOnBackground = pause;

    public void SetRequestConfiguration(RequestConfiguration configuration) => Configuration = configuration;

    public void Initialize(Action<InitializationStatus?> onComplete)
    {
        Starts++;
        if (AnswerAtOnce)
        {
            onComplete(Status());
        }
        else
        {
            _pending.Add(onComplete);
        }
    }

    public void CompleteStart()
    {
        foreach (var callback in _pending.ToArray())
        {
            callback(Status());
        }
        _pending.Clear();
    }

    private InitializationStatus? Status() => Fails ? null
        : new InitializationStatus(new Dictionary<string, AdapterStatus> { ["FakeAdapter"] = new(AdapterState.Ready) });
}

/// <summary>Mediation SDK flags, as calls in order.</summary>
public sealed class RecordingMediation : IMediationSdkPrivacy
{
    public List<string> Calls { get; } = [];

    public void SetHasUserConsent(bool consent) => Calls.Add($"consent={consent}");

    public void SetMetaData(string key, string value) => Calls.Add($"{key}={value}");
}

/// <summary>Consent service whose answers the test scripts; callbacks can be held back until released.</summary>
public sealed class ScriptedConsent : IConsentInformation
{
    private readonly List<Action> _held = [];

    public bool CanRequestAdsBefore { get; set; }
    public bool CanRequestAdsAfterUpdate { get; set; }
    public bool CanRequestAdsAfterForm { get; set; }
    public FormError? UpdateError { get; set; }
    public FormError? FormError { get; set; }

    /// <summary>Hold callbacks until <see cref="Release"/>.</summary>
    public bool Hold { get; set; }

    public ConsentRequestParameters? LastRequest { get; private set; }
    public int Forms { get; private set; }
    public ConsentStatus ConsentStatus { get; private set; }

    private bool _canRequest;
    private bool _started;

    public bool CanRequestAds() => _started ? _canRequest : CanRequestAdsBefore;

    public void Update(ConsentRequestParameters request, Action<FormError?> onComplete)
    {
        LastRequest = request;
        Deliver(() =>
        {
            _started = true;
            _canRequest = CanRequestAdsAfterUpdate;
            ConsentStatus = _canRequest ? ConsentStatus.Obtained : ConsentStatus.Required;
            onComplete(UpdateError);
        });
    }

    public void LoadAndShowConsentFormIfRequired(Action<FormError?> onComplete)
    {
        Forms++;
        Deliver(() =>
        {
            _canRequest = CanRequestAdsAfterForm;
            onComplete(FormError);
        });
    }

    public void ShowPrivacyOptionsForm(Action<FormError?> onComplete) => LoadAndShowConsentFormIfRequired(onComplete);

    public void Release()
    {
        foreach (var a in _held.ToArray())
        {
            a();
        }
        _held.Clear();
    }

    private void Deliver(Action a)
    {
        if (Hold)
        {
            _held.Add(a);
        }
        else
        {
            a();
        }
    }
}

/// <summary>
/// A headless game on the shipped content with the game's own bootstrap and scenes, fake ad SDKs and a chosen consent
/// service, for the start-up and dialog tests. The first scene is not loaded until <see cref="Start"/>.
/// </summary>
public sealed class PlatformRig : IDisposable
{
    public PlatformRig(IConsentInformation? consent = null, string? preferencesPath = null, Vector2? screen = null, Action<GameHost>? services = null)
    {
        _game = new HeadlessGame(new HeadlessGameOptions
        {
            RethrowExceptions = true,
            PreferencesPath = preferencesPath,
            ScreenSize = screen ?? new Vector2(1280, 720),
        });
        Host.Services.Add<ISecondAdNetworkSdk>(Network);
        Host.Services.Add<IMediationSdkPrivacy>(Mediation);
        Host.Services.Add<IAnalytics>(Analytics);
        Host.Services.Add<IReachability>(Reachability);
        Host.Services.Add(consent ?? new DesktopConsent(Host));
        services?.Invoke(Host);
        Catalogue = _game.InstallGame(Path.Combine(AppContext.BaseDirectory, "content"));
        Host.InputFeed = new SettlingInputFeed(Runner, Catalogue);
    }

    private readonly HeadlessGame _game;

    public GameHost Host => _game.Host;
    public HeadlessRunner Runner => _game.Runner;
    public AssetCatalogue Catalogue { get; }
    public FakeSecondNetwork Network { get; } = new();
    public RecordingMediation Mediation { get; } = new();
    public RecordingAnalytics Analytics { get; } = new();
    public FakeNetwork Reachability { get; } = new();
    public PlatformLog Log => Host.Log;

    public IConsentInformation Consent => Host.Services.Get<IConsentInformation>()!;

    public GoogleAppTracking? Tracking => Host.FindObjectOfType<GoogleAppTracking>();

    /// <summary>Loads the consent scene, first in build order; its first frame has not run yet.</summary>
    public GoogleAppTracking Load()
    {
        Host.Scenes.LoadNow(GameBootstrap.ConsentScene);
        return Tracking ?? throw new InvalidOperationException("The consent scene has no GoogleAppTracking.");
    }

    /// <summary>Loads the consent scene and runs its first frame.</summary>
    public GoogleAppTracking Start()
    {
        var tracking = Load();
        Runner.Frame();
        return tracking;
    }

    /// <summary>A click held for a few frames on the middle of a UI object.</summary>
    public void Click(SceneObject target) => Runner.Click(target);

    /// <summary>A press and release on the middle of a UI object that both fall within one frame (a quick tap).</summary>
    public void Tap(SceneObject target) => Runner.Tap(target);

    /// <summary>The object at <paramref name="path"/> below <paramref name="root"/>.</summary>
    public static SceneObject Find(SceneObject root, string path)
    {
        var current = root;
        foreach (var part in path.Split('/'))
        {
            current = current.Transform.Children.Select(c => c.SceneObject).Single(o => o.Name == part);
        }
        return current;
    }

    public void Dispose() => _game.Dispose();
}
