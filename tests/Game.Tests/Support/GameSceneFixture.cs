using Whiskerfling.Engine.Assets;
using Whiskerfling.Engine.Core;
using Whiskerfling.Engine.Diagnostics;
using Whiskerfling.Engine.Hosting;
using Whiskerfling.Engine.Storage;
using Whiskerfling.Game.Ads;
using Whiskerfling.Game.Flow;
using Whiskerfling.Game.Services.Analytics;
using Whiskerfling.Game.Services.Device;
using Whiskerfling.Game.Services.Review;
using Whiskerfling.Platform.Desktop.Ads;

namespace Whiskerfling.Game.Tests.Support;

/// <summary>How to boot the game scene for a test.</summary>
public sealed class GameSceneOptions
{
    public int Seed { get; set; } = 1;

    /// <summary>Replaces the scene's level keys before the first frame; null keeps the scene's own list.</summary>
    public IReadOnlyList<string>? LevelKeys { get; set; } = ["FixtureLevelA", "FixtureLevelB", "FixtureLevelA"];

    /// <summary>Keeps the scene's ad controller; false takes it out of the scene.</summary>
    public bool WithAdController { get; set; } = true;

    /// <summary>Settings of the house-ad network the game gets.</summary>
    public HouseAdSettings AdSettings { get; set; } = new();

    /// <summary>Writes into the preferences store before the scene loads.</summary>
    public Action<PreferencesStore>? Prefs { get; set; }

    /// <summary>Adds or changes files in the content root (its full path is passed) before anything loads.</summary>
    public Action<string>? Content { get; set; }

    /// <summary>A preferences file to load and save; null keeps the store in memory.</summary>
    public string? PreferencesPath { get; set; }

    /// <summary>Registers the scene but does not load it (for tests that change the scene data first).</summary>
    public bool LoadScene { get; set; } = true;
}

/// <summary>
/// A headless game with the asset catalogue on a private copy of the content folder plus the test fixtures,
/// recording analytics (all four services and a remote configuration whose fetches stay pending) and haptics services, and the game scene "MainMenu" loaded (its first frame not yet run).
/// </summary>
public sealed class GameSceneFixture : IDisposable
{
    public const string SceneName = GameBootstrap.GameScene;

    private readonly HeadlessGame _game;

    private GameSceneFixture(GameSceneOptions options)
    {
        ContentRoot = Path.Combine(Path.GetTempPath(), "whiskerfling-tests", Guid.NewGuid().ToString("N"));
        CopyTree(Path.Combine(AppContext.BaseDirectory, "content"), ContentRoot);
        CopyTree(Path.Combine(AppContext.BaseDirectory, "Fixtures"), ContentRoot);
        options.Content?.Invoke(ContentRoot);
        if (!options.WithAdController)
        {
            RemoveSceneObject(Path.Combine(ContentRoot, "scenes", SceneName + ".json"), "AdController");
        }

        _game = new HeadlessGame(new HeadlessGameOptions { Seed = options.Seed, RethrowExceptions = true, PreferencesPath = options.PreferencesPath });
        Host.Services.Add<IAnalytics>(Analytics);
        Host.Services.Add<IAttribution>(Attribution);
        Host.Services.Add<ISecondAnalytics>(SecondAnalytics);
        Host.Services.Add<ICrashReporter>(CrashReporter);
        Host.Services.Add<IRemoteConfig>(RemoteConfig);
        Host.Services.Add<IHaptics>(Haptics);
        Host.Services.Add<IInAppReviewService>(Review);
        Host.Services.Add<IReachability>(Network);
        Clock = new HostWallClock(Host, new DateTime(2026, 6, 1, 12, 0, 0, DateTimeKind.Utc));
        Host.Services.Add<IWallClock>(Clock);
        AdNetwork = HouseAdNetwork.InstallIfMissing(Host, options.AdSettings)!;
        // The game's own wiring (its haptics are the recording ones added above), plus the fixtures' components.
        Catalogue = _game.InstallGame(ContentRoot);
        Catalogue.RegisterAssembly(typeof(GameSceneFixture).Assembly);
        Host.InputFeed = new SettlingInputFeed(Runner, Catalogue);
        options.Prefs?.Invoke(Host.Prefs);

        if (options.LoadScene)
        {
            Load(options.LevelKeys);
        }
    }

    public GameHost Host => _game.Host;
    public HeadlessRunner Runner => _game.Runner;
    public AssetCatalogue Catalogue { get; }
    public string ContentRoot { get; }
    public RecordingAnalytics Analytics { get; } = new();
    public RecordingAttribution Attribution { get; } = new();
    public RecordingSecondAnalytics SecondAnalytics { get; } = new();
    public RecordingCrashReporter CrashReporter { get; } = new();

