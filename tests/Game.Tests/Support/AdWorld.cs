using Whiskerfling.Engine.Assets;
using Whiskerfling.Engine.Core;
using Whiskerfling.Engine.Diagnostics;
using Whiskerfling.Engine.Hosting;
using Whiskerfling.Engine.Storage;
using Whiskerfling.Game.Ads;
using Whiskerfling.Game.Analytics;
using Whiskerfling.Game.Services.Analytics;
using Whiskerfling.Game.Services.Device;
using Whiskerfling.Game.Services.Review;
using Whiskerfling.Platform.Desktop.Ads;

namespace Whiskerfling.Game.Tests.Support;

/// <summary>
/// A small headless world for the advertising side: a house-ad network (its view from the shipped content), a wall
/// clock on the host's time, the analytics manager with the five remote entries, an ad controller set up before it is
/// created, and a record of every event the controller raises.
/// </summary>
public sealed class AdWorld : IDisposable
{
    public static readonly DateTime Start = new(2026, 6, 1, 12, 0, 0, DateTimeKind.Utc);

    private AdWorld(Action<HouseAdSettings>? settings, Action<AdController>? configure, bool withController, bool withAdmob, string? content)
    {
        _game = HeadlessGame.ForTests();
        Host.Services.Add<IAnalytics>(Analytics);
        Host.Services.Add<IInAppReviewService>(Review);
        Clock = new HostWallClock(Host, Start);
        Host.Services.Add<IWallClock>(Clock);
        new AssetCatalogue(content ?? Path.Combine(AppContext.BaseDirectory, "content"), Host).RegisterAssembly(typeof(HouseAdView).Assembly);
        var adSettings = new HouseAdSettings();
        settings?.Invoke(adSettings);
        Network = HouseAdNetwork.InstallIfMissing(Host, adSettings)!;
        Host.Scenes.Register(new SceneDefinition("Ads", s => s.CreateObject("Marker")));
        Host.Scenes.Register(new SceneDefinition("Other", s => s.CreateObject("Marker")));
        Host.Scenes.LoadNow("Ads");

        var analyticsObject = Host.CreateObject("YarvAnalysisManager");
        analyticsObject.SetActive(false);
        AnalyticsManager = analyticsObject.AddComponent<YarvAnalysisManager>();
        AnalyticsManager.remote_Data =
        [
            new() { name = "interstitial_gap_seconds", type = YarvAnalysisManager.FirebaseRemoteData.DataType.NUMBER, DefaultValue_Number = 10 },
            new() { name = "interstitial_after_level", type = YarvAnalysisManager.FirebaseRemoteData.DataType.BOOLEAN, DefaultValue_Boolean = true },
            new() { name = "rewarded_from_menu", type = YarvAnalysisManager.FirebaseRemoteData.DataType.BOOLEAN, DefaultValue_Boolean = true },
            new() { name = "app_open_ads_enabled", type = YarvAnalysisManager.FirebaseRemoteData.DataType.BOOLEAN, DefaultValue_Boolean = true },
            new() { name = "interstitial_starting_level", type = YarvAnalysisManager.FirebaseRemoteData.DataType.NUMBER, DefaultValue_Number = 4 },
        ];
        analyticsObject.SetActive(true);

        if (withAdmob)
        {
            Admob = Host.CreateObject("AdmobAdController").AddComponent<AdmobAdController>();
        }
        if (withController)
        {
            var adObject = Host.CreateObject("AdController");
            adObject.SetActive(false);
            Ads = adObject.AddComponent<AdController>();
            configure?.Invoke(Ads);
            adObject.SetActive(true);
        }

        AdController.gaveRewardMethod += OnGave;
        AdController.cancelRewardedAdMethod += OnCancel;
        AdController.noRewardedVideoMethod += OnNoVideo;
        AdController.updateGameSoundMethod += OnSound;
    }

    /// <summary>A world whose house-ad view comes from <paramref name="content"/> (default: the shipped content).</summary>
    public static AdWorld Create(Action<HouseAdSettings>? settings = null, Action<AdController>? configure = null,
        bool withController = true, bool withAdmob = true, string? content = null) => new(settings, configure, withController, withAdmob, content);

    private readonly HeadlessGame _game;

    public GameHost Host => _game.Host;
    public HeadlessRunner Runner => _game.Runner;
    public HouseAdNetwork Network { get; }
    public HostWallClock Clock { get; }
    public RecordingAnalytics Analytics { get; } = new();
    public RecordingReview Review { get; } = new();
    public YarvAnalysisManager AnalyticsManager { get; }
    public AdController Ads { get; } = null!;
    public AdmobAdController? Admob { get; }

    /// <summary>Events the controller raised, in order: "gave", "cancel", "no video", "sound on", "sound off".</summary>
    public List<string> Events { get; } = [];

    public PreferencesStore Prefs => Host.Prefs;

    private void OnGave() => Events.Add("gave");
    private void OnCancel() => Events.Add("cancel");
    private void OnNoVideo() => Events.Add("no video");
    private void OnSound(bool on) => Events.Add(on ? "sound on" : "sound off");

    /// <summary>Starts the mediation service and runs until it has started and an interstitial has loaded.</summary>
    public void StartAndLoad(float maxSeconds = 10f)
    {
        Ads.StartAdController();
        Assert.True(Runner.Until(() => Ads.isSdkInitialized && Ads.interstitialAd?.IsReady() == true, maxSeconds));
    }

    /// <summary>Moves the wall clock so that it reads the controller's creation time plus <paramref name="seconds"/>.</summary>
    public void ClockAt(double seconds) =>
        Clock.Offset = TimeSpan.FromSeconds(seconds) - TimeSpan.FromSeconds(Host.Time.RealTime);

    public int LogCount(string text) => Host.Log.Count(LogLevel.Info, text);

    public int ErrorCount(string text) => Host.Log.Count(LogLevel.Error, text);

    /// <summary>Frames of the log lines that contain the text, oldest first.</summary>
    public List<long> LogFrames(string text) =>
        [.. Host.Log.Entries.Where(e => e.Message.Contains(text, StringComparison.Ordinal)).Select(e => e.Frame)];

    /// <summary>Runs until the close button of the full-screen ad shows, then presses it.</summary>
    public void CloseFullScreen(float maxSeconds = 10f)
    {
        Assert.NotNull(Network.FullScreen);
        Assert.True(Runner.Until(() => Network.PressClose(), maxSeconds));
    }

    public void Dispose() => _game.Dispose();
}