    /// <summary>Counts fetches and leaves every one pending, so entries keep their scene values.</summary>
    public RecordingRemoteConfig RemoteConfig { get; } = new();
    public RecordingHaptics Haptics { get; } = new();
    public RecordingReview Review { get; } = new();
    public FakeNetwork Network { get; } = new();
    /// <summary>The live ad controller, if any.</summary>
    public AdController? Ads => AdController.instance;

    /// <summary>The house-ad network serving the game.</summary>
    public HouseAdNetwork AdNetwork { get; }

    /// <summary>The wall clock the ad rules read: the host's real time from a fixed start.</summary>
    public HostWallClock Clock { get; }

    /// <summary>The scene's game manager (set once the scene is loaded).</summary>
    public GameManager Manager { get; private set; } = null!;

    public PreferencesStore Prefs => Host.Prefs;

    public static GameSceneFixture Boot(Action<GameSceneOptions>? configure = null)
    {
        var options = new GameSceneOptions();
        configure?.Invoke(options);
        return new GameSceneFixture(options);
    }

    /// <summary>Loads the game scene now and takes its manager; level keys replace the scene's when given.</summary>
    public GameManager Load(IReadOnlyList<string>? levelKeys = null)
    {
        Host.Scenes.LoadNow(SceneName);
        Manager = GameManager.Instance ?? throw new InvalidOperationException($"Scene \"{SceneName}\" has no live GameManager.");
        if (levelKeys is not null)
        {
            Manager.LevelKeys = [.. levelKeys];
        }
        return Manager;
    }

    /// <summary>The current level's scripted end, if the level is a fixture level.</summary>
    public ScriptedLevelEnd? Level => Manager.currentLevel?.GetComponent<ScriptedLevelEnd>();

    /// <summary>
    /// Steps until a level is being played (shown, not ended, no load in flight); false after the time limit.
    /// A full-screen ad on the way is closed as soon as its close button shows, as a player would.
    /// </summary>
    public bool UntilLevelShown(float maxSeconds = 5f) =>
        Runner.Until(() =>
        {
            AdNetwork.PressClose();
            return Manager.currentLevel is { ActiveInHierarchy: true } && !Manager.isLoadingLevel && !Manager.LevelHasEnded;
        }, maxSeconds);

    /// <summary>Ends the current level through its scripted end.</summary>
    public void EndLevel(bool won)
    {
        var level = Level ?? throw new InvalidOperationException("No fixture level is being played.");
        level.End(won);
    }

    /// <summary>A click held for a few frames on the middle of a UI object.</summary>
    public void Click(SceneObject target) => Runner.Click(target);

    /// <summary>A press and release on the middle of a UI object that both fall within one frame (a quick tap).</summary>
    public void Tap(SceneObject target) => Runner.Tap(target);

    /// <summary>
    /// Requests that reached the ad controller for one operation and argument, counted by what the controller did
    /// with each (every path of these requests either shows an ad or writes its own log line).
    /// </summary>
    public int AdRequests(string operation, string argument) => (operation, argument) switch
    {
        ("ShowAd", "INTERSTITIAL") => LogCount("-------- Interstitial Ad retur due to ad delay --------")
            + LogCount("-------- Interstitial Ad is not ready yet --------") + AdNetwork.ShowCount(HouseAdKind.Interstitial),
        ("ShowAd", "REWARDED") => LogCount("-------- Rewarded Ad is not ready yet --------") + AdNetwork.ShowCount(HouseAdKind.Rewarded),
        ("ShowBannerAd", "BANNER") => LogCount("-------- IS Banner show called--------"),
        // The review manager asks the review service a tenth of a second after the prompt.
        ("PromptRateMenu", "false") => Review.Requests,
        ("DestroyBannerAd" or "HideBannerAd", "BANNER") => LogCount("-------- Hiding Banner ad --------"),
        ("StartAdController", "") => LogCount("-------- Mediation SDK version: "),
        _ => throw new ArgumentException($"No way to count {operation}({argument})."),
    };

    /// <summary>Log lines that contain the text.</summary>
    public int LogCount(string text) => Host.Log.Count(LogLevel.Info, text);

    public void Dispose()
    {
        _game.Dispose();
        try
        {
            Directory.Delete(ContentRoot, recursive: true);
        }
        catch (IOException)
        {
            // A leftover temp folder is harmless.
        }
    }

    private static void RemoveSceneObject(string scenePath, params string[] names)
    {
        var scene = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(scenePath))!;
        var children = scene["children"]!.AsArray();
        foreach (var child in children.Where(c => names.Contains((string?)c!["name"])).ToList())
        {
            children.Remove(child);
        }
        File.WriteAllText(scenePath, scene.ToJsonString());
    }

    private static void CopyTree(string from, string to)
    {
        if (!Directory.Exists(from))
        {
            return;
        }
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, overwrite: true);
        }
    }
}
